/*
 * Turns JSON nodes into plain numbers, strings, arrays and vectors, and reads, edits and prints
 * JSON trees. The keyed getters find a member through TryMember or a check of their own, then cast
 * it or hand it to a conversion that takes the node alone. A wrong kind is mainly reported through
 * LogHelper rather than by an exception, and the getters differ in what they return for missing
 * data, so check the fallback before swapping one for another. The methods hold no state between
 * calls, but some of the editing ones change the tree passed in.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Typed, logged access to JSON: <see cref="JsonData"/> is the object model, <see cref="JsonNode"/> the token model.
/// </summary>
public static class JsonHelper
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise; with this set, ToObject fills
    /// them as well as properties.
    /// </summary>
    private static readonly JsonSerializerOptions TokenOptions = new() { IncludeFields = true };

    // ---- typed getters (object model) ----

    private static void CheckObject(JsonData? data, string name)
    {
        // Logs only and does not stop the caller, which goes on with the same node and must cope
        // with null or another kind itself.
        if (data == null || !data.IsObject)
        {
            LogHelper.Error("JsonHelper " + name + " 传的jsonData只能是个字典");
        }
    }

    /// <summary>The member, or null when absent; a node that is not an object fails as the library does.</summary>
    private static bool TryMember(JsonData? data, string key, out JsonData? value)
    {
        if (data == null)
        {
            throw new ArgumentNullException(nameof(data));
        }
        if (!data.IsObject)
        {
            // Looks the key up anyway, so a non-object fails the same way it always did.
            value = data[key];
            return true;
        }
        // False means the key is absent; a member holding JSON null gives true with a null value.
        // That is why callers test both the result and the value.
        if (!data.ContainsKey(key))
        {
            value = null;
            return false;
        }
        value = data[key];
        return true;
    }

    /// <summary>
    /// An absent key or a null member gives 0. A member of another kind is logged, but the cast
    /// still runs, so JsonData's own conversion decides the outcome. Null data is logged by
    /// CheckObject and then throws in TryMember.
    /// </summary>
    public static int GetInt(JsonData? data, string key)
    {
        CheckObject(data, "GetInt");
        if (!TryMember(data, key, out var value) || value == null)
        {
            return 0;
        }
        if (!value.IsInt)
        {
            LogHelper.Error("JsonHelper GetInt 对应的key值不是int类型");
        }
        return (int)value;
    }

    /// <summary>
    /// Has two fallbacks: -1 when there is no object or no such key, and 0 from ConvertToFloat when
    /// the member is there but null or not a number. For {"a":null}, "a" gives 0 and "b" gives -1.
    /// </summary>
    public static float GetFloat(JsonData? data, string key)
    {
        if (data == null || !data.IsObject || !data.ContainsKey(key))
        {
            return -1f;
        }
        return ConvertToFloat(data[key]);
    }

    /// <summary>
    /// Has no default value, unlike GetInt: the key goes straight to the indexer, and null data
    /// throws there once CheckObject has logged it.
    /// </summary>
    public static double GetDouble(JsonData? data, string key)
    {
        CheckObject(data, "GetDouble");
        var value = data![key];
        if (value == null || !value.IsDouble)
        {
            LogHelper.Error("JsonHelper GetDouble 对应的key值不是double类型");
        }
        return (double)value!;
    }

    public static bool GetBool(JsonData? data, string key)
    {
        CheckObject(data, "GetBool");
        if (!TryMember(data, key, out var value) || value == null)
        {
            return false;
        }
        if (!value.IsBoolean)
        {
            LogHelper.Error("JsonHelper GetBool 对应的key值不是boolean类型");
        }
        return (bool)value;
    }

    public static string? GetString(JsonData? data, string key)
    {
        // Tested before CheckObject, so null data gives null without an error line, where GetInt
        // and GetBool would throw.
        if (data == null)
        {
            return null;
        }
        CheckObject(data, "GetString");
        if (!TryMember(data, key, out var value) || value == null)
        {
            return null;
        }
        if (!value.IsString)
        {
            LogHelper.Error("JsonHelper GetString 对应的key值不是string类型");
        }
        return (string?)value;
    }

    public static JsonData? GetObject(JsonData? data, string? key)
    {
        if (data == null || key == null)
        {
            return null;
        }
        CheckObject(data, "GetObject");
        if (!TryMember(data, key, out var value) || value == null)
        {
            return null;
        }
        // The kind check only logs. The node is returned whatever it is, so a non-null result is
        // not proof of an object.
        if (!value.IsObject)
        {
            LogHelper.Error("JsonHelper GetObject 对应的key值不是object类型");
        }
        return value;
    }

    public static JsonData? GetArray(JsonData? data, string key)
    {
        CheckObject(data, "GetArray");
        if (!TryMember(data, key, out var value) || value == null)
        {
            return null;
        }
        if (!value.IsArray)
        {
            LogHelper.Error("JsonHelper GetArray 对应的key值不是array类型");
        }
        return value;
    }

    public static Vector3 GetVector3(JsonData? data, string key)
    {
        // Missing data or a missing key gives the zero vector with no error line; a member that is
        // there but cannot be converted gives the same vector and is logged.
        if (data == null || !data.IsObject || !data.ContainsKey(key))
        {
            return Vector3.Zero;
        }
        return ConvertToVector3(GetArray(data, key));
    }

    /// <summary>
    /// Leaves the member's kind unchecked, because the array getters treat a non-array differently:
    /// the bool one returns null silently, the int one logs and returns null, and the float and
    /// string ones log in their node overloads.
    /// </summary>
    private static JsonData? ArrayMember(JsonData? data, string key)
    {
        CheckObject(data, "GetArray");
        return TryMember(data, key, out var value) ? value : null;
    }

    public static bool[]? GetBoolArray(JsonData? data, string key)
    {
        var node = ArrayMember(data, key);
        return node == null ? null : GetBoolArray(node);
    }

    public static int[]? GetIntArray(JsonData? data, string key)
    {
        var node = ArrayMember(data, key);
        if (node == null)
        {
            return null;
        }
        // Logged here because the overload that takes only the node returns null for a non-array
        // without a word.
        if (!node.IsArray)
        {
            LogHelper.Error("JsonHelper GetArray 对应的key值不是array类型");
        }
        return GetIntArray(node);
    }

    public static float[]? GetFloatArray(JsonData? data, string key)
    {
        var node = ArrayMember(data, key);
        return node == null ? null : GetFloatArray(node);
    }

    /// <summary>
    /// A missing member gives null here, while the node overload gives an empty array for null; the
    /// test keeps the two cases apart for callers.
    /// </summary>
    public static string[]? ConvertStringArray(JsonData? data, string key)
    {
        var node = ArrayMember(data, key);
        return node == null ? null : ConvertStringArray(node);
    }

    // ---- node conversions ----

    public static float ConvertToFloat(JsonData? node)
    {
        if (node == null)
        {
            return 0f;
        }
        if (node.IsInt)
        {
            // A float holds whole numbers exactly only up to 16777216, so 16777217 comes out as
            // 16777216.
            return (int)node;
        }
        if (node.IsDouble)
        {
            return (float)(double)node;
        }
        LogHelper.Error("JsonHelper GetFloat 参数jsonData必须是int或者double类型");
        return 0f;
    }

    public static Vector3 ConvertToVector3(JsonData? node)
    {
        // Elements past the third are ignored, so [1,2,3,4] gives (1,2,3). An array of two matches
        // neither branch and ends in the error line and the zero vector.
        if (node is { IsArray: true, Count: >= 3 })
        {
            return new Vector3(ConvertToFloat(node[0]), ConvertToFloat(node[1]), ConvertToFloat(node[2]));
        }
        if (node is { IsObject: true })
        {
            return new Vector3(ConvertToFloat(node["x"]), ConvertToFloat(node["y"]), ConvertToFloat(node["z"]));
        }
        LogHelper.Error("JsonHelper:ConvertToVector3 failure");
        return Vector3.Zero;
    }

    public static bool[]? GetBoolArray(JsonData? node) => node is { IsArray: true } ? node.Select(n => (bool)n!).ToArray() : null;

    public static int[]? GetIntArray(JsonData? node) => node is { IsArray: true } ? node.Select(n => (int)n!).ToArray() : null;

    /// <summary>
    /// Only null gives the empty array; a node of another kind is logged and still enumerated.
    /// Elements go through ConvertToFloat, so a null one becomes 0 and keeps its place:
    /// [1,null,2.5] gives 1, 0, 2.5.
    /// </summary>
    public static float[] GetFloatArray(JsonData? node)
    {
        if (node is not { IsArray: true })
        {
            LogHelper.Error("JsonHelper GetArray 对应的key值不是array类型");
        }
        return node == null ? Array.Empty<float>() : node.Select(ConvertToFloat).ToArray();
    }

    public static string[] ConvertStringArray(JsonData? node)
    {
        if (node is not { IsArray: true })
        {
            LogHelper.Error("JsonHelper GetArray 对应的key值不是array类型");
        }
        // Null elements become empty strings instead of being dropped, so indexes still line up
        // with the JSON array.
        return node == null ? Array.Empty<string>() : node.Select(n => n?.ToString() ?? string.Empty).ToArray();
    }

    public static bool ContainsKey(JsonData? node, string key) => node != null && node.ContainsKey(key);

    // ---- token conversions ----

    public static float ConvertToFloat(JsonNode? token)
    {
        // The token model represents JSON null as a null reference, so an absent member and an
        // explicit null both arrive here and give 0 without a log line.
        if (token == null)
        {
            return 0f;
        }
        if (token is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
        {
            return value.GetValue<float>();
        }
        LogHelper.Error("JsonHelper GetFloat 参数jsonData必须是int或者double类型");
        return 0f;
    }

    public static Vector3 ConvertToVector3(JsonNode? token)
    {
        // A missing axis reads as null and so as 0: {"x":1,"z":3} gives (1,0,3) with no error.
        if (token is JsonObject obj)
        {
            return new Vector3(ConvertToFloat(obj["x"]), ConvertToFloat(obj["y"]), ConvertToFloat(obj["z"]));
        }
        if (token is JsonArray { Count: >= 3 } arr)
        {
            return new Vector3(ConvertToFloat(arr[0]), ConvertToFloat(arr[1]), ConvertToFloat(arr[2]));
        }
        LogHelper.Error("JsonHelper:ConvertToVector3 failure");
        return Vector3.Zero;
    }

    public static T? ToObject<T>(string text) => JsonSerializer.Deserialize<T>(text, TokenOptions);

    /// <summary>A flat JSON object as a map of tokens; null for null bytes, empty when the text holds nothing.</summary>
    public static Dictionary<string, JsonNode?>? ParseJsonFileEx(byte[]? bytes)
    {
        if (bytes == null)
        {
            return null;
        }
        // GetString keeps a byte order mark as a character, which the parser rejects and the blank
        // test below does not count as white space. Trimming it first lets a file holding only the
        // mark give an empty map.
        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        var map = new Dictionary<string, JsonNode?>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return map;
        }
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // The text null parses to a null root, which passes this test and ends as an empty map; an
        // array such as [1] throws.
        if (root != null && root is not JsonObject)
        {
            // A map can only come from an object; the error reaches the caller like any other bad text.
            throw new JsonException("the JSON text is not an object");
        }
        if (root is JsonObject obj)
        {
            // Loops over a snapshot, since removing members while enumerating the object itself
            // would throw.
            foreach (var pair in obj.ToArray())
            {
                // A JsonNode can have only one parent, so each token is detached here and callers
                // can put it into another tree.
                obj.Remove(pair.Key);
                map[pair.Key] = pair.Value;
            }
        }
        return map;
    }

    // ---- files, paths and editing (object model) ----

    public static JsonData? GetJsonData(string path)
    {
        var text = ResourceHelper.LoadTxt(path);
        return string.IsNullOrEmpty(text) ? null : JsonData.Parse(text);
    }

    public static Dictionary<string, JsonData?> ParseJsonFile(string file)
    {
        // Created outside the try so that a failure still returns a map, never null. An empty
        // result can mean no text, a non-object or an error; only the error is logged here.
        var result = new Dictionary<string, JsonData?>();
        try
        {
            var data = GetJsonData(file);
            if (data is { IsObject: true })
            {
                foreach (var key in data.Keys)
                {
                    result[key] = data[key];
                }
            }
        }
        catch (Exception e)
        {
            LogHelper.Error("JsonHelper: ParseJsonFile " + file + " error " + e);
        }
        return result;
    }

    /// <summary>
    /// Changes root in place and writes no file. For "a/b/c" it walks to a, then b, creating either
    /// as an object when absent or null, then sets c on b. A path without a slash sets the member
    /// on root.
    /// </summary>
    public static bool SaveJsonData(JsonData root, string keyPath, JsonData? newData)
    {
        var segments = keyPath.Split('/');
        var node = root;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (!node.ContainsKey(segments[i]) || node[segments[i]] == null)
            {
                node[segments[i]] = JsonData.NewObject();
            }
            node = node[segments[i]]!;
        }
        node[segments[^1]] = newData;
        return true;
    }

    /// <summary>A copy of the object without the named members; other nodes come back unchanged.</summary>
    public static JsonData? DeleteKey(JsonData? data, IList<string>? keys)
    {
        // These cases return the same instance, whereas an empty key list still returns a clone.
        // Callers must use the result, as the node passed in keeps its members.
        if (data is not { IsObject: true } || data.Count == 0 || keys == null)
        {
            return data;
        }
        var copy = data.Clone();
        foreach (var key in keys)
        {
            copy.Remove(key);
        }
        return copy;
    }

    public static JsonData? DeleteKey(JsonData? data, string key) => DeleteKey(data, new[] { key });

    /// <summary>
    /// With paths "a/b", "a/c" and "d", the node at a gets one entry with keys b and c, and root
    /// gets one with d. The copy of a is stored into the passed root first, then root is cloned
    /// without d. With nested paths alone, the passed root itself is edited and returned.
    /// </summary>
    public static JsonData? DeleteKeyPaths(JsonData? root, IEnumerable<string> keyPaths)
    {
        if (root == null)
        {
            return null;
        }
        var lists = new List<(JsonData Node, JsonData? Parent, string? Key, int Depth, List<string> Keys)>();
        foreach (var path in keyPaths)
        {
            var segments = path.Split('/');
            JsonData node = root;
            JsonData? parent = null;
            string? parentKey = null;
            var found = true;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                // A path that breaks off before its last segment has nothing to delete, so it is
                // skipped without a log line.
                if (!node.ContainsKey(segments[i]) || node[segments[i]] == null)
                {
                    found = false;
                    break;
                }
                parent = node;
                parentKey = segments[i];
                node = node[segments[i]]!;
            }
            if (!found)
            {
                continue;
            }
            // Paths ending in the same node must share one entry. DeleteKey clones the node, so a
            // second entry would clone the unedited one and overwrite the first deletion.
            var entry = lists.FindIndex(l => ReferenceEquals(l.Node, node));
            if (entry < 0)
            {
                lists.Add((node, parent, parentKey, segments.Length - 1, new List<string> { segments[^1] }));
            }
            else
            {
                lists[entry].Keys.Add(segments[^1]);
            }
        }
        // Deepest first, so a parent's copy already holds its edited children.
        foreach (var (node, parent, key, _, keys) in lists.OrderByDescending(l => l.Depth))
        {
            var result = DeleteKey(node, keys);
            // Root has no parent to store its copy in, so the copy becomes the return value. Its
            // depth of 0 puts it last, after the nested copies are in place.
            if (ReferenceEquals(node, root))
            {
                root = result!;
            }
            else if (parent != null && key != null)
            {
                parent[key] = result;
            }
        }
        return root;
    }

    /// <summary>
    /// Builds a new array and leaves data as it is, except that with no keys data itself is
    /// returned. An item is dropped only if it is an object whose checkKey member, as text, is in
    /// keys; a null member counts as empty text.
    /// </summary>
    public static JsonData? DeleteArrKey(JsonData? data, IList<string>? keys, string checkKey)
    {
        if (keys == null || keys.Count == 0 || data == null)
        {
            return data;
        }
        var result = JsonData.NewArray();
        foreach (var item in data)
        {
            if (item == null || !item.IsObject || !item.ContainsKey(checkKey) || !keys.Contains(item[checkKey]?.ToString() ?? string.Empty))
            {
                result.Add(item);
            }
        }
        return result;
    }

    /// <summary>
    /// Gives the zero-based index of the first match, or -1 for no match or a non-array. A null
    /// member has no text here, so it does not match an empty checkValue, unlike in DeleteArrKey.
    /// </summary>
    public static int GetArrDataIndex(JsonData? data, string checkKey, string checkValue)
    {
        if (data is not { IsArray: true })
        {
            return -1;
        }
        for (var i = 0; i < data.Count; i++)
        {
            var item = data[i];
            if (item is { IsObject: true } && item.ContainsKey(checkKey) && item[checkKey]?.ToString() == checkValue)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// A null reference prints as the JSON literal null, so the result is text in every case.
    /// </summary>
    public static string PrettyPrintJson(JsonData? obj, bool pretty) => obj?.ToJson(pretty) ?? "null";
}
