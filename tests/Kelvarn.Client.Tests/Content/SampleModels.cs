using Kelvarn.Client.Tests.Components;
using Kelvarn.ContentTool.Generated;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Content;

/// <summary>The content tool's generated avatar, mount and throne models, imported as the build imports them.</summary>
internal static class SampleModels
{
    public static void AddTo(FakeResLoader loader)
    {
        foreach (var (path, bytes) in SampleAvatar.Files())
        {
            loader.Add(path, Import(path, bytes));
        }
    }

    public static GameObject Import(string assetPath, byte[] glb) => GeneratedModelImport.Load(assetPath, glb);
}
