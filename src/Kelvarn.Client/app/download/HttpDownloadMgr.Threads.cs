/*
 * Runs a small pool of workers that take entries from mDownTaskList and start a web client for
 * each. StartThreadDownload copies what the workers need, starts them and opens the gate; the
 * clients then report through OnThreadProgress and OnThreadComplete. A completed file is checked
 * by digest, moved into place, recorded and queued, while a failed one goes through
 * ThreadFileFailed for another try. The task list, the set of running names and the retry counts
 * are shared between threads and guarded by lockObj.
 */
using System.Globalization;
using System.Security.Cryptography;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The thread transfer mode: worker threads take files from a task list and fetch them with web clients, off the
/// main loop. No flow of the game starts it; <see cref="StartThreadDownload"/> does.
/// </summary>
public partial class HttpDownloadMgr
{
    /// <summary>
    /// A manual-reset gate despite its name: one Set lets all workers through, and it stays open
    /// until Reset. It is static, so instances share it.
    /// </summary>
    private static readonly ManualResetEventSlim autoEvent = new(false);

    private Thread[] mRunDonwloadThreads = [];
    /// <summary>
    /// Taken from the front, so an entry inserted at index 0 is next.
    /// </summary>
    private readonly List<AssetBundleData> mDownTaskList = new();
    /// <summary>
    /// True while no workers should run. It is volatile because the workers poll it without the
    /// lock.
    /// </summary>
    private volatile bool mNeedStop = true;
    private readonly Dictionary<string, long> mDownloadProgressDic = new(StringComparer.Ordinal);
    private ChildThreadExceptionHandler? mChildThreadExceptionHandlers;
    /// <summary>
    /// This and the two fields below are copies made before the workers start, so that the workers
    /// need not ask the managers themselves.
    /// </summary>
    private VersionMgr? mThreadVersion;
    private string mThreadSdFolder = string.Empty;
    private string mThreadServerRoot = string.Empty;
    /// <summary>
    /// Clients with a fetch under way, kept so that a stop can cancel them; OnThreadComplete
    /// removes and disposes each one.
    /// </summary>
    private readonly List<SWebClient> mThreadClients = new();

    /// <summary>Hears errors of the transfer threads; handlers join and leave without a lock.</summary>
    public event ChildThreadExceptionHandler? mChildThreadException
    {
        add
        {
            ChildThreadExceptionHandler? seen, combined;
            do
            {
                seen = Volatile.Read(ref mChildThreadExceptionHandlers);
                combined = (ChildThreadExceptionHandler?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref mChildThreadExceptionHandlers, combined, seen) != seen);
        }
        remove
        {
            ChildThreadExceptionHandler? seen, left;
            do
            {
                seen = Volatile.Read(ref mChildThreadExceptionHandlers);
                left = (ChildThreadExceptionHandler?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref mChildThreadExceptionHandlers, left, seen) != seen);
        }
    }

    /// <summary>Worker threads that run now.</summary>
    public int runningDownloadThreads => mRunDonwloadThreads.Count(t => t.IsAlive);

    /// <summary>Files in the thread mode's task list.</summary>
    public int downTaskCount
    {
        get
        {
            lock (lockObj)
            {
                return mDownTaskList.Count;
            }
        }
    }

    /// <summary>
    /// Starts <see cref="MAX_DOWNLOAD_THREAD"/> worker threads over the task list and opens their gate. The
    /// folders and the version manager are taken here, on the main thread.
    /// </summary>
    public void StartThreadDownload()
    {
        // Ends an earlier set of workers first, since the array that tracks them is replaced
        // below.
        DestroyDownThread();
        mThreadVersion = VersionMgr.Instance;
        mThreadSdFolder = BundleFolders.sdAbPath;
        mThreadServerRoot = BundleFolders.serverResFilesRootUrl;
        // Cleared before any thread starts, because a worker that still saw the flag set would
        // leave its loop at once.
        mNeedStop = false;
        mRunDonwloadThreads = new Thread[Math.Max(1, MAX_DOWNLOAD_THREAD)];
        for (var i = 0; i < mRunDonwloadThreads.Length; i++)
        {
            mRunDonwloadThreads[i] = new Thread(DownloadThreadFunc) { IsBackground = true, Name = "download " + i };
            mRunDonwloadThreads[i].Start(i);
        }
        autoEvent.Set();
    }

    private void DownloadThreadFunc(object? state)
    {
        try
        {
            while (!mNeedStop)
            {
                autoEvent.Wait();
                // Checked again after the wait, because a stop opens the gate too and the worker
                // must not take another task then.
                if (mNeedStop)
                {
                    break;
                }
                var started = false;
                // The order matters: GetDownloadTask removes the entry from the list, so it is
                // asked only when the count of running files leaves room.
                if (DowningCount() < MAX_DOWNLOAD_COUNT && GetDownloadTask() is { } entry)
                {
                    lock (lockObj)
                    {
                        // A name already being fetched is not started twice. The duplicate is
                        // dropped and taken off the count of files to do.
                        if (mDowningFileSet.Contains(entry.name!))
                        {
                            Interlocked.Decrement(ref mCurDownloadFileCount);
                        }
                        else
                        {
                            mDowningFileSet.Add(entry.name!);
                            DownFileAsync(entry);
                            started = true;
                        }
                    }
                }
                if (!started)
                {
                    // The gate stays open while the list is empty or the limit is reached, so
                    // without this pause the loop would spin.
                    Thread.Sleep(mThreadSleepMilSec);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An error that escapes the loop ends this worker; handlers hear of it on the worker's
            // own thread.
            OnThreadExceptionHappened(e);
        }
    }

    private int DowningCount()
    {
        lock (lockObj)
        {
            return mDowningFileSet.Count;
        }
    }

    private AssetBundleData? GetDownloadTask()
    {
        lock (lockObj)
        {
            if (mDownTaskList.Count == 0)
            {
                return null;
            }
            var entry = mDownTaskList[0];
            mDownTaskList.RemoveAt(0);
            return entry;
        }
    }

    /// <summary>A new batch for the worker threads: the totals start again and the entries not yet listed join the list.</summary>
    public void PutDownloadTask(Dictionary<string, AssetBundleData> map, bool isforceFirst)
    {
        Interlocked.Exchange(ref mTotalDownSize, 0);
        Interlocked.Exchange(ref mTotalNeedDownSize, 0);
        // Both counters start at the size of the batch, while the list may grow by less: with
        // three entries of which one is already listed, the counters show 3 and two are added. The
        // size total counts all three.
        mDownCount = map.Count;
        Volatile.Write(ref mCurDownloadFileCount, map.Count);
        lock (lockObj)
        {
            // Progress of the previous batch is dropped, or its bytes would be counted against the
            // new total.
            mDownloadProgressDic.Clear();
            foreach (var entry in map.Values)
            {
                Interlocked.Add(ref mTotalNeedDownSize, entry.size);
                if (!mDownTaskList.Contains(entry))
                {
                    mDownTaskList.Add(entry);
                }
            }
        }
        SetDownloadInfo();
    }

    /// <summary>One file to the front of the task list.</summary>
    public void PutDownloadTask(AssetBundleData entry)
    {
        lock (lockObj)
        {
            mDownTaskList.Insert(0, entry);
        }
    }

    /// <summary>
    /// Null when the entry's name gives no path in the download folder; otherwise the parent folder
    /// exists on return, as the client needs it to create its file.
    /// </summary>
    private string? ThreadDestination(AssetBundleData entry)
    {
        var destination = DownloadFolder.PathOf(mThreadSdFolder, entry.name);
        if (destination is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        }
        return destination;
    }

    /// <summary>Starts a web client's fetch of the file (caller holds the lock).</summary>
    private void DownFileAsync(AssetBundleData entry)
    {
        var destination = ThreadDestination(entry)
            ?? throw new IOException("refused a file name outside the download folder: " + entry.name);
        // The version is part of the address: version 12 of "a/b.ab" is fetched from the server
        // root plus "/12/a/b.ab".
        var address = mThreadServerRoot + "/" + entry.ver.ToString(CultureInfo.InvariantCulture) + "/" + entry.name;
        var client = new SWebClient(DOWNLOAD_TIME_OUT, entry, false);
        mThreadClients.Add(client);
        // The client writes beside the destination, so a broken or unchecked file never takes the
        // final name.
        var part = destination + ".part";
        client.DownloadFileAsync(address, part, OnThreadProgress, (c, error, cancelled) => OnThreadComplete(c, part, destination, error, cancelled));
    }

    /// <summary>Only the destination folder is prepared.</summary>
    private void DownFileAsyncLowGC(AssetBundleData entry) => ThreadDestination(entry);

    private void OnThreadProgress(SWebClient client, long received)
    {
        var entry = client.fileInfo;
        lock (lockObj)
        {
            // Stored per name, so a newer report replaces the older one. The cap keeps a file from
            // counting for more than its listed size: 1200 bytes received of 1000 count as 1000.
            mDownloadProgressDic[entry.name!] = Math.Min(received, entry.size);
        }
        SetDownloadInfo();
        var seconds = DateTime.Now.TimeOfDay.TotalSeconds - client.startTime;
        // The clock is the time of day, so the span can be zero or, past midnight, negative; the
        // last speed is kept then.
        if (seconds > 0)
        {
            mDownloadSpeed = received / seconds;
        }
        if (client.isInChildThread)
        {
            LimitDownloadFileSpeed();
        }
    }

    /// <summary>Slows a transfer thread while the game is busy or the logic link's allowance is passed.</summary>
    private void LimitDownloadFileSpeed()
    {
        // An allowance of 0 sets no speed limit. Managers that are missing or destroyed count as
        // not busy.
        var allowance = EngineObject.Alive(GlobalContext.protoManager)?.downSpeed ?? 0;
        var busy = (EngineObject.Alive(GlobalContext.performManager)?.IsLowFps() ?? false)
            || (allowance > 0 && mDownloadSpeed > allowance)
            || (EngineObject.Alive(GlobalContext.flowManager)?.isRunning ?? false);
        if (!busy)
        {
            mCountOverSpeedTimes = 0;
            return;
        }
        // Each busy report in a row lengthens the pause by one mThreadSleepMilSec until the limit
        // is reached, and a single calm report sets it back to nothing.
        mCountOverSpeedTimes = mCountOverSpeedTimes <= mMaxOverSpeedTimes ? mCountOverSpeedTimes + 1 : mMaxOverSpeedTimes;
        Thread.Sleep(mCountOverSpeedTimes * mThreadSleepMilSec);
    }

    private void OnThreadComplete(SWebClient client, string part, string destination, Exception? error, bool cancelled)
    {
        var entry = client.fileInfo;
        var name = entry.name!;
        lock (lockObj)
        {
            try
            {
                // A cancelled fetch is neither a failure nor a success: its part file and retry
                // count go, and no retry is queued.
                if (cancelled)
                {
                    mDowningFileSet.Remove(name);
                    mDownloadTimesDic.Remove(name);
                    TryDelete(part);
                    return;
                }
                var failure = error?.Message;
                if (failure is null)
                {
                    string md5;
                    // The stream is closed before the move below, which could otherwise fail on a
                    // file still open.
                    using (var stream = File.OpenRead(part))
                    {
                        md5 = Convert.ToHexString(MD5.HashData(stream));
                    }
                    if (VersionMgr.CheckMD5(md5, entry.md5))
                    {
                        // Replaces an older version of the file, and is reached only when the
                        // digest matches.
                        File.Move(part, destination, true);
                    }
                    else
                    {
                        failure = "md5 error!";
                    }
                }
                if (failure is not null)
                {
                    TryDelete(part);
                    ThreadFileFailed(entry, failure, client.isInChildThread);
                    return;
                }
                // Recorded like a file of the main transfer, or the next lookup would fetch it again.
                if (mThreadVersion != null)
                {
                    mThreadVersion.UpdateFileRecordInSdAsync(entry);
                }
                // Queued only after the file is in place and recorded, so whoever takes the entry
                // finds it ready.
                mDownloadCompleteQueue.Enqueue(entry);
                mDowningFileSet.Remove(name);
                mDownloadTimesDic.Remove(name);
                mCurDownloadingDic.Remove(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(part);
                ThreadFileFailed(entry, e.Message, client.isInChildThread);
            }
            finally
            {
                mThreadClients.Remove(client);
                client.Dispose();
            }
        }
    }

    // The failure rule of the main transfer, on a client thread (caller holds the lock).
    private void ThreadFileFailed(AssetBundleData entry, string error, bool isInChildThread)
    {
        var name = entry.name!;
        // Failures before this one, 0 for a name not seen yet. The first failure therefore reads 0
        // and stores 1.
        var n = mDownloadTimesDic.GetValueOrDefault(name);
        if (n < MAX_RETRY_DOWNLOAD_COUNT)
        {
            // Early failures on a child thread go back to the front of the workers' list; later
            // ones, and those from elsewhere, go to mNeedDownloadQueue instead.
            if (n <= 3 && isInChildThread)
            {
                mDownTaskList.Insert(0, entry);
            }
            else
            {
                mNeedDownloadQueue.Enqueue(entry);
            }
            mDownloadTimesDic[name] = n + 1;
            // The name has to leave the running set, or the worker that takes the entry again
            // would drop it as a duplicate.
            mDowningFileSet.Remove(name);
        }
        else
        {
            GlobalContext.progressInfo.SetError(DownloadErrorText(name));
        }
        if (mThreadVersion != null)
        {
            // The record goes after every failure, retried or not, so a file that did not arrive
            // is not listed as present.
            mThreadVersion.DeleteFileRecordInSd(entry);
        }
        // Only the fourth and later failures are logged; the first three pass silently.
        if (n + 1 > 3)
        {
            LogHelper.Warning(string.Format("download failed fileName:{0};error:{1}", name, error));
        }
    }

    /// <summary>Hands an error of a transfer thread to <see cref="mChildThreadException"/>.</summary>
    public void OnThreadExceptionHappened(Exception ex) => Volatile.Read(ref mChildThreadExceptionHandlers)?.Invoke(ex);

    /// <summary>The manager's own handler: the error is logged.</summary>
    public void ShowThreadException(Exception ex) => LogHelper.Error("download thread error: " + ex.Message);

    /// <summary>
    /// mNeedStop must be true before this runs, as it is not set here; otherwise the workers go on
    /// and each join waits its full five seconds. The caller must not hold lockObj, which a worker
    /// may need in order to finish.
    /// </summary>
    private void StopDownloadThreads()
    {
        // The gate opens once more so that waiting threads see the stop flag, then closes again.
        autoEvent.Set();
        foreach (var thread in mRunDonwloadThreads)
        {
            if (thread != Thread.CurrentThread)
            {
                thread.Join(TimeSpan.FromSeconds(5));
            }
        }
        mRunDonwloadThreads = [];
        // Closed again so that the next set of workers waits until StartThreadDownload has started
        // them all.
        autoEvent.Reset();
        // Workers only start fetches, which go on without them, so the clients need their own
        // cancel. Joining first lets a worker finish adding its client before the list is walked.
        lock (lockObj)
        {
            foreach (var client in mThreadClients)
            {
                client.CancelAsync();
            }
        }
    }
}
