/*
 * Passes a new id to a download delegate and picks that id's completion out of the shared event
 * bus. StartDownload subscribes first and then calls ContinueDonwload, which replaces the current
 * id, so a completion for an earlier id is ignored.
 */
namespace Kelvarn.Game;

/// <summary>Hands a fresh download id to its delegate and reports when the download with that id completes.</summary>
public class ResourceDownloadTrigger : ScriptBehaviour
{
    public delegate void DownloadDelegate(long downloadId);

    public delegate void OnDownloadFinished();

    public DownloadDelegate? downloadDelegate;
    public OnDownloadFinished? onDownloadFinished;
    private long mCurrentDownId;
    private EventDispatcher? mBus;

    public long currentDownId => mCurrentDownId;

    public void StartDownload()
    {
        mBus = EventDispatcher.Instance;
        mBus.Register(KvEventType.OnDownloadFileComplete, OnDownloadFileComplete);
        ContinueDonwload();
    }

    public void ContinueDonwload()
    {
        if (downloadDelegate is null)
        {
            return;
        }

        // The id is stored before the delegate runs, so a completion raised during that call
        // already matches it.
        mCurrentDownId = HttpDownloadMgr.Instance.NextDownloadId();
        downloadDelegate(mCurrentDownId);
    }

    public void OnDownloadFileComplete(long downId)
    {
        if (downId == mCurrentDownId)
        {
            onDownloadFinished?.Invoke();
        }
    }

    protected override void OnDestroying()
    {
        if (IsAlive(mBus))
        {
            mBus!.UnRegister(KvEventType.OnDownloadFileComplete, OnDownloadFileComplete);
        }
        base.OnDestroying();
    }
}
