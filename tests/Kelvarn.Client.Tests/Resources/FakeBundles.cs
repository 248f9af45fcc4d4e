using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>A bundle of named objects; unloading marks it.</summary>
internal sealed class FakeBundle : IAssetBundle
{
    /// <summary>
    /// Parallel arrays: the asset at an index belongs to the name at the same index.
    /// </summary>
    private readonly string[] mNames;
    private readonly object?[] mAssets;

    public FakeBundle(string path, params (string name, object? asset)[] assets)
    {
        Path = path;
        mNames = assets.Select(a => a.name).ToArray();
        mAssets = assets.Select(a => a.asset).ToArray();
    }

    public string Path { get; }

    public int Loads { get; private set; }

    /// <summary>
    /// Null until Unload is called, then the flag of the latest call, so a test can tell "not
    /// unloaded" from "unloaded with false".
    /// </summary>
    public bool? UnloadedWith { get; private set; }

    public string[] GetAllAssetNames() => mNames;

    /// <summary>
    /// Needs the exact name, including case, and an asset of the requested type; otherwise the
    /// result is null. Loads goes up on a miss too, while LoadAllAssets does not count.
    /// </summary>
    public object? LoadAsset(string name, System.Type type)
    {
        Loads++;
        var i = Array.IndexOf(mNames, name);
        return i >= 0 && mAssets[i] is { } asset && type.IsInstanceOfType(asset) ? asset : null;
    }

    public void LoadAssetAsync(string name, System.Type type, Action<object?> done) => done(LoadAsset(name, type));

    public object?[] LoadAllAssets() => (object?[])mAssets.Clone();

    public void LoadAllAssetsAsync(Action<object?[]> done) => done(LoadAllAssets());

    public void Unload(bool unloadAllLoadedObjects) => UnloadedWith = unloadAllLoadedObjects;
}

/// <summary>
/// Opens a <see cref="FakeBundle"/> for any path not listed as missing. Asynchronous opens finish after
/// <see cref="FramesPerRead"/> calls of <see cref="Pump"/> (one per frame); the trace records each read's start and end.
/// </summary>
internal sealed class FakeBundleFiles : IBundleFiles
{
    private readonly List<(string path, int due, Action<IAssetBundle?> done)> mPending = new();
    private int mTick;

    /// <summary>
    /// Read when a load starts, so a change affects later reads only. With 2, a read started at
    /// tick 0 is due at tick 2 and ends in the second Pump.
    /// </summary>
    public int FramesPerRead { get; set; } = 2;

    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

    public List<string> Trace { get; } = new();

    public List<FakeBundle> Opened { get; } = new();

    public int InFlight => mPending.Count;

    /// <summary>
    /// The highest number of reads that were pending together, for checking a limit on parallel
    /// loads. Synchronous and web loads do not count.
    /// </summary>
    public int MaxInFlight { get; private set; }

    public IAssetBundle? LoadFromFile(string path)
    {
        Trace.Add("start " + path);
        Trace.Add("end " + path);
        return Open(path);
    }

    public void LoadFromFileAsync(string path, Action<IAssetBundle?> done)
    {
        Trace.Add("start " + path);
        mPending.Add((path, mTick + FramesPerRead, done));
        MaxInFlight = Math.Max(MaxInFlight, mPending.Count);
    }

    /// <summary>
    /// Calls back before it returns and leaves no trace; a missing bundle gives null without an
    /// error text.
    /// </summary>
    public void LoadFromWeb(string url, Action<IAssetBundle?, string?> done) => done(Open(url), null);

    /// <summary>Finishes the reads that are due, in start order.</summary>
    public void Pump()
    {
        mTick++;
        // The due reads are copied to a list first, because a callback may start a new read and so
        // change mPending. Such a read waits for a later Pump even when FramesPerRead is 0.
        var due = mPending.Where(p => p.due <= mTick).ToList();
        foreach (var p in due)
        {
            // Removed before its callback runs, so InFlight no longer counts this read when the
            // callback looks at it.
            mPending.Remove(p);
            Trace.Add("end " + p.path);
            p.done(Open(p.path));
        }
    }

    private FakeBundle? Open(string path)
    {
        // Missing holds bare file names, so one entry covers the bundle in whichever folder or
        // address it is asked for.
        var name = System.IO.Path.GetFileName(path);
        if (Missing.Contains(name))
        {
            return null;
        }
        var bundle = new FakeBundle(path, ("Assets/Res/" + name + ".txt", new TextProbe(name)));
        Opened.Add(bundle);
        return bundle;
    }
}

/// <summary>A plain asset object.</summary>
internal sealed class TextProbe(string text)
{
    public string Text { get; } = text;
}

/// <summary>Every listed bundle is a downloaded copy ("sd/" + name) unless set otherwise.</summary>
internal sealed class FakePaths : IBundlePathSource
{
    public Dictionary<string, int> States { get; } = new(StringComparer.Ordinal);

    public int Version { get; set; } = 7;

    /// <summary>Folder of the downloaded copies.</summary>
    public string SdFolder { get; set; } = "sd";

    public int GetUseResVersion() => Version;

    /// <summary>
    /// Looks the key up in the current manifest; without an entry or name the state is 0 and the
    /// path null. States is keyed by bundle name, not by address key, and a name not listed there
    /// counts as 1, a downloaded copy. Any state but 1, 2 or 3 is passed on with a null path.
    /// </summary>
    public string? GetBundleFilePath(string addressKey, out int state)
    {
        var entry = AssetBundleManager.Instance.depInfoReader?.GetAssetBundleData(addressKey);
        if (entry?.name is not { } name)
        {
            state = 0;
            return null;
        }
        state = States.GetValueOrDefault(name, 1);
        return state switch
        {
            1 => SdFolder + "/" + name,
            2 => "app/" + name,
            3 => "http://cdn/Res/" + entry.ver + "/" + name,
            _ => null,
        };
    }
}

/// <summary>Records downloads; the test finishes or fails them.</summary>
internal sealed class FakeDownloader : IBundleDownloader
{
    public int coCount { get; set; }

    public List<string> Requested { get; } = new();

    public HashSet<string> Downing { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Nothing is fetched and Downing is not touched: a test ends the download by changing the
    /// state in FakePaths or by reporting a failure to the manager.
    /// </summary>
    public void DownloadServerAB(AssetBundleData fileInfo) => Requested.Add(fileInfo.name!);

    public void DownloadLuaPackage(AssetBundleData fileInfo) => Requested.Add(fileInfo.name!);

    public bool GetFileIsDowning(string name) => Downing.Contains(name);
}
