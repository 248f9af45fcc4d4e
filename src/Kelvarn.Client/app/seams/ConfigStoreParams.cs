/*
 * Passes integers, strings and booleans straight through from the configuration store, and parses
 * reals and lists from the string it returns. Parsing uses the invariant culture, so the decimal
 * sign is a point whatever the machine's locale.
 */
using System.Globalization;

namespace Kelvarn.Game;

/// <summary>The tunables read through the shell's configuration store; reals and lists are parsed from their text.</summary>
public sealed class ConfigStoreParams : IParamConfig
{
    public int GetInt(string key, int defaultValue) => ShellServices.Config.GetInt(key, defaultValue);

    public string GetString(string key) => ShellServices.Config.GetString(key);

    public bool GetBool(string key) => ShellServices.Config.GetBool(key);

    /// <summary>
    /// Text that does not parse gives 0 without a log entry; "1.5" gives 1.5, but "1,5" gives 0.
    /// </summary>
    public float GetFloat(string key) =>
        float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0f;

    public int[]? GetInts(string key)
    {
        string[]? parts = Split(GetString(key));
        if (parts == null)
        {
            return null;
        }
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // One bad element rejects the whole list: "1,x,3" is logged and gives null, never a
            // partly filled array.
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
            {
                LogHelper.Error("Tunable " + key + " is no list of integers: " + GetString(key));
                return null;
            }
        }
        return values;
    }

    public float[]? GetFloats(string key)
    {
        string[]? parts = Split(GetString(key));
        if (parts == null)
        {
            return null;
        }
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                LogHelper.Error("Tunable " + key + " is no list of numbers: " + GetString(key));
                return null;
            }
        }
        return values;
    }

    // "[1, 2]" or "1,2": the list form of a tunable's text.
    private static string[]? Split(string text)
    {
        text = text.Trim();
        if (text.Length == 0)
        {
            return null;
        }
        if (text.StartsWith('[') && text.EndsWith(']'))
        {
            text = text[1..^1];
        }
        // Blank pieces are dropped, so "[1, ,2]" gives "1" and "2". "[]" gives an empty array,
        // while blank text has already given null above.
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
