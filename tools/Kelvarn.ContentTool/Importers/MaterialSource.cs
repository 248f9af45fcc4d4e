/*
 * Turns material JSON into an engine material and, beside it, a table of the asset paths its
 * textures name. No texture is loaded here: whoever calls Read resolves the paths, or writes them
 * out as StrippedTemplate does.
 */
using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// A material source (".mat", JSON): {"shader", "queue", "keywords", "floats", "ints", "colors", "vectors",
/// "textures": {name: {"asset": path, "scale": [x, y], "offset": [x, y]}}}.
/// </summary>
public sealed class MaterialSource
{
    private MaterialSource(Material material, Dictionary<string, string> texturePaths)
    {
        Material = material;
        TexturePaths = texturePaths;
    }

    public Material Material { get; }

    /// <summary>Texture property to the texture's asset path.</summary>
    public Dictionary<string, string> TexturePaths { get; }

    /// <summary>
    /// A missing shader leaves the shader name empty and a missing queue becomes -1, which
    /// StrippedTemplate takes as no queue to write. A value of the wrong type under "floats" or
    /// "ints" throws.
    /// </summary>
    public static MaterialSource Read(byte[] json, string name)
    {
        using var doc = JsonValues.Parse(json);
        var e = doc.RootElement;
        var m = new Material(JsonValues.String(e, "shader") ?? string.Empty) { Name = name, RenderQueue = JsonValues.Int(e, "queue", -1) };
        m.ShaderKeywords = JsonValues.Array(e, "keywords").Select(k => k.GetString() ?? string.Empty).ToArray();
        foreach (var p in JsonValues.Object(e, "floats"))
        {
            m.SetFloat(p.Name, p.Value.GetSingle());
        }
        foreach (var p in JsonValues.Object(e, "ints"))
        {
            m.SetInt(p.Name, p.Value.GetInt32());
        }
        foreach (var p in JsonValues.Object(e, "colors"))
        {
            // Three numbers are enough for a colour: [1, 0.5, 0] gets alpha 1.
            var v = JsonValues.Vector4(p.Value);
            m.SetColor(p.Name, new Color(v.x, v.y, v.z, v.w));
        }
        foreach (var p in JsonValues.Object(e, "vectors"))
        {
            m.SetVector(p.Name, JsonValues.Vector4(p.Value));
        }
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in JsonValues.Object(e, "textures"))
        {
            // Scale and offset are set even when the entry names no asset; the property then has
            // no entry in the path table, so readers of the table must allow for a missing key.
            m.SetTextureScale(p.Name, JsonValues.Vector2(JsonValues.Get(p.Value, "scale"), new Vector2(1f, 1f)));
            m.SetTextureOffset(p.Name, JsonValues.Vector2(JsonValues.Get(p.Value, "offset")));
            if (JsonValues.String(p.Value, "asset") is { } asset)
            {
                paths[p.Name] = asset;
            }
        }
        return new MaterialSource(m, paths);
    }
}
