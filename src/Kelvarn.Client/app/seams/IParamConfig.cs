namespace Kelvarn.Game;

/// <summary>Reads the tunables of the configuration table "config"; absent keys give the defaults.</summary>
public interface IParamConfig
{
    int GetInt(string key, int defaultValue);

    string GetString(string key);

    bool GetBool(string key);

    float GetFloat(string key);

    int[]? GetInts(string key);

    float[]? GetFloats(string key);
}
