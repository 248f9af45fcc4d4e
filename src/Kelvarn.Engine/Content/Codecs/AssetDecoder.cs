/*
 * Maps an asset entry to an engine object by its kind. The first switch takes text, fonts and
 * audio, whose content is used as raw bytes; the second decodes the rest through one opened
 * reader. The resolve callback goes on to sprites, materials and templates so they can find the
 * assets they name, and a sprite whose texture is not found comes back as null.
 */
namespace Kelvarn.Engine.Content;

/// <summary>Turns an entry's payload into its engine object; damage ends in <see cref="BundleFormatException"/>.</summary>
internal static class AssetDecoder
{
    /// <summary>Decodes an entry; templates spend their objects from <paramref name="budget"/> (by default the file's own).</summary>
    public static EngineObject? Decode(BundleReader reader, BundleEntry entry, Func<string, Type, EngineObject?> resolve, string bundleName, ObjectBudget? budget = null)
    {
        var name = entry.ObjectName;
        switch (entry.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(name, reader.Payload(entry));
            case AssetKind.Font:
                return Font.LoadFromBytes(name, reader.Payload(entry)) ?? throw new BundleFormatException("font cannot be read");
            case AssetKind.Audio:
                var audio = reader.Open(entry);
                var format = (AudioFormat)audio.Byte();
                // The format byte must be taken before Rest hands over the remaining bytes; the
                // cast accepts numbers that name no format, so the check follows.
                return Enum.IsDefined(format) ? new AudioClip(name, format, audio.Rest()) : throw new BundleFormatException("bad audio format");
        }
        var r = reader.Open(entry);
        switch (entry.Kind)
        {
            case AssetKind.Texture:
                return TextureCodec.Read(r, name);
            case AssetKind.Sprite:
                return SpriteCodec.Read(r, name, resolve);
            case AssetKind.Material:
                return MaterialCodec.Read(r, name, resolve);
            case AssetKind.Mesh:
                return MeshCodec.Read(r, name);
            case AssetKind.Shader:
                return ShaderCodec.Read(r, name);
            case AssetKind.ShaderVariants:
                return ShaderCodec.ReadVariants(r, name);
            case AssetKind.AnimationClip:
                return ClipCodec.Read(r, name);
            case AssetKind.Scene:
                var sceneGraph = GraphCodec.Read(r, singleRoot: false);
                // Unlike MeshCodec or ClipCodec, GraphCodec.Read leaves End to its caller, here
                // and for templates below.
                r.End();
                return new SceneFile(name, sceneGraph);
            case AssetKind.Template:
                var graph = GraphCodec.Read(r, singleRoot: true);
                r.End();
                using (TemplateScope.Open())
                {
                    // Reading with singleRoot has refused an empty graph and put the root at node
                    // 0. Without a budget from the caller, each call gets a new one.
                    return TemplateBuilder.Build(graph, bundleName + "/" + entry.AssetName, resolve, budget ?? new ObjectBudget(reader.FileLength))[0];
                }
            default:
                throw new BundleFormatException("unknown asset kind");
        }
    }
}
