/*
 * Turns one source file into bundle entries, with the extension choosing the reader and the codec.
 * Models go straight to GltfImporter, images take their own path with optional sprites, and the
 * remaining types go through a switch that ends in plain text. Companions and IsCompanion tell a
 * caller which files are read along with another source. Entries go directly into the caller's
 * writer; a rejected image or clip becomes a line in refs.Errors, while exceptions outside the
 * model path reach the caller.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool.Importers;

/// <summary>Adds one source file's entries to its bundle, by extension; the first entry is the main object.</summary>
public static class AssetImporter
{
    /// <summary>
    /// The .tga extension is listed so that such a file meets the image check in Import and does
    /// not fall through to the text branch.
    /// </summary>
    private static readonly HashSet<string> s_images = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".tga" };

    /// <summary>Files a source file reads besides itself (sidecars, shader stages, glTF buffers).</summary>
    public static IEnumerable<string> Companions(string file)
    {
        var ext = Path.GetExtension(file);
        if (s_images.Contains(ext) && File.Exists(file + SpriteSheet.SidecarSuffix))
        {
            yield return file + SpriteSheet.SidecarSuffix;
        }
        if (ext.Equals(".shader", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var include in ShaderSource.Includes(file))
            {
                yield return include;
            }
        }
        if (ext.Equals(".gltf", StringComparison.OrdinalIgnoreCase))
        {
            var folder = Path.GetDirectoryName(file)!;
            var stem = Path.GetFileNameWithoutExtension(file);
            // Matching is by stem, so hero.gltf yields hero.bin and any other hero.* file beside
            // it. The ordinal sort keeps the order independent of the file system.
            foreach (var f in Directory.EnumerateFiles(folder, stem + ".*").Where(f => f != file).Order(StringComparer.Ordinal))
            {
                yield return f;
            }
        }
    }

    /// <summary>Whether a file is only read as a companion of another.</summary>
    public static bool IsCompanion(string file) =>
        file.EndsWith(SpriteSheet.SidecarSuffix, StringComparison.OrdinalIgnoreCase)
        || Path.GetExtension(file) is ".glsl" or ".vert" or ".frag" or ".bin"
        || Path.GetFileName(file).StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase)
        || Path.GetFileName(file).StartsWith('.');

    public static void Import(string file, string assetName, BundleWriter writer, ReferenceScope refs)
    {
        // The switch below compares exactly, so without lower case a .PREFAB file would be stored
        // as text.
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var name = Path.GetFileNameWithoutExtension(file);
        // Models leave before the bytes are read, since the loader opens the path itself and can
        // find buffers beside it.
        if (ext is ".gltf" or ".glb")
        {
            GltfImporter.Import(file, assetName, writer, refs);
            return;
        }
        var bytes = File.ReadAllBytes(file);
        if (s_images.Contains(ext))
        {
            // The client decodes PNG and JPEG only: anything else would fail on every device, so it is left out here.
            if (ImageSource.Error(bytes) is { } imageError)
            {
                refs.Errors.Add(file + ": " + imageError + " (the client reads PNG and JPEG); the image is left out");
                return;
            }
            // Textures repeat, as materials tile them; sprite sheets stop at their edges.
            var wrap = File.Exists(file + SpriteSheet.SidecarSuffix) ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
            writer.Add(assetName, name, AssetKind.Texture, TextureCodec.Write(FilterMode.Bilinear, wrap, bytes));
            // The texture goes in first to stay the main object; each sprite is written with
            // assetName, the asset that holds it.
            foreach (var s in SpriteSheet.Read(file, bytes))
            {
                writer.Add(assetName, s.Name, AssetKind.Sprite, SpriteCodec.Write(assetName, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border));
            }
            return;
        }
        switch (ext)
        {
            case ".ttf" or ".otf":
                writer.Add(assetName, name, AssetKind.Font, bytes);
                break;
            case ".prefab":
                writer.Add(assetName, name, AssetKind.Template, GraphCodec.Write(TemplateSource.ReadTemplate(bytes, refs)), deflate: true);
                break;
            case ".scene":
                writer.Add(assetName, name, AssetKind.Scene, GraphCodec.Write(TemplateSource.ReadScene(bytes, refs)), deflate: true);
                // A null bake adds nothing, so only scenes that yield navigation data get this
                // second entry, after the scene itself.
                if (NavigationBake.Bake(bytes) is { } navigation)
                {
                    writer.Add(assetName, NavigationBake.ObjectName(name), AssetKind.Text, navigation, deflate: true);
                }
                break;
            case ".mat":
                var material = MaterialSource.Read(bytes, name);
                // A texture property without a path in the source is written with null; refs.Asset
                // is asked only for those that have one.
                writer.Add(assetName, name, AssetKind.Material, MaterialCodec.Write(material.Material,
                    p => material.TexturePaths.TryGetValue(p.Name, out var path) ? refs.Asset(path) : null));
                break;
            case ".shader":
                var shader = ShaderSource.Read(bytes, file);
                writer.Add(assetName, shader.Name, AssetKind.Shader, ShaderCodec.Write(shader), deflate: true);
                break;
            case ".shadervariants":
                writer.Add(assetName, name, AssetKind.ShaderVariants, ShaderCodec.WriteVariants(ShaderSource.ReadVariants(bytes, name)));
                break;
            case ".anim":
                // Null means the length check failed and ClipChecks has already added the error
                // line, so nothing more is reported.
                if (ClipSource.Read(bytes, name, refs) is { } clip)
                {
                    writer.Add(assetName, name, AssetKind.AnimationClip, ClipCodec.Write(clip), deflate: true);
                }
                break;
            case ".wav" or ".ogg" or ".mp3" or ".tone":
                var audio = new PayloadWriter();
                // One format byte precedes the sound data. A .tone source is rendered first and
                // carries the same mark as .wav.
                audio.Byte((byte)(ext switch { ".wav" or ".tone" => AudioFormat.Wav, ".ogg" => AudioFormat.Ogg, _ => AudioFormat.Mp3 }));
                audio.Raw(ext == ".tone" ? ToneSynth.Render(bytes) : bytes);
                writer.Add(assetName, name, AssetKind.Audio, audio.ToArray());
                break;
            default:
                if (ext == ".json")
                {
                    // Shipped as text, but read as JSON on the device: a damaged one is found here.
                    SourceFileException.Read(file, () => JsonValues.Parse(bytes)).Dispose();
                }
                writer.Add(assetName, name, AssetKind.Text, bytes, deflate: true);
                break;
        }
    }
}
