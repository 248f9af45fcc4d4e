using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Kelvarn;

/// <summary>Helpers that fill configuration records from decoded rows and parse the bracketed list texts of the tables.</summary>
public static partial class StreamCfgTool
{
    public static int[]? GetIntArray(string? str) => ParseBracketed(str, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public static float[]? GetFloatArray(string? str) => ParseBracketed(str, s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));

    /// <summary>Gives 32-bit integers (0 and 1), not booleans.</summary>
    public static int[]? GetBoolArray(string? str) => GetIntArray(str);

    private static T[]? ParseBracketed<T>(string? str, Func<string, T> parse)
    {
        if (string.IsNullOrEmpty(str) || str.Length <= 2)
        {
            return null;
        }
        var parts = str.Substring(1, str.Length - 2).Split(',');
        return Array.ConvertAll(parts, p => parse(p));
    }

    /// <summary>Elements of a list like ["ab","cd"]: one quote and the bracket are cut around each.</summary>
    public static string[]? GetStringArray(string? str)
    {
        if (string.IsNullOrEmpty(str) || str.Length < 3)
        {
            return null;
        }
        var commas = new List<int>();
        for (var i = 0; i < str.Length; i++)
        {
            if (str[i] == ',')
            {
                commas.Add(i);
            }
        }
        var result = new List<string>();
        var start = 2;
        foreach (var comma in commas)
        {
            result.Add(Cut(str, start, comma - 2));
            start = comma + 2;
        }
        result.Add(Cut(str, start, str.Length - 3));
        return result.ToArray();
    }

    private static string Cut(string str, int from, int toInclusive)
    {
        from = Math.Clamp(from, 0, str.Length);
        var len = toInclusive - from + 1;
        return len <= 0 ? string.Empty : str.Substring(from, Math.Min(len, str.Length - from));
    }

    public static void ParseConfig<T>(T t, object? data)
    {
        if (data is IDictionary map)
        {
            ParseConfig(t, map);
        }
    }

    /// <summary>Sets each public field whose name is a key of the map, converted by the field's type.</summary>
    public static void ParseConfig<T>(T t, IDictionary? data)
    {
        if (t == null || data == null)
        {
            return;
        }
        foreach (var field in t.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!data.Contains(field.Name))
            {
                continue;
            }
            field.SetValue(t, Convert(field.FieldType, data[field.Name]));
        }
    }

    private static object? Convert(Type type, object? value)
    {
        var text = value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString();
        if (type == typeof(int))
        {
            return value is string ? int.Parse(text!, CultureInfo.InvariantCulture) : System.Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        if (type == typeof(long) || type == typeof(float) || type == typeof(double) || type == typeof(bool))
        {
            return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(string))
        {
            return string.IsNullOrEmpty(text) ? null : text;
        }
        if (type == typeof(int[]))
        {
            return GetIntArray(text);
        }
        if (type == typeof(float[]))
        {
            return GetFloatArray(text);
        }
        if (type == typeof(string[]))
        {
            return GetStringArray(text);
        }
        if (type.IsEnum)
        {
            return Enum.Parse(type, text ?? string.Empty);
        }
        return ConvertOther(type, text);
    }

    /// <summary>Field types beyond the plain ones (nested arrays, action-frame records) are read from JSON text.</summary>
    private static object? ConvertOther(Type type, string? text) =>
        string.IsNullOrEmpty(text) ? null : System.Text.Json.JsonSerializer.Deserialize(text, type, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
}
