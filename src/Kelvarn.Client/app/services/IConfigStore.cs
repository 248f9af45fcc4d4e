namespace Kelvarn.Game;

/// <summary>The configuration store as the shell uses it: loading and the tunables of the table "config".</summary>
public interface IConfigStore
{
    /// <summary>Loads the tables; raises <see cref="KvEventType.OnConfigLoadComplete"/> when done.</summary>
    void ReLoad();

    bool HasKey(string key);

    string GetString(string key);

    int GetInt(string key, int defaultValue);

    bool GetBool(string key);

    void DoClean();
}
