using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The configuration store: every table of the label "config" as one FlexBuffers document, kept as bytes and
/// parsed on first read. Absent tables and rows read as the empty default. A table that cannot be converted or
/// parsed is logged, reported through <see cref="onConfigError"/> and reads as empty; the load still finishes.
/// </summary>
public class StreamManager : KvSingleton<StreamManager>
{
    public const string CONFIG_LABEL = "config";

    private static readonly Dictionary<string, byte[]> mFlatBufferDic = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, FlxValue> mFlatBufferValueDic = new(StringComparer.Ordinal);
    private static readonly FlxMap defaultSceneDistribute = DefaultFlxValue.flxMap;
    private static FlxMap mSceneDistribute = defaultSceneDistribute;

    /// <summary>Where tables come from until the resource facade takes over; replaceable at any time before a load.</summary>
    public static IConfigTableSource? tableSource;

    private bool mFirstLoaded;
    private bool mLoading;
    private Action<IList<ConfigTextAsset>?>? mFillCallback;

    /// <summary>Raised with the table name when a table (or the whole label) fails to load or parse.</summary>
    public event Action<string, Exception>? onConfigError;

    /// <summary>Set from the start of the first load until <see cref="DoClean"/>.</summary>
    public bool firstLoaded => mFirstLoaded;

    public FlxMap SceneDistribute => mSceneDistribute;

    /// <summary>Starts the load of all tables unless one started since the last clean; returns at once.</summary>
    public void ReLoad()
    {
        if (mLoading || mFirstLoaded)
        {
            return;
        }
        mFirstLoaded = true;
        mLoading = true;
        _ = RunLoad();
    }

    private async Task RunLoad()
    {
        try
        {
            await LoadAllConfigTextAssets();
        }
        catch (Exception e)
        {
            // A failed source must not hold the start-up chain: the tables read as empty and the load ends.
            ReportError(CONFIG_LABEL, e);
        }
        mLoading = false;
        EventDispatcher.Instance.Execute(KvEventType.OnConfigLoadComplete, 0L);
    }

    /// <summary>Refills both dictionaries from the label "config"; completes after the fill ran.</summary>
    public async Task LoadAllConfigTextAssets()
    {
        mFlatBufferDic.Clear();
        mFlatBufferValueDic.Clear();
        var source = tableSource;
        if (source == null)
        {
            throw new InvalidOperationException("no configuration table source is set");
        }
        mFillCallback ??= Fill;
        await source.LoadTextAssetsAsync(CONFIG_LABEL, mFillCallback);
    }

    private void Fill(IList<ConfigTextAsset>? textAssets)
    {
        if (textAssets == null)
        {
            return;
        }
        var fromText = GlobalConstant.LOAD_ASSET_TYPE == LoadAssetType.LOCAL_ASSET && GlobalConstant.USE_CONFIG_TXT;
        foreach (var asset in textAssets)
        {
            if (asset == null)
            {
                continue;
            }
            var name = asset.name;
            if (mFlatBufferDic.ContainsKey(name))
            {
                LogHelper.Error("================>repeated key is:" + name);
                continue;
            }
            try
            {
                mFlatBufferDic.Add(name, fromText && asset.text != null ? JsonToFlexBufferConverter.Convert(asset.text, FlexBuffer.AllShared) : asset.bytes);
            }
            catch (Exception e)
            {
                ReportError(name, e);
            }
        }
        ParamConfigHelper.InitParamConfig();
        EventDispatcher.Instance.Execute(KvEventType.OnLuaConfigLoadComplete, 0L);
    }

    /// <summary>The root of a table, parsed on first use; the empty default when absent or unreadable.</summary>
    public FlxValue GetFlxValueData(string? sFile)
    {
        if (sFile == null)
        {
            return DefaultFlxValue.flxValue;
        }
        if (mFlatBufferValueDic.TryGetValue(sFile, out var value))
        {
            return value;
        }
        if (!mFlatBufferDic.TryGetValue(sFile, out var bytes))
        {
            return DefaultFlxValue.flxValue;
        }
        try
        {
            value = FlxValue.FromBytes(bytes);
            // The whole document is checked here, so a damaged row is reported once now and never
            // raised later by a row reader; the root may be of any kind.
            FlxDocumentCheck.Check(value);
        }
        catch (Exception e)
        {
            value = DefaultFlxValue.flxValue;
            ReportError(sFile, e);
        }
        mFlatBufferValueDic.Add(sFile, value);
        mFlatBufferDic.Remove(sFile);
        return value;
    }

    /// <summary>The row <paramref name="skey"/> as a map; <paramref name="sFileSubKey"/> is ignored.</summary>
    public FlxMap GetFlxConfigData(string? sFile, string? skey, string? sFileSubKey)
    {
        var root = GetFlxValueData(sFile).AsMap;
        var index = skey == null ? -1 : root.KeyIndex(skey);
        return index < 0 ? default : root.ValueByIndex(index).AsMap;
    }

    /// <summary>The row <paramref name="skey"/> as a vector; <paramref name="sFileSubKey"/> is ignored.</summary>
    public FlxVector GetFlxConfigVector(string? sFile, string? skey, string? sFileSubKey)
    {
        var root = GetFlxValueData(sFile).AsMap;
        var index = skey == null || root.Length < 0 ? -1 : root.KeyIndex(skey);
        return index < 0 ? default : root.ValueByIndex(index).AsVector;
    }

    /// <summary>The whole table as JSON text; null for no name, "null" for an absent table.</summary>
    public string? GetConfigText(string? fileName) => string.IsNullOrEmpty(fileName) ? null : GetFlxValueData(fileName).ToJson;

    /// <summary>Kept for the script bridge; tables stay until the next load.</summary>
    public void UnloadConfigTextAsset(string? fileName)
    {
    }

    /// <summary>Loads "Config/{name}.bytes" as the scene distribute table; a missing asset keeps the current one.</summary>
    public async Task LoadDistributeConfig(string sFileName)
    {
        var source = tableSource;
        if (source == null)
        {
            return;
        }
        var asset = await source.LoadTextAssetAsync("Config" + "/" + sFileName + ".bytes");
        if (asset == null)
        {
            LogHelper.Warning("the distribution table " + sFileName + " was not found; the level places nothing from it");
            return;
        }
        try
        {
            var root = FlxValue.FromBytes(asset.bytes);
            FlxDocumentCheck.Check(root);
            mSceneDistribute = root.AsMap;
        }
        catch (Exception e)
        {
            ReportError(sFileName, e);
        }
    }

    public FlxMap GetDoodadDistributeConfigList() => mSceneDistribute["doodad"].AsMap;

    public FlxMap GetNpcDistributeConfigList() => mSceneDistribute["npc"].AsMap;

    public FlxMap GeMonsterDistributeConfigList() => mSceneDistribute["monster"].AsMap;

    public FlxMap GePlantDistributeConfigList() => mSceneDistribute["plant"].AsMap;

    public void ClearDynamicConfigs() => mSceneDistribute = defaultSceneDistribute;

    /// <summary>Relogin: the next <see cref="ReLoad"/> loads again; the tables stay readable until then.</summary>
    public override void DoClean() => mFirstLoaded = false;

    private void ReportError(string table, Exception e)
    {
        LogHelper.Error("config table " + table + " failed to load: " + e.Message);
        onConfigError?.Invoke(table, e);
    }
}
