/*
 * Turns the members of a JSON object into a dictionary of long, double, string, bool and list
 * values, which typed getters convert on demand. Bytes given to the constructor are parsed at once
 * and then dropped; a table made without bytes holds nothing until Merge, AddKeyValue or SetValue
 * adds entries. Parse and Merge both pass members through AddKeyValue, so a key that is already
 * present raises in either. Scalar getters give a default for a missing key, while the array
 * getters raise.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvarn.Config;

/// <summary>
/// A flat table of settings read from one JSON object: numbers (integers as 64-bit, floats as double), texts,
/// booleans and arrays of those. Nested objects are refused.
/// </summary>
public class KeyValueConfig
{
    /// <summary>
    /// Parse and Merge skip a member with this key; AddKeyValue itself does not check for it.
    /// </summary>
    public static readonly string COMMENT_KEY = "--";

    protected readonly Dictionary<string, object> keyValues = new();
    protected string mPath = string.Empty;
    protected byte[]? mBytes;

    public KeyValueConfig()
    {
    }

    public KeyValueConfig(string path)
    {
        mPath = path ?? string.Empty;
    }

    public KeyValueConfig(byte[]? bytes)
    {
        mBytes = bytes;
        // Parse is virtual, so an override runs here before the derived class's constructor body.
        Parse();
    }

    public virtual void Parse()
    {
        if (mBytes == null)
        {
            return;
        }
        var map = JsonHelper.ParseJsonFileEx(mBytes) ?? new Dictionary<string, JsonNode?>();
        foreach (var pair in map)
        {
            if (pair.Key != COMMENT_KEY)
            {
                AddKeyValue(pair.Key, pair.Value);
            }
        }
        // Dropping the bytes turns a repeated Parse into a no-op; otherwise the same keys would be
        // added again and raise.
        mBytes = null;
    }

    /// <summary>
    /// Null is ignored silently, while any other non-object root is logged and adds nothing. The
    /// first key already in the table raises, and members added before it stay.
    /// </summary>
    public void Merge(JsonNode? token)
    {
        if (token is not JsonObject obj)
        {
            if (token != null)
            {
                LogHelper.Error("json root must be an object");
            }
            return;
        }
        foreach (var pair in obj)
        {
            if (pair.Key != COMMENT_KEY)
            {
                AddKeyValue(pair.Key, pair.Value);
            }
        }
    }

    /// <summary>Adds one member; an existing entry raises (only <see cref="SetValue"/> replaces).</summary>
    public void AddKeyValue(string key, JsonNode? token)
    {
        object? value;
        switch (Kind(token))
        {
            case JsonValueKind.Array:
                value = GetArrayValue(token);
                break;
            case JsonValueKind.Object:
                LogHelper.Error("json not support object");
                return;
            case JsonValueKind.Number:
            case JsonValueKind.String:
            case JsonValueKind.True:
            case JsonValueKind.False:
                value = SimpleValue((JsonValue)token!);
                break;
            default:
                // JSON null leaves no entry, so HasKey is false and the getters treat the key as
                // missing.
                return;
        }
        keyValues.Add(key, value);
    }

    private static JsonValueKind Kind(JsonNode? token) => token?.GetValueKind() ?? JsonValueKind.Null;

    /// <summary>
    /// A number without fraction or exponent becomes a long: 5 gives 5L, while 5.0 and 5e0 give a
    /// double. An integer beyond 64 bits, such as 9223372036854775808, fails TryParse and falls
    /// back to double, where digits may be lost.
    /// </summary>
    private static object SimpleValue(JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                var raw = value.ToJsonString();
                if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0 && long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                {
                    return l;
                }
                return value.GetValue<double>();
            case JsonValueKind.String:
                return value.GetValue<string>();
            default:
                return value.GetValueKind() == JsonValueKind.True;
        }
    }

    private static bool IsNumberKind(JsonValueKind kind) => kind == JsonValueKind.Number;

    /// <summary>
    /// The first element fixes the kind, and later elements of another kind are logged and left
    /// out, so the list can be shorter than the array: [1, "a", 2] yields 1 and 2. A nested array
    /// is checked on its own, by its own first element.
    /// </summary>
    public static List<object> GetArrayValue(JsonNode? token)
    {
        var result = new List<object>();
        if (token is not JsonArray array || array.Count == 0)
        {
            return result;
        }
        var arrayKind = NormalKind(Kind(array[0]));
        foreach (var element in array)
        {
            var kind = NormalKind(Kind(element));
            if (kind != arrayKind && !(IsNumberKind(kind) && IsNumberKind(arrayKind)))
            {
                LogHelper.Error("array must same type");
                continue;
            }
            switch (kind)
            {
                case JsonValueKind.Array:
                    result.Add(GetArrayValue(element));
                    break;
                case JsonValueKind.Number:
                case JsonValueKind.String:
                case JsonValueKind.True:
                    result.Add(SimpleValue((JsonValue)element!));
                    break;
                default:
                    // Null or object elements get here when the first element has the same kind;
                    // they are left out too.
                    LogHelper.Error("base type element in array is invalid");
                    break;
            }
        }
        return result;
    }

    // True and false are one kind, boolean.
    private static JsonValueKind NormalKind(JsonValueKind kind) => kind == JsonValueKind.False ? JsonValueKind.True : kind;

    public static bool isNumberType(JsonValueKind type) => type == JsonValueKind.Number;

    /// <summary>
    /// The entry becomes text whatever type it had, so numeric getters parse it and the array
    /// getters raise for it.
    /// </summary>
    public void SetValue(string key, string value) => keyValues[key] = value;

    public bool HasKey(string key) => keyValues.ContainsKey(key);

    public object? GetObj(string key) => keyValues.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// The invariant culture keeps numbers parseable by GetInt and GetLong under locales with a
    /// decimal comma.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    public string GetValue(string key) => Text(GetObj(key));

    /// <summary>
    /// A missing key or empty text gives nValue. The value passes through text, so a stored double
    /// 5.0 prints as "5" and parses, while 5.5 or a boolean raises FormatException and a long
    /// beyond the int range raises OverflowException.
    /// </summary>
    public int GetInt(string key, int nValue = 0)
    {
        var text = GetValue(key);
        return text.Length == 0 ? nValue : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public long GetLong(string key, long nValue = 0)
    {
        var text = GetValue(key);
        return text.Length == 0 ? nValue : long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A missing entry counts as 0, but empty text raises here, unlike in GetInt.
    /// </summary>
    private static double ToDouble(object? value) => value switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        long l => l,
        double d => d,
        string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException("not a number: " + value),
    };

    /// <summary>
    /// Text must spell true or false, in any letter case: the text "1" raises, while the number 1
    /// is true.
    /// </summary>
    private static bool ToBool(object? value) => value switch
    {
        null => false,
        bool b => b,
        long l => l != 0,
        double d => d != 0,
        string s => bool.Parse(s),
        _ => throw new InvalidCastException("not a boolean: " + value),
    };

    public float GetFloat(string key) => (float)ToDouble(GetObj(key));

    public double GetDouble(string key) => ToDouble(GetObj(key));

    public bool GetBool(string key) => ToBool(GetObj(key));

    /// <summary>
    /// A missing key raises the same exception as an entry of another type; there is no empty
    /// fallback.
    /// </summary>
    private List<object> GetList(string key) =>
        GetObj(key) as List<object> ?? throw new InvalidOperationException("entry " + key + " is not an array");

    /// <summary>
    /// Doubles round to the nearest integer with halves to even, so 2.5 gives 2 and 3.5 gives 4;
    /// values beyond the int range raise.
    /// </summary>
    public int[] GetInts(string key) => GetList(key).Select(v => Convert.ToInt32(v, CultureInfo.InvariantCulture)).ToArray();

    public float[] GetFloats(string key) => GetList(key).Select(v => Convert.ToSingle(v, CultureInfo.InvariantCulture)).ToArray();

    public bool[] GetBools(string key) => GetList(key).Select(v => Convert.ToBoolean(v, CultureInfo.InvariantCulture)).ToArray();

    public string[] GetValues(string key) => GetList(key).Select(Text).ToArray();
}
