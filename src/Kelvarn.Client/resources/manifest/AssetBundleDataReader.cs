using FlexBuffers;

namespace Kelvarn;

/// <summary>
/// The bundle manifest in memory: entries by address key, file name and id, and the patch archives by name.
/// Later entries with the same key, name or id replace earlier ones.
/// </summary>
public class AssetBundleDataReader
{
    /// <summary>The UI font bundle, kept loaded across a relogin.</summary>
    public const string fontName = "res_ui_assets_ui_font.bundle";

    public const string DISTRIBUTE_KEY = "distributestream";

    public readonly Dictionary<string, AssetBundleData> infoMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> bundleMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetBundleData> infoNameMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetBundleData> patchMap = new(StringComparer.Ordinal);
    public readonly Dictionary<int, AssetBundleData> bundleIdMap = new();

    /// <summary>
    /// Parses one decompressed manifest document into the tables. Entries whose file name is not a safe
    /// relative path are logged and skipped. Bad documents throw <see cref="FlexBufferException"/>.
    /// </summary>
    public virtual void Init(bool isFull, byte[] bytes)
    {
        var root = FlxValue.FromBytes(bytes);
        if (root.IsNull)
        {
            return;
        }
        foreach (var element in root["resources"].AsVector)
        {
            var entry = new AssetBundleData(element.AsMap);
            var name = entry.name;
            if (!ManifestNames.IsSafe(name))
            {
                LogHelper.Error("manifest entry skipped, bad name: " + name);
                continue;
            }
            var key = entry.key;
            if (key is not null)
            {
                infoMap[key] = entry;
            }
            bundleMap[name!] = true;
            infoNameMap[name!] = entry;
            var id = entry.id;
            if (id >= 1)
            {
                bundleIdMap[id] = entry;
            }
        }
        foreach (var element in root["patches"].AsVector)
        {
            var entry = new AssetBundleData(element.AsMap);
            if (!ManifestNames.IsSafe(entry.name))
            {
                LogHelper.Error("manifest patch skipped, bad name: " + entry.name);
                continue;
            }
            patchMap[entry.name!] = entry;
        }
    }

    /// <summary>Takes every entry of <paramref name="other"/> over this reader's (new keys added, same keys replaced).</summary>
    public void MergeFrom(AssetBundleDataReader other)
    {
        foreach (var pair in other.infoMap)
        {
            infoMap[pair.Key] = pair.Value;
        }
        foreach (var pair in other.bundleMap)
        {
            bundleMap[pair.Key] = pair.Value;
        }
        foreach (var pair in other.infoNameMap)
        {
            infoNameMap[pair.Key] = pair.Value;
        }
        foreach (var pair in other.patchMap)
        {
            patchMap[pair.Key] = pair.Value;
        }
        foreach (var pair in other.bundleIdMap)
        {
            bundleIdMap[pair.Key] = pair.Value;
        }
    }

    /// <summary>The entry by address key, else by file name, else the shared distribute entry for a distribute table.</summary>
    public AssetBundleData? GetAssetBundleData(string? addressKey)
    {
        if (addressKey is null)
        {
            return null;
        }
        if (infoMap.TryGetValue(addressKey, out var byKey))
        {
            return byKey;
        }
        if (infoNameMap.TryGetValue(addressKey, out var byName))
        {
            return byName;
        }
        if (addressKey.Contains(DISTRIBUTE_KEY, StringComparison.Ordinal) && infoMap.TryGetValue(DISTRIBUTE_KEY, out var distribute))
        {
            return distribute;
        }
        return null;
    }

    public AssetBundleData? GetAssetBundleDataByBundleId(int id, string? bundleName)
    {
        return id >= 1 && bundleIdMap.TryGetValue(id, out var entry) ? entry : null;
    }

    public bool IsAssetBundleExist(string bundleName) => bundleMap.ContainsKey(bundleName);

    public void ClearInfoNameMap() => infoNameMap.Clear();
}
