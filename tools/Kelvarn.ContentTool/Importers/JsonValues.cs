/*
 * Lenient readers over System.Text.Json elements, shared by the importers. The named readers go
 * through Get, which answers a missing name or a non-object with an undefined element; they then
 * test the value's kind, so an absent value and one of the wrong kind both end in the fallback or
 * an empty sequence. Elements are views into their JsonDocument, so they must be read before the
 * document is disposed.
 */
using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>Reading numbers, vectors and colours out of source JSON.</summary>
public static class JsonValues
{
    /// <summary>
    /// Throws when the element is no array or holds something other than numbers, so the vector
    /// readers check the kind first.
    /// </summary>
    public static float[] Floats(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();

    /// <summary>
    /// The fallback covers only a value that is no array: an array of fewer than two numbers
    /// throws, and extra numbers are ignored.
    /// </summary>
    public static Vector2 Vector2(JsonElement e, Vector2 fallback = default)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return fallback;
        }
        var f = Floats(e);
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 Vector3(JsonElement e, Vector3 fallback = default)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return fallback;
        }
        var f = Floats(e);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f);
    }

    public static Vector4 Vector4(JsonElement e, Vector4 fallback = default)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return fallback;
        }
        var f = Floats(e);
        // A missing fourth number is 1, so the colour [1, 0, 0] comes out opaque, while the
        // default fallback has 0 there.
        return new Vector4(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 1f);
    }

    public static JsonElement Get(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : default;

    public static string? String(JsonElement e, string name) => Get(e, name) is { ValueKind: JsonValueKind.String } v ? v.GetString() : null;

    /// <summary>
    /// A number that is not a whole 32-bit integer, such as 1.5, throws instead of giving the
    /// fallback.
    /// </summary>
    public static int Int(JsonElement e, string name, int fallback) => Get(e, name) is { ValueKind: JsonValueKind.Number } v ? v.GetInt32() : fallback;

    public static bool Bool(JsonElement e, string name, bool fallback) => Get(e, name).ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => fallback,
    };

    public static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        Get(e, name) is { ValueKind: JsonValueKind.Array } v ? v.EnumerateArray() : [];

    public static IEnumerable<JsonProperty> Object(JsonElement e, string name) =>
        Get(e, name) is { ValueKind: JsonValueKind.Object } v ? v.EnumerateObject() : [];

    public static JsonDocument Parse(byte[] bytes) =>
        JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
}
