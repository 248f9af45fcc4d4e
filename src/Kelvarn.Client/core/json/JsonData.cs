/*
 * Holds a JSON document as a tree of mutable nodes, each with a kind tag that says which of its
 * storage fields counts. Parse reads text with System.Text.Json and FromElement turns the result
 * into nodes recursively; ToJson has Write walk the tree in the same way back to text. A JSON null
 * becomes a null reference rather than a node, so Parse, the indexers and enumeration can all
 * yield null. A node of kind None becomes an object or an array on the first access that needs
 * one, and its kind is fixed from then on.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kelvarn;

/// <summary>
/// Node of the JSON object model: object (keys in order), array, string, int, long, double, boolean or null.
/// An integer that fits 32 bits is an int, a larger one a long, one with a fraction or exponent a double.
/// Explicit conversions fail on a node of another kind.
/// </summary>
public sealed class JsonData : IEnumerable<JsonData?>
{
    private JsonType type;
    /// <summary>
    /// Non-null exactly when the kind is Object, which the null-forgiving uses rely on. A list
    /// keeps the keys in order, at the price of a linear scan for each lookup.
    /// </summary>
    private List<KeyValuePair<string, JsonData?>>? members;
    private List<JsonData?>? items;
    private string? stringValue;
    /// <summary>
    /// Shared by the Int and Long kinds, so reading either as a long needs no conversion.
    /// </summary>
    private long longValue;
    private double doubleValue;
    private bool boolValue;

    public JsonData()
    {
    }

    public JsonData(int value) => SetLong(JsonType.Int, value);

    public JsonData(long value) => SetLong(JsonType.Long, value);

    public JsonData(double value)
    {
        type = JsonType.Double;
        doubleValue = value;
    }

    public JsonData(bool value)
    {
        type = JsonType.Boolean;
        boolValue = value;
    }

    public JsonData(string? value)
    {
        type = JsonType.String;
        stringValue = value;
    }

    private void SetLong(JsonType kind, long value)
    {
        type = kind;
        longValue = value;
    }

    public static JsonData NewObject() => new() { type = JsonType.Object, members = new() };

    public static JsonData NewArray() => new() { type = JsonType.Array, items = new() };

    public JsonType GetJsonType() => type;

    public bool IsObject => type == JsonType.Object;

    public bool IsArray => type == JsonType.Array;

    public bool IsString => type == JsonType.String;

    public bool IsInt => type == JsonType.Int;

    public bool IsLong => type == JsonType.Long;

    public bool IsDouble => type == JsonType.Double;

    public bool IsBoolean => type == JsonType.Boolean;

    /// <summary>Members of an object or elements of an array; 0 for other kinds.</summary>
    public int Count => type switch
    {
        JsonType.Object => members!.Count,
        JsonType.Array => items!.Count,
        _ => 0,
    };

    /// <summary>
    /// A new list on each call, so members can be removed while the caller walks the keys.
    /// </summary>
    public IReadOnlyList<string> Keys => type == JsonType.Object ? members!.ConvertAll(m => m.Key) : Array.Empty<string>();

    public bool ContainsKey(string key) => type == JsonType.Object && IndexOfKey(key) >= 0;

    /// <summary>
    /// Matches by exact, case-sensitive comparison and gives -1 for a missing key. Callers must
    /// have established that the node is an object, since members is null otherwise.
    /// </summary>
    private int IndexOfKey(string key) => members!.FindIndex(m => m.Key == key);

    private void EnsureObject()
    {
        if (type == JsonType.None)
        {
            type = JsonType.Object;
            members = new();
        }
        if (type != JsonType.Object)
        {
            throw new InvalidOperationException("The JsonData instance has to be initialized as an object");
        }
    }

    private void EnsureArray()
    {
        if (type == JsonType.None)
        {
            type = JsonType.Array;
            items = new();
        }
        if (type != JsonType.Array)
        {
            throw new InvalidOperationException("The JsonData instance has to be initialized as an array");
        }
    }

    /// <summary>Member by key; a missing key fails, like the library the callers were written against.</summary>
    public JsonData? this[string key]
    {
        // Reading can settle the kind too: on a None node the lookup first makes it an empty
        // object, then throws for the missing key.
        get
        {
            EnsureObject();
            var i = IndexOfKey(key);
            if (i < 0)
            {
                throw new KeyNotFoundException("The given key '" + key + "' was not present in the JSON object.");
            }
            return members![i].Value;
        }
        set
        {
            EnsureObject();
            var i = IndexOfKey(key);
            if (i < 0)
            {
                members!.Add(new KeyValuePair<string, JsonData?>(key, value));
            }
            else
            {
                // Replacing a value keeps the key's place: setting a, b and then a again leaves
                // the order a, b.
                members![i] = new KeyValuePair<string, JsonData?>(key, value);
            }
        }
    }

    public JsonData? this[int index]
    {
        get
        {
            // On an object the index counts members in key order, so removing a member moves the
            // later ones down by one.
            if (type == JsonType.Object)
            {
                return members![index].Value;
            }
            EnsureArray();
            return items![index];
        }
        // Replaces an existing element of an array only. An index equal to Count throws, so growth
        // goes through Add, and objects are rejected although the getter accepts them.
        set
        {
            EnsureArray();
            items![index] = value;
        }
    }

    public void Add(JsonData? item)
    {
        EnsureArray();
        items!.Add(item);
    }

    /// <summary>
    /// Unlike the key indexer, this leaves a None node as it is and reports a missing key with
    /// false.
    /// </summary>
    public bool Remove(string key)
    {
        if (type != JsonType.Object)
        {
            return false;
        }
        var i = IndexOfKey(key);
        if (i < 0)
        {
            return false;
        }
        members!.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// An object yields its values without their keys, and scalars yield nothing. Adding or
    /// removing entries during the walk makes the next step throw.
    /// </summary>
    public IEnumerator<JsonData?> GetEnumerator() => type switch
    {
        JsonType.Object => members!.Select(m => m.Value).GetEnumerator(),
        JsonType.Array => items!.GetEnumerator(),
        _ => Enumerable.Empty<JsonData?>().GetEnumerator(),
    };

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A deep copy.</summary>
    public JsonData Clone()
    {
        var copy = new JsonData { type = type, stringValue = stringValue, longValue = longValue, doubleValue = doubleValue, boolValue = boolValue };
        if (members != null)
        {
            // Children are cloned recursively, so later edits to either tree do not show in the
            // other; null entries stay null.
            copy.members = members.ConvertAll(m => new KeyValuePair<string, JsonData?>(m.Key, m.Value?.Clone()));
        }
        if (items != null)
        {
            copy.items = items.ConvertAll(i => i?.Clone());
        }
        return copy;
    }

    // ---- conversions ----

    private InvalidCastException Cast(string target) => new("Instance of JsonData is not a " + target + " (it is " + type + ")");

    /// <summary>
    /// The kind decides, not the size: a node built from 5L is Long and throws here.
    /// </summary>
    public static explicit operator int(JsonData data) => data.type == JsonType.Int ? (int)data.longValue : throw data.Cast("int");

    /// <summary>
    /// Accepts Int as well, because the parser picks the narrower kind: a 64-bit field whose text
    /// holds 7 arrives as Int.
    /// </summary>
    public static explicit operator long(JsonData data) =>
        data.type is JsonType.Int or JsonType.Long ? data.longValue : throw data.Cast("long");

    /// <summary>
    /// Integer kinds are rejected, so parsed 1.0 converts while parsed 1 throws.
    /// </summary>
    public static explicit operator double(JsonData data) => data.type == JsonType.Double ? data.doubleValue : throw data.Cast("double");

    public static explicit operator bool(JsonData data) => data.type == JsonType.Boolean ? data.boolValue : throw data.Cast("boolean");

    public static explicit operator string?(JsonData data) => data.type == JsonType.String ? data.stringValue : throw data.Cast("string");

    public static implicit operator JsonData(int value) => new(value);

    public static implicit operator JsonData(long value) => new(value);

    public static implicit operator JsonData(double value) => new(value);

    public static implicit operator JsonData(bool value) => new(value);

    /// <summary>
    /// A null string variable gives a String node without text, not a null reference. It is written
    /// as JSON null, so parsing that output yields a null reference instead.
    /// </summary>
    public static implicit operator JsonData(string? value) => new(value);

    // ---- text ----

    public static JsonData? Parse(string text)
    {
        // The nodes take their own copies of the values, so the document can be disposed on
        // return. Malformed text throws a JsonException.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        return FromElement(doc.RootElement);
    }

    private static JsonData? FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = NewObject();
                foreach (var p in e.EnumerateObject())
                {
                    // Going through the indexer lets a repeated key overwrite: {"a":1,"b":2,"a":3}
                    // gives a = 3, then b = 2.
                    obj[p.Name] = FromElement(p.Value);
                }
                return obj;
            case JsonValueKind.Array:
                var arr = NewArray();
                foreach (var item in e.EnumerateArray())
                {
                    arr.Add(FromElement(item));
                }
                return arr;
            case JsonValueKind.String:
                return new JsonData(e.GetString());
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                // The spelling is tested before the value, so 5.0 and 1e3 stay doubles. 2147483647
                // becomes an Int and 2147483648 a Long.
                if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0)
                {
                    if (e.TryGetInt32(out var i))
                    {
                        return new JsonData(i);
                    }
                    if (e.TryGetInt64(out var l))
                    {
                        return new JsonData(l);
                    }
                }
                // Also reached by integers beyond 64 bits, such as 9223372036854775808, which may
                // lose digits as doubles.
                return new JsonData(e.GetDouble());
            case JsonValueKind.True:
                return new JsonData(true);
            case JsonValueKind.False:
                return new JsonData(false);
            default:
                return null;
        }
    }

    public string ToJson(bool pretty = false)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer, before the stream is
        // read; without that the text could be cut short. The relaxed encoder leaves non-ASCII
        // letters and characters such as & unescaped.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = pretty, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Write(writer, this);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Write(Utf8JsonWriter w, JsonData? d)
    {
        if (d == null)
        {
            w.WriteNullValue();
            return;
        }
        switch (d.type)
        {
            case JsonType.Object:
                w.WriteStartObject();
                foreach (var m in d.members!)
                {
                    w.WritePropertyName(m.Key);
                    Write(w, m.Value);
                }
                w.WriteEndObject();
                break;
            case JsonType.Array:
                w.WriteStartArray();
                foreach (var i in d.items!)
                {
                    Write(w, i);
                }
                w.WriteEndArray();
                break;
            case JsonType.String:
                if (d.stringValue == null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStringValue(d.stringValue);
                }
                break;
            case JsonType.Int:
            case JsonType.Long:
                w.WriteNumberValue(d.longValue);
                break;
            case JsonType.Double:
                // A whole double is written without a fraction, so 5.0 comes out as 5 and parses
                // back as an Int. NaN and the infinities throw, as JSON has no form for them.
                w.WriteNumberValue(d.doubleValue);
                break;
            case JsonType.Boolean:
                w.WriteBooleanValue(d.boolValue);
                break;
            // A node still of kind None is written as null.
            default:
                w.WriteNullValue();
                break;
        }
    }

    /// <summary>The value's text form: strings as they are, numbers and booleans as JSON writes them.</summary>
    public override string ToString() => type switch
    {
        JsonType.String => stringValue ?? string.Empty,
        JsonType.Int or JsonType.Long => longValue.ToString(CultureInfo.InvariantCulture),
        JsonType.Double => doubleValue.ToString(CultureInfo.InvariantCulture),
        JsonType.Boolean => boolValue ? "True" : "False",
        JsonType.None => string.Empty,
        _ => ToJson(),
    };
}
