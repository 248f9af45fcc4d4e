using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using FlexBuffers;

namespace Kelvarn.Game;

/// <summary>Rows of the configuration store by table and key, and the record builders.</summary>
public static class ConfigHelper
{
    private static ConfigJsonReader? mJsonSerializer;

    /// <summary>The shared JSON reader of the records, made on first use.</summary>
    public static ConfigJsonReader jsonSerializer => mJsonSerializer ??= new ConfigJsonReader();

    public static FlxMap GetFlxConfig(string fileName, int key) =>
        GlobalContext.streamcfgManager.GetFlxConfigData(fileName, key.ToString(CultureInfo.InvariantCulture), null);

    public static FlxMap GetFlxConfig(string fileName, long key) =>
        GlobalContext.streamcfgManager.GetFlxConfigData(fileName, key.ToString(CultureInfo.InvariantCulture), null);

    public static FlxMap GetFlxConfig(string fileName, string key) => GlobalContext.streamcfgManager.GetFlxConfigData(fileName, key, null);

    public static FlxValue GetFlxConfigValue(string fileName) => GlobalContext.streamcfgManager.GetFlxValueData(fileName);

    public static FlxVector GetFlxConfigVector(string fileName, int key) =>
        GlobalContext.streamcfgManager.GetFlxConfigVector(fileName, key.ToString(CultureInfo.InvariantCulture), null);

    /// <summary>Field "sex" of the profession's "player" row; 1 without a row.</summary>
    public static int GetProfSex(int prof)
    {
        var row = GetFlxConfig(ResourceDefine.PlayerCfg, prof);
        return row.Length <= 0 ? 1 : row["sex"].AsInt;
    }

    public static string? GetModelPath(FlxMap modelConfig) => JoinPath(modelConfig, "modelPrefabName");

    public static string? GetModelMotionPath(FlxMap modelConfig) => JoinPath(modelConfig, "motionPrefabName");

    public static string? GetModelBasePath(FlxMap modelConfig) => modelConfig["path"].AsString;

    private static string? JoinPath(FlxMap row, string nameKey)
    {
        var path = row["path"].AsString;
        var name = row[nameKey].AsString;
        return string.IsNullOrEmpty(path) || string.IsNullOrEmpty(name) ? null : string.Format("{0}/{1}", path, name);
    }

    /// <summary>A new record filled from the token's members; an array leaves it unfilled for the record's own hook.</summary>
    public static T ParseConfig<T>(JsonNode token) where T : new()
    {
        ArgumentNullException.ThrowIfNull(token);
        var t = new T();
        if (token is not JsonArray)
        {
            jsonSerializer.Populate(t, token);
        }
        if (t is KvConfig config)
        {
            config.ProcessOnLoad(token);
        }
        return t;
    }

    /// <summary>A new record whose public properties named in <paramref name="data"/> are set unconverted.</summary>
    public static T ParseStream<T>(Dictionary<string, object> data) where T : new()
    {
        var t = new T();
        if (data == null)
        {
            return t;
        }
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.CanWrite && data.TryGetValue(property.Name, out var value))
            {
                property.SetValue(t, value);
            }
        }
        return t;
    }
}
