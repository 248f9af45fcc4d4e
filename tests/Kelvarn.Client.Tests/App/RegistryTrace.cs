using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>The registry's trace lines ("create X", "X.DoClean", ...) collected for the tests that read them.</summary>
internal static class RegistryTrace
{
    public static readonly List<string> Lines = new();

    public static void Attach()
    {
        Lines.Clear();
        GlobalContext.registryTrace = Lines.Add;
    }
}
