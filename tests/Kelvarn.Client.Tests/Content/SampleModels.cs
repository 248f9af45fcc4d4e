using Kelvarn.Client.Tests.Components;
using Kelvarn.ContentTool;
using Kelvarn.ContentTool.Generated;
using Kelvarn.ContentTool.Importers;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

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

    public static GameObject Import(string assetPath, byte[] glb)
    {
        // The main object is named after the file.
        var folder = Path.Combine(Path.GetTempPath(), "kv-avatar-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, Path.GetFileName(assetPath));
        File.WriteAllBytes(file, glb);
        try
        {
            // Open bundles are known by name: each model gets its own.
            var bundle = Path.GetFileName(folder) + ".bundle";
            var writer = new BundleWriter(bundle);
            var refs = new ReferenceScope(new AssetCatalog(), bundle, file);
            GltfImporter.Import(file, "Assets/Res/" + assetPath, writer, refs);
            Assert.Empty(refs.Errors);
            var go = Bundle.OpenFromMemory(writer.ToArray())!.Load<GameObject>("Assets/Res/" + assetPath);
            Assert.True(go != null, assetPath);
            return go!;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
