using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvarn.Config;

/// <summary>
/// Flat key/value table read from one JSON object. Only what the platform configuration needs:
/// merging members, and reading them as text or integer.
/// </summary>
public class KeyValueConfig
{
    /// <summary>A member of this name is a comment.</summary>
    public static readonly string COMMENT_KEY = "--";

    protected readonly Dictionary<string, object> keyValues = new();

    /// <summary>Adds every member of a JSON object except "--", in member order; a key already present raises.</summary>
    public void Merge(JsonNode? token)
    {
        if (token is not JsonObject obj)
        {
            return;
        }
        foreach (var (key, value) in obj)
        {
            if (key == COMMENT_KEY)
            {
                continue;
            }
            AddKeyValue(key, value);
        }
    }

    /// <summary>Adds one member: arrays as lists, simple values as they are; objects are refused.</summary>
    public void AddKeyValue(string key, JsonNode? token)
    {
        if (keyValues.ContainsKey(key))
        {
            throw new ArgumentException("duplicate key: " + key);
        }
        switch (token)
        {
            case JsonArray array:
                keyValues.Add(key, array.Select(SimpleValue).Where(v => v != null).ToList());
                break;
            case JsonObject:
                LogHelper.Error("json not support object");
                break;
            case JsonValue:
                var simple = SimpleValue(token);
                if (simple != null)
                {
                    keyValues.Add(key, simple);
                }
                break;
        }
    }

    public bool HasKey(string key) => keyValues.ContainsKey(key);

    /// <summary>The entry as text; the empty text when absent.</summary>
    public string GetValue(string key)
    {
        if (!keyValues.TryGetValue(key, out var value))
        {
            return string.Empty;
        }
        return value switch
        {
            bool b => b ? "True" : "False",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }

    /// <summary>The entry parsed as a 32-bit integer; <paramref name="nValue"/> when absent or empty.</summary>
    public int GetInt(string key, int nValue)
    {
        var text = GetValue(key);
        return text.Length == 0 ? nValue : int.Parse(text, CultureInfo.InvariantCulture);
    }

    private static object? SimpleValue(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return null;
        }
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => value.TryGetValue<long>(out var l) ? l : value.GetValue<double>(),
            _ => null,
        };
    }
}
