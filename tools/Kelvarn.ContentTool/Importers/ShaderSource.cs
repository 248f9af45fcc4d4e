/*
 * Builds shaders and shader variant lists from JSON, and lists the stage files a shader depends
 * on. Read and Includes both walk the passes and must agree on the key names and on the folder
 * that relative paths start from; otherwise the listed files are not the ones Read opens. Fields
 * left out mostly fall back to empty text or a default, while an unknown property kind or a
 * missing stage file throws.
 */
using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// Shader sources (".shader", JSON): {"name", "lod", "tags", "keywords", "properties": [{"name", "kind", "default",
/// "texture"}], "passes": [{"name", "tags", "vertex", "fragment"}]} with GLSL 330 sources inline or in files
/// ("vertexFile", "fragmentFile", beside the shader); variant lists (".shadervariants"): [{"shader", "keywords"}].
/// </summary>
public static class ShaderSource
{
    /// <summary>
    /// The shader comes from the bytes; the file path only supplies the fallback name and the
    /// folder for stage files.
    /// </summary>
    public static Shader Read(byte[] json, string file)
    {
        using var doc = JsonValues.Parse(json);
        var e = doc.RootElement;
        var shader = new Shader(JsonValues.String(e, "name") ?? Path.GetFileNameWithoutExtension(file)) { MaximumLod = JsonValues.Int(e, "lod", 600) };
        foreach (var t in JsonValues.Object(e, "tags"))
        {
            shader.Tags[t.Name] = t.Value.GetString() ?? string.Empty;
        }
        shader.Keywords.AddRange(JsonValues.Array(e, "keywords").Select(k => k.GetString() ?? string.Empty));
        foreach (var p in JsonValues.Array(e, "properties"))
        {
            // Case does not matter, so "float" and "Float" are the same kind; a name outside the
            // enum throws.
            var kind = Enum.Parse<ShaderPropertyKind>(JsonValues.String(p, "kind") ?? "Float", ignoreCase: true);
            var d = JsonValues.Get(p, "default");
            // Every default is stored as four numbers: 0.5 becomes (0.5, 0, 0, 0), [1, 0, 0]
            // becomes (1, 0, 0, 1), and a missing one is all zeros.
            var value = d.ValueKind == JsonValueKind.Number ? new Vector4(d.GetSingle(), 0f, 0f, 0f) : JsonValues.Vector4(d);
            shader.Properties.Add(new ShaderProperty(JsonValues.String(p, "name") ?? string.Empty, kind, value, JsonValues.String(p, "texture") ?? string.Empty));
        }
        var folder = Path.GetDirectoryName(file) ?? ".";
        foreach (var p in JsonValues.Array(e, "passes"))
        {
            var pass = new ShaderPass(JsonValues.String(p, "name") ?? string.Empty, Source(p, "vertex", folder), Source(p, "fragment", folder));
            foreach (var t in JsonValues.Object(p, "tags"))
            {
                pass.Tags[t.Name] = t.Value.GetString() ?? string.Empty;
            }
            shader.Passes.Add(pass);
        }
        return shader;
    }

    /// <summary>
    /// The file key wins over inline source when a pass has both; with neither, the stage is empty
    /// text.
    /// </summary>
    private static string Source(JsonElement pass, string stage, string folder) =>
        JsonValues.String(pass, stage + "File") is { } relative
            ? File.ReadAllText(Path.Combine(folder, relative))
            : JsonValues.String(pass, stage) ?? string.Empty;

    /// <summary>Files a shader source reads besides itself.</summary>
    public static IEnumerable<string> Includes(string file) => SourceFileException.Read(file, () =>
    {
        using var doc = JsonValues.Parse(File.ReadAllBytes(file));
        var folder = Path.GetDirectoryName(file) ?? ".";
        // Filled in full before returning, because a lazy sequence would read the document after
        // it is disposed.
        var includes = new List<string>();
        foreach (var p in JsonValues.Array(doc.RootElement, "passes"))
        {
            // These are the keys Source forms from the stage name plus "File"; a stage added to
            // Read needs its key here too.
            foreach (var stage in new[] { "vertexFile", "fragmentFile" })
            {
                if (JsonValues.String(p, stage) is { } relative)
                {
                    includes.Add(Path.Combine(folder, relative));
                }
            }
        }
        return includes;
    });

    /// <summary>
    /// The root must be an array, else this throws. Keywords are copied into arrays while the
    /// document is still open.
    /// </summary>
    public static ShaderVariantCollection ReadVariants(byte[] json, string name)
    {
        using var doc = JsonValues.Parse(json);
        var c = new ShaderVariantCollection(name);
        foreach (var v in doc.RootElement.EnumerateArray())
        {
            c.Variants.Add(new ShaderVariant(JsonValues.String(v, "shader") ?? string.Empty,
                JsonValues.Array(v, "keywords").Select(k => k.GetString() ?? string.Empty).ToArray()));
        }
        return c;
    }
}
