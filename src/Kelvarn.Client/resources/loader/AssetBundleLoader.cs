namespace Kelvarn;

/// <summary>
/// Brings one bundle of the manifest into memory for the manager: dependencies first, then a read slot, then
/// the read. Loaders compare by priority (lower first), then by id. Main thread only.
/// </summary>
public abstract class AssetBundleLoader : IComparable<AssetBundleLoader>
{
    public static int idCounter;

    public LoadAssetCompleteHandler? onComplete;
    public string bundleName = string.Empty;
    public AssetBundleData? bundleData;
    public AssetBundleInfo? bundleInfo;
    public AssetBundleManager bundleManager = null!;
    public LoadState state = LoadState.State_None;

    /// <summary>True while the loader holds one of the manager's read slots.</summary>
    public bool isLoading;

    public AssetBundleLoader[]? depLoaders;
    private int _prority;
    private int _id;

    protected AssetBundleLoader()
    {
        _id = idCounter++;
    }

    /// <summary>0 means not set; setting passes the priority down to the dependencies.</summary>
    public int prority
    {
        get => _prority;
        set
        {
            if (_prority != value)
            {
                _prority = value;
                RefreshPrority();
            }
        }
    }

    public int id
    {
        get => _id;
        set => _id = value;
    }

    public virtual bool isComplete => state is LoadState.State_Error or LoadState.State_Complete;

    /// <summary>Makes every dependency at least as urgent as this loader.</summary>
    public void RefreshPrority()
    {
        if (depLoaders is null)
        {
            return;
        }
        foreach (var d in depLoaders)
        {
            if (d._prority != 0)
            {
                var smaller = Math.Min(d._prority, _prority);
                if (smaller != d._prority)
                {
                    d._prority = smaller;
                    d.RefreshPrority();
                }
                d._id = Math.Max(d._id, _id);
            }
            else if (_prority != 0)
            {
                d._prority = _prority;
                d.RefreshPrority();
            }
        }
    }

    public virtual int CompareTo(AssetBundleLoader? other)
    {
        if (other is null)
        {
            return -1;
        }
        var byPriority = _prority.CompareTo(other._prority);
        return byPriority != 0 ? byPriority : _id.CompareTo(other._id);
    }

    public virtual void Start()
    {
        _id = idCounter++;
    }

    public virtual void LoadBundle()
    {
        isLoading = true;
    }

    public virtual void Complete()
    {
        FireComplete();
        try
        {
            bundleManager.LoadComplete(this);
        }
        finally
        {
            isLoading = false;
        }
    }

    public virtual void Error()
    {
        FireComplete();
        try
        {
            bundleManager.LoadError(this);
        }
        finally
        {
            // The slot went back in LoadError; a second error must not give it back again.
            isLoading = false;
        }
    }

    public void FireEvent() => FireComplete();

    /// <summary>Dropped by a clean-up: no callbacks, no slot, and a bundle that still arrives is unloaded.</summary>
    public virtual void Abandon()
    {
        onComplete = null;
        isLoading = false;
        state = LoadState.State_Error;
    }

    /// <summary>Takes the callbacks, clears the field and calls each one on its own, so one that throws cannot skip the others.</summary>
    protected void FireComplete()
    {
        var handlers = onComplete;
        onComplete = null;
        if (handlers is null)
        {
            return;
        }
        var info = bundleInfo;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((LoadAssetCompleteHandler)handler)(info);
            }
            catch (Exception e)
            {
                LogHelper.Exception(e);
            }
        }
    }
}
