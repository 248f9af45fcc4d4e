using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>Tunables from a dictionary of texts; lists are comma-separated.</summary>
internal sealed class TestParams : IParamConfig
{
    public Dictionary<string, string> Values { get; } = new();

    public string this[string key]
    {
        set => Values[key] = value;
    }

    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) ? int.Parse(v) : defaultValue;

    public string GetString(string key) => Values.TryGetValue(key, out var v) ? v : string.Empty;

    public bool GetBool(string key) => Values.TryGetValue(key, out var v) && (v == "1" || v == "true");

    public float GetFloat(string key) => Values.TryGetValue(key, out var v) ? float.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : 0f;

    public int[]? GetInts(string key) => Values.TryGetValue(key, out var v) ? v.Split(',').Select(int.Parse).ToArray() : null;

    public float[]? GetFloats(string key) =>
        Values.TryGetValue(key, out var v) ? v.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : null;
}
