/*
 * Takes a loader from Start to a finished bundle record. Start sees to the dependencies and then
 * enqueues the loader with the manager; LoadBundle, run once a read slot is free, picks one of
 * three sources. File reads end in OnRead, which calls Complete or Error, and both report to the
 * manager through the base class. OnRead and WaitForDownload test the state again, because the
 * loader may have been abandoned while they waited. When the record is unloaded the loader returns
 * to State_None and can be started again.
 */
using System.Collections;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The loader of every manifest bundle: reads a downloaded copy, the package copy, or has the downloader
/// fetch it from the content server first. A loader that failed stays failed.
/// </summary>
public class MobileAssetBundleLoader : AssetBundleLoader
{
    protected int _currentLoadingDepCount;
    /// <summary>
    /// Set between OnRead and Complete, which passes the bundle to the record and clears this
    /// field.
    /// </summary>
    protected IAssetBundle? _bundle;
    /// <summary>
    /// Error sets this and nothing in this class clears it, so a later Start fails without another
    /// read. Abandon sets just the state, which is why HasFailed tests both.
    /// </summary>
    protected bool _hasError;
    protected string _assetBundleCachedFile = string.Empty;
    protected string _assetBundleSourceFile = string.Empty;
    protected string _assetBundleServerFile = string.Empty;

    private LoadAssetCompleteHandler? mOnDepComplete;

    // True while this loader starts its dependencies: meeting it again there means the manifest has a cycle.
    private bool mStartingDeps;

    protected bool HasFailed => _hasError || state == LoadState.State_Error;

    public override void Start()
    {
        if (_hasError)
        {
            state = LoadState.State_Error;
            Error();
            return;
        }
        // State_Loading has no case: a second Start during a load does nothing, and callbacks
        // added meanwhile fire when that load ends.
        switch (state)
        {
            case LoadState.State_None:
                state = LoadState.State_Loading;
                try
                {
                    LoadDepends();
                }
                catch (Exception e)
                {
                    // A damaged manifest entry (a "depends" that is no list of ids): fail and call back.
                    mStartingDeps = false;
                    LogHelper.Error("bundle load failed:" + bundleName + " (dependencies: " + e.Message + ")");
                    // The loader may already have finished or failed inside LoadDepends, and a
                    // second Error would report it to the manager twice.
                    if (!isComplete)
                    {
                        Error();
                    }
                }
                break;
            case LoadState.State_Error:
                Error();
                break;
            case LoadState.State_Complete:
                // The record already exists, so this reads nothing and just serves the callbacks
                // added since.
                Complete();
                break;
        }
    }

    private void LoadDepends()
    {
        if (depLoaders is null)
        {
            var ids = bundleData?.dependencies ?? default;
            depLoaders = new AssetBundleLoader[ids.Length];
            for (var i = 0; i < ids.Length; i++)
            {
                depLoaders[i] = bundleManager.CreateLoader(null, ids[i].AsInt, bundleData);
            }
            // The priority was set while depLoaders was still null, so it has to be passed down
            // now that the dependencies exist.
            RefreshPrority();
        }
        mOnDepComplete ??= OnDepComplete;
        // One count for this loop, so a dependency that finishes inside its own Start cannot enqueue early.
        _currentLoadingDepCount = 1;
        mStartingDeps = true;
        foreach (var dep in depLoaders)
        {
            if (dep is MobileAssetBundleLoader { mStartingDeps: true })
            {
                LogHelper.Warning("dependency cycle: " + bundleName + " depends on " + dep.bundleName + ", which is being started; skipped");
                continue;
            }
            // A dependency that has already failed counts as complete and is not waited for. One
            // that is loading ignores Start but still calls back through onComplete.
            if (dep != this && !dep.isComplete)
            {
                _currentLoadingDepCount++;
                dep.onComplete += mOnDepComplete;
                dep.Start();
            }
        }
        mStartingDeps = false;
        // Gives back the loop's own count. With two dependencies, one finishing inside Start, the
        // count goes 1, 2, 1, 2, then 1 here, and the second one's callback brings it to 0 and
        // enqueues.
        OnDepComplete(null);
    }

    private void OnDepComplete(AssetBundleInfo? info)
    {
        // Failed dependencies count down like loaded ones, since info is not looked at. The state
        // test keeps an abandoned loader out of the queue.
        if (--_currentLoadingDepCount == 0 && state == LoadState.State_Loading)
        {
            bundleManager.Enqueue(this);
        }
    }

    public override void LoadBundle()
    {
        base.LoadBundle();
        var key = string.IsNullOrEmpty(bundleData?.key) ? bundleName : bundleData!.key!;
        var path = ResourceSeams.Paths.GetBundleFilePath(key, out var source);
        // Set for source 3 as well, because WaitForDownload reads this file once the download has
        // ended.
        _assetBundleCachedFile = CommonHelper.CombinePath(BundleFolders.sdAbPath, bundleName);
        switch (source)
        {
            case 1:
                _assetBundleCachedFile = path!;
                ReadCachedFile();
                break;
            case 2:
                _assetBundleSourceFile = path!;
                LoadFromPackage();
                break;
            case 3:
                _assetBundleServerFile = path!;
                LoadFromServer();
                break;
            default:
                LogHelper.Error("bundle load failed:" + bundleName + " (no source)");
                Error();
                break;
        }
    }

    public virtual void LoadFromCachedFile()
    {
        if (isComplete)
        {
            return;
        }
        ResourceSeams.Files.LoadFromFileAsync(_assetBundleCachedFile, OnRead);
    }

    public virtual void LoadFromCachedFileSync()
    {
        if (HasFailed)
        {
            return;
        }
        OnRead(ResourceSeams.Files.LoadFromFile(_assetBundleCachedFile));
    }

    public virtual void LoadFromPackage()
    {
        if (HasFailed)
        {
            return;
        }
        ResourceSeams.Files.LoadFromFileAsync(_assetBundleSourceFile, OnRead);
    }

    public virtual void LoadFromServer()
    {
        // The name must be in the set before the coroutine starts. WaitForDownload takes its
        // absence as the end of the download and would read the file too early.
        bundleManager.InsertServerLoadSet(bundleName);
        if (!ResourceSeams.Downloader.GetFileIsDowning(bundleName))
        {
            ResourceSeams.Downloader.DownloadServerAB(bundleData!);
        }
        KvCoroutine.Execute(WaitForDownload());
    }

    public virtual void LoadServerFile()
    {
        ResourceSeams.Files.LoadFromWeb(_assetBundleServerFile, (bundle, error) =>
        {
            if (bundle is null)
            {
                LogHelper.Error("bundle load failed:" + bundleName + " " + error);
                Error();
                return;
            }
            OnRead(bundle);
        });
    }

    public override void Complete()
    {
        if (bundleInfo is null)
        {
            state = LoadState.State_Complete;
            bundleInfo = bundleManager.CreateBundleInfo(this, null, _bundle);
            bundleInfo.isReady = true;
            bundleInfo.onUnloaded = OnBundleUnloaded;
            if (depLoaders is not null)
            {
                foreach (var dep in depLoaders)
                {
                    if (dep != this)
                    {
                        // The dependencies have ended by now, as the loader was enqueued after
                        // them. A failed one has no record, so null is passed for it.
                        bundleInfo.AddDependency(dep.bundleInfo);
                    }
                }
            }
            _bundle = null;
        }
        base.Complete();
    }

    public override void Error()
    {
        _hasError = true;
        state = LoadState.State_Error;
        // Cleared before base.Error, which hands bundleInfo to the callbacks; null is how they
        // learn of the failure.
        bundleInfo = null;
        base.Error();
    }

    protected void ReadCachedFile()
    {
        if (AssetBundleManager.SYNC_LOAD_BUNDLE != 0)
        {
            LoadFromCachedFileSync();
        }
        else
        {
            LoadFromCachedFile();
        }
    }

    /// <summary>A finished read: a bundle completes the loader, none fails it; a loader dropped meanwhile unloads what came.</summary>
    protected void OnRead(IAssetBundle? bundle)
    {
        if (HasFailed || state == LoadState.State_Complete)
        {
            bundle?.Unload(true);
            return;
        }
        if (bundle is null)
        {
            LogHelper.Error("bundle load failed:" + bundleName);
            Error();
            return;
        }
        _bundle = bundle;
        Complete();
    }

    private IEnumerator WaitForDownload()
    {
        while (bundleManager.IsInServerLoadSet(bundleName))
        {
            if (HasFailed)
            {
                yield break;
            }
            yield return null;
        }
        if (HasFailed)
        {
            yield break;
        }
        // The name leaves the set after a failed download too, so the failure has to be asked for
        // before the file is read.
        if (bundleManager.TakeServerLoadFailure(bundleName))
        {
            LogHelper.Error("bundle load failed:" + bundleName + " (download failed)");
            Error();
            yield break;
        }
        ReadCachedFile();
    }

    private void OnBundleUnloaded(AssetBundleInfo abi)
    {
        bundleInfo = null;
        // Allows the next Start to read the bundle again. The dependency loaders are kept and
        // reused.
        state = LoadState.State_None;
        prority = 0;
    }
}
