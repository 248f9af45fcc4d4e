using Kelvarn.ContentTool.Importers;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool.Generated;

/// <summary>A generated model imported as the build imports it, for tests and benchmarks that use it without a build.</summary>
public static class GeneratedModelImport
{
    /// <summary>The model's template object; an import error throws.</summary>
    public static GameObject Load(string assetPath, byte[] glb)
    {
        // The main object is named after the file, and open bundles are known by name: each gets its own folder.
        var folder = Path.Combine(Path.GetTempPath(), "kv-model-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, Path.GetFileName(assetPath));
        File.WriteAllBytes(file, glb);
        try
        {
            var bundle = Path.GetFileName(folder) + ".bundle";
            var writer = new BundleWriter(bundle);
            var refs = new ReferenceScope(new AssetCatalog(), bundle, file);
            GltfImporter.Import(file, "Assets/Res/" + assetPath, writer, refs);
            if (refs.Errors.Count > 0)
            {
                throw new InvalidDataException(string.Join("; ", refs.Errors));
            }
            return Bundle.OpenFromMemory(writer.ToArray())?.Load<GameObject>("Assets/Res/" + assetPath)
                ?? throw new InvalidDataException(assetPath + " has no template");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
