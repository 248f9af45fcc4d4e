/*
 * Gives typed access to single tunables by key. StreamManager calls InitParamConfig once it has
 * filled its tables, and the getters then read the map stored here, so a getter called earlier
 * doesn't see that load's values. Each getter asks the override table first and falls back to the
 * map. All state is static and shared by every caller.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Reader of the tunables in the table "config". Integer tunables take the caller's default when absent; the
/// other getters give 0, false, null or no array. A present value of another kind raises the reader's error.
/// </summary>
public static class ParamConfigHelper
{
    /// <summary>
    /// Held between loads so that getters skip the table lookup; InitParamConfig must run again for
    /// new tables to show.
    /// </summary>
    public static FlxMap mParamConfigFlxMap;

    /// <summary>Override table consulted first; cleared on every load and never set otherwise.</summary>
    public static KeyValueConfig? mTestConfig;

    public static void InitParamConfig()
    {
        // Reading the table here also makes the store parse and check it, so a damaged one is
        // reported at this point.
        mParamConfigFlxMap = GlobalContext.streamcfgManager.GetFlxValueData(ResourceDefine.ConfigCfg).AsMap;
        mTestConfig = null;
    }

    public static bool HasTestConfig(string key) => mTestConfig != null && mTestConfig.HasKey(key);

    public static KeyValueConfig? LoadTestConfig() => null;

    public static int GetInt(string key, int defaultValue)
    {
        if (HasTestConfig(key))
        {
            return mTestConfig!.GetInt(key, -1);
        }
        // Looking up the index first tells an absent key from a stored 0: only the absent one,
        // with a negative index, takes the default.
        var index = mParamConfigFlxMap.KeyIndex(key);
        // Values beyond the int range keep their low 32 bits instead of raising: 4294967297 comes
        // back as 1.
        return index < 0 ? defaultValue : unchecked((int)mParamConfigFlxMap.ValueByIndex(index).AsLong);
    }

    public static long GetLong(string key)
    {
        if (HasTestConfig(key))
        {
            return mTestConfig!.GetLong(key, -1);
        }
        var index = mParamConfigFlxMap.KeyIndex(key);
        // Absent and stored 0 look the same to the caller here, unlike in GetInt with a distinct
        // default.
        return index < 0 ? 0 : mParamConfigFlxMap.ValueByIndex(index).AsLong;
    }

    public static double GetDouble(string key)
    {
        if (HasTestConfig(key))
        {
            return mTestConfig!.GetDouble(key);
        }
        var index = mParamConfigFlxMap.KeyIndex(key);
        return index < 0 ? 0 : mParamConfigFlxMap.ValueByIndex(index).AsDouble;
    }

    /// <summary>
    /// Read as a double and then narrowed, so digits beyond float precision are lost.
    /// </summary>
    public static float GetFloat(string key) =>
        HasTestConfig(key) ? mTestConfig!.GetFloat(key) : (float)mParamConfigFlxMap[key].AsDouble;

    public static bool GetBool(string key) => HasTestConfig(key) ? mTestConfig!.GetBool(key) : mParamConfigFlxMap[key].AsBool;

    /// <summary>Null when absent, not the empty text.</summary>
    public static string? GetString(string key) => HasTestConfig(key) ? mTestConfig!.GetValue(key) : mParamConfigFlxMap[key].AsString;

    /// <summary>
    /// An absent key gives null but a present empty vector gives an array of length 0, so callers
    /// must check for null before looping.
    /// </summary>
    public static int[]? GetInts(string key)
    {
        if (HasTestConfig(key))
        {
            return mTestConfig!.GetInts(key);
        }
        var index = mParamConfigFlxMap.KeyIndex(key);
        if (index < 0)
        {
            return null;
        }
        var vector = mParamConfigFlxMap.ValueByIndex(index).AsVector;
        var result = new int[vector.Length];
        for (var i = 0; i < result.Length; i++)
        {
            // Each element wraps like the result of GetInt, so one oversized number doesn't fail
            // the whole array.
            result[i] = unchecked((int)vector[i].AsLong);
        }
        return result;
    }

    /// <summary>
    /// Follows the same null and empty rules as GetInts. A new array is built on each call from the
    /// map, so callers reading often may want to keep it.
    /// </summary>
    public static float[]? GetFloats(string key)
    {
        if (HasTestConfig(key))
        {
            return mTestConfig!.GetFloats(key);
        }
        var index = mParamConfigFlxMap.KeyIndex(key);
        if (index < 0)
        {
            return null;
        }
        var vector = mParamConfigFlxMap.ValueByIndex(index).AsVector;
        var result = new float[vector.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (float)vector[i].AsDouble;
        }
        return result;
    }
}
