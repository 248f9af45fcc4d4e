using System.Diagnostics.CodeAnalysis;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>What the screenshot reports read from: the scene manager and the main camera, while both stand.</summary>
internal static class ReportScene
{
    public static bool TryGet([NotNullWhen(true)] out SceneManager? hub, [NotNullWhen(true)] out Camera? camera)
    {
        hub = SceneManager.Instance;
        camera = GlobalContext.mainCamera;
        return hub != null && camera != null;
    }
}
