using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Kelvarn.Config;

namespace Kelvarn;

/// <summary>Helpers that fill configuration records from decoded rows and parse the bracketed list texts of the tables.</summary>
public static partial class StreamCfgTool
{
    /// <summary>The list kinds a stream column can hold.</summary>
    public enum StreamCfgType
    {
        IntArray = 1,
        FloatArray = 2,
        StringArray = 3,
        BoolArray = 4,
    }

    /// <summary>Frame kinds whose lists a column may carry as JSON text.</summary>
    private static readonly HashSet<Type> FrameArrayTypes = new()
    {
        typeof(CheckBoxStruct[]), typeof(AudioStruct[]), typeof(HitBoxStruct[]), typeof(BulletStruct[]), typeof(BlurStruct[]),
        typeof(ShakeStruct[]), typeof(EffectStruct[]), typeof(OffsetStruct[]), typeof(FlickWhiteStruct[]), typeof(WeaponHideStruct[]),
    };

    private static readonly ConfigJsonReader Reader = new();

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
        var pieces = ListPool<string>.Get();
        try
        {
            var start = 2;
            for (var i = 0; i < str.Length; i++)
            {
                if (str[i] == ',')
                {
                    pieces.Add(Cut(str, start, i - 2));
                    start = i + 2;
                }
            }
            pieces.Add(Cut(str, start, str.Length - 3));
            return pieces.ToArray();
        }
        finally
        {
            ListPool<string>.Release(pieces);
        }
    }

    private static string Cut(string str, int from, int toInclusive)
    {
        from = Math.Clamp(from, 0, str.Length);
        var len = toInclusive - from + 1;
        return len <= 0 ? string.Empty : str.Substring(from, Math.Min(len, str.Length - from));
    }

    /// <summary>A JSON array of number arrays; null for text too short to hold one.</summary>
    public static float[][]? GetFloatArrays(string? str)
    {
        if (string.IsNullOrEmpty(str) || str.Length < 3)
        {
            return null;
        }
        return JsonSerializer.Deserialize<float[][]>(str);
    }

    /// <summary>The list parser of a stream column kind; other kinds give null.</summary>
    public static object? GetArrayValue(string? str, StreamCfgType type) => type switch
    {
        StreamCfgType.IntArray => GetIntArray(str),
        StreamCfgType.FloatArray => GetFloatArray(str),
        StreamCfgType.StringArray => GetStringArray(str),
        StreamCfgType.BoolArray => GetBoolArray(str),
        _ => null,
    };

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
            if (field.IsInitOnly || !data.Contains(field.Name))
            {
                continue;
            }
            field.SetValue(t, Convert(field.FieldType, data[field.Name]));
        }
    }

    /// <summary>A new record filled from a decoded row.</summary>
    public static T ParseStream<T>(IDictionary? data) where T : new()
    {
        var t = new T();
        ParseConfig(t, data);
        return t;
    }

    public static T ParseStream<T>(object? data) where T : new()
    {
        var t = new T();
        ParseConfig(t, data);
        return t;
    }

    /// <summary>A record read from JSON text; its object-model hook runs.</summary>
    public static T? ParseStream<T>(string text) => (T?)Reader.ReadText(typeof(T), text);

    /// <summary>An array of records read from a JSON array text.</summary>
    public static T[]? ParseStruct<T>(string text) => (T[]?)Reader.ReadText(typeof(T[]), text);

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
        if (type == typeof(int[][]) || type == typeof(float[][]))
        {
            return string.IsNullOrEmpty(text) ? null : JsonSerializer.Deserialize(text, type);
        }
        if (FrameArrayTypes.Contains(type))
        {
            return string.IsNullOrEmpty(text) ? null : Reader.Read(type, System.Text.Json.Nodes.JsonNode.Parse(text));
        }
        return EnumByName(type, text ?? string.Empty);
    }

    // Only a member's name as written: Enum.Parse would also take a number ("2") or a list ("A, B").
    private static object EnumByName(Type type, string name)
    {
        if (!type.IsEnum || !Enum.IsDefined(type, name))
        {
            throw new ArgumentException($"\"{name}\" is not a member name of {type.Name}");
        }
        return Enum.Parse(type, name);
    }
}
