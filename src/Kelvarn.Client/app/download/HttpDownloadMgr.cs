using System.Collections.Concurrent;
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Fetches missing bundle files from the content server into the download folder, checks each against its
/// manifest MD5, records it and hands it back to the main loop one per frame: the start-up batch, the
/// background download of the after-update list, on-demand transfers for loaders, and the patch archive.
/// </summary>
public partial class HttpDownloadMgr : KvSingleton<HttpDownloadMgr>, IDownloadService, IBundleDownloader
{
    public static readonly object lockObj = new();

    private static bool s_Exists;

    private int mCurDownloadFileCount;
    public int MAX_DOWNLOAD_THREAD = 1;
    public int MAX_RETRY_DOWNLOAD_COUNT = 9999;
    public int DOWNLOAD_TIME_OUT = 30000;
    public int mMaxOverSpeedTimes = 60;
    private bool mIsDownloadingAllABs;
    private long mdownloadId;
    public int mThreadSleepMilSec = 20;
    private long mTotalDownSize;
    private long mTotalNeedDownSize;
    private double mDownloadSpeed;
    private int mDownCount;
    private int mCountOverSpeedTimes;
    public int MAX_DOWNLOAD_COUNT = 2;
    private int COUNT_DOWNLOAD;
    public int MAX_RECORD_COUNT = 10;
    private int LIMIT_RECORD_COUNT;
    private readonly HashSet<string> mDowningFileSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> mDownloadTimesDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> mRetryAt = new(StringComparer.Ordinal);
    private readonly List<string> mDownLoadingFiles = new();
    private readonly ConcurrentQueue<AssetBundleData> mNeedDownloadQueue = new();
    private readonly Dictionary<string, AssetBundleData> mCurDownloadingDic = new(StringComparer.Ordinal);
    private bool mIsDowndonwingInMainThread;
    private readonly ConcurrentQueue<AssetBundleData> mDownloadCompleteQueue = new();
    private RoutineHandle? mDownloadloadMissABCoroutine;
    private bool mIsAutoUpdate;
    private readonly ByteArrayPool mByteArrayPool = new(1048576, 4);
    private readonly HashSet<string> curDownUrlSet = new(StringComparer.Ordinal);
    private readonly HashSet<string> mPackageDownloads = new(StringComparer.Ordinal);
    private float mLastTime;
    private long mCountSpeedSize;
    private long mSeenDownSize;
    private float mSeenDownAt;
    private int mCoCount;
    private Task mRecordWrite = Task.CompletedTask;
    private volatile string? mRecordWriteError;

    /// <summary>Longest wait before a failed file is tried again; the wait doubles from 1 s up to this.</summary>
    public const double MaxRetryDelaySeconds = 30;

    /// <summary>Retries of a script package after its first failed attempt.</summary>
    public const int LuaPackageRetryLimit = 3;

    public static bool Exists => s_Exists;

    /// <summary>Simultaneous connections per host the transfers may open.</summary>
    public int connectionLimitCount = 200;

    public bool isAutoUpdate => mIsAutoUpdate;

    bool IDownloadService.mIsAutoUpdate
    {
        get => mIsAutoUpdate;
        set => mIsAutoUpdate = value;
    }

    /// <summary>On-demand transfers in flight.</summary>
    public int coCount => mCoCount;

    public int curDownloadFileCount => mCurDownloadFileCount;

    public bool isDownloadingInMainThread => mIsDowndonwingInMainThread;

    /// <summary>The last rewrite of the record file started on a worker (tests wait for it).</summary>
    public Task recordWrite => mRecordWrite;

    /// <summary>Why the last rewrite of the record file failed (disk full, no permission); null once one succeeds.</summary>
    public string? recordWriteError => mRecordWriteError;

    /// <summary>Rewrites the record file; a failure is logged and kept in <see cref="recordWriteError"/>, never thrown.</summary>
    public bool WriteRecord()
    {
        try
        {
            VersionMgr.Instance.UpdateRecordInTxt();
            mRecordWriteError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mRecordWriteError = e.Message;
            LogHelper.Error("the list of updated files cannot be written: " + e.Message);
            return false;
        }
    }

    protected override void Init()
    {
        base.Init();
        s_Exists = true;
        connectionLimitCount = 200;
        WebRequest.ConnectionsPerServer = connectionLimitCount;
        mChildThreadException += ShowThreadException;
    }

    protected override void Uninit()
    {
        DestroyDownThread();
        StopPatchThread();
        s_Exists = false;
        base.Uninit();
    }

    /// <summary>Reads the download tunables; a value of 1 or more replaces the field.</summary>
    public void InitDownloadParam()
    {
        Take("threadSleepMilSec", ref mThreadSleepMilSec);
        Take("downThreadCount", ref MAX_DOWNLOAD_THREAD);
        Take("maxDownFileCount", ref MAX_DOWNLOAD_COUNT);
        Take("maxRetryDownloadCount", ref MAX_RETRY_DOWNLOAD_COUNT);
        Take("downloadTimeOut", ref DOWNLOAD_TIME_OUT);
        Take("overSpeedTimes", ref mMaxOverSpeedTimes);
        var record = ParamConfigHelper.GetInt("maxRecordCount", 0);
        if (record >= 1)
        {
            MAX_RECORD_COUNT = record;
            LIMIT_RECORD_COUNT = record;
        }
        Take("connectionLimitCount", ref connectionLimitCount);
        WebRequest.ConnectionsPerServer = connectionLimitCount;
    }

    private static void Take(string key, ref int field)
    {
        var value = ParamConfigHelper.GetInt(key, 0);
        if (value >= 1)
        {
            field = value;
        }
    }

    public void StopAllDownload()
    {
        DestroyDownThread();
        StopPatchThread();
        mDownloadCompleteQueue.Clear();
    }

    public void DestroyDownThread()
    {
        PauseThreadDownlaod();
        StopDownloadThreads();
    }

    public void PauseThreadDownlaod()
    {
        if (!mNeedStop)
        {
            autoEvent.Reset();
            mNeedStop = true;
        }
        ClearLastDownloadInfo();
        mIsDownloadingAllABs = false;
    }

    public void ClearLastDownloadInfo()
    {
        mDowningFileSet.Clear();
        mNeedDownloadQueue.Clear();
        mCurDownloadingDic.Clear();
        mIsDowndonwingInMainThread = false;
    }

    public long GetDownloadId(long downloadId)
    {
        if (mdownloadId == -1)
        {
            mdownloadId = 0;
        }
        if (downloadId != 0)
        {
            return downloadId;
        }
        mdownloadId++;
        return mdownloadId;
    }

    /// <summary>The next shared download id (the triggers take theirs here too).</summary>
    internal long NextDownloadId()
    {
        mdownloadId = mdownloadId == -1 ? 1 : mdownloadId + 1;
        return mdownloadId;
    }

    public bool GetFileIsDowning(string name) => curDownUrlSet.Contains(name);

    public long GetDownloadSize() => Interlocked.Read(ref mTotalNeedDownSize);

    public long GetDownloadedSize() => Interlocked.Read(ref mTotalDownSize);

    public double GetDownloadSpeed() => mDownloadSpeed;

    public bool GetIsDownloadingMissABS() => mIsDownloadingAllABs;

    public static long GetTotalDownloadSize(IEnumerable<AssetBundleData> fileInfos) => fileInfos.Sum(f => f.size);

    /// <summary>Entries with a download rank before those without; lower ranks first.</summary>
    public static int CompareVersionFileInfo(AssetBundleData? file1, AssetBundleData? file2) => VersionMgr.CompareFileSort(file1, file2);

    /// <summary>Seconds to wait before attempt <paramref name="failures"/> + 1: 1, 2, 4, ... up to 30.</summary>
    public static double RetryDelay(int failures) =>
        failures <= 0 ? 0 : Math.Min(MaxRetryDelaySeconds, Math.Pow(2, Math.Min(failures, 16) - 1));

    /// <summary>Seconds without a received byte after which a transfer counts as stalled and its speed as 0.</summary>
    public const float StallSeconds = 2f;

    protected override void Loop()
    {
        WatchStall();
        if (!mDownloadCompleteQueue.TryDequeue(out var entry))
        {
            return;
        }
        HandleFileDownloadSuccess(entry);
    }

    // The speed is measured only when bytes arrive, so a transfer that stalls would keep showing its last speed.
    private void WatchStall()
    {
        var size = Interlocked.Read(ref mTotalDownSize);
        var now = Time.RealtimeSinceStartup;
        if (size != mSeenDownSize)
        {
            mSeenDownSize = size;
            mSeenDownAt = now;
            return;
        }
        if (mDownloadSpeed > 0 && now - mSeenDownAt > StallSeconds)
        {
            mDownloadSpeed = 0;
            mCountSpeedSize = 0;
            mLastTime = now;
            GlobalContext.progressInfo.downloadedSpeed = 0;
        }
    }

    private void HandleFileDownloadSuccess(AssetBundleData entry)
    {
        mCurDownloadFileCount--;
        if (mIsDowndonwingInMainThread)
        {
            // The count moves when a file is in, not only when the next chunk arrives: the last file shows too.
            ShowProgress();
        }
        if (mCurDownloadFileCount <= 0)
        {
            // The batch is over when its record file is written.
            mRecordWrite.Wait(TimeSpan.FromSeconds(10));
            EventDispatcher.Instance.Execute(KvEventType.OnDownloadFileComplete, 0L);
        }
        if (ReferenceEquals(entry, mPatchVersionInfo))
        {
            return;
        }
        var version = VersionMgr.Instance;
        if (version.GetMissingABsCount() == 0 && version.GetCoreABsCount() == 0 && version.GetPredownFileCount() == 0)
        {
            DestroyDownThread();
            EventDispatcher.Instance.Execute(KvEventType.OnAllResourcesDownloaded, Array.Empty<object>());
        }
        version.CheckIsFinishDownloadAllAB();
    }

    public void DownloadedSizeUpdate(long size)
    {
        mCountSpeedSize += size;
        var now = Time.RealtimeSinceStartup;
        if (mLastTime == 0f)
        {
            mLastTime = now;
        }
        else if (now - mLastTime > 1f)
        {
            mDownloadSpeed = mCountSpeedSize / (now - mLastTime);
            mLastTime = now;
            mCountSpeedSize = 0;
        }
        Interlocked.Add(ref mTotalDownSize, size);
    }

    public void HotUpdateDownloadedSizeChange(long size)
    {
        DownloadedSizeUpdate(size);
        ShowProgress();
    }

    public void SetDownloadInfo()
    {
        long received;
        lock (lockObj)
        {
            received = mDownloadProgressDic.Values.Sum();
        }
        Interlocked.Exchange(ref mTotalDownSize, received);
        ShowProgress();
    }

    private void ShowProgress()
    {
        var info = GlobalContext.progressInfo;
        info.SetCount(mDownCount - mCurDownloadFileCount, mDownCount);
        info.SetDownloadedInfo(GetDownloadedSize(), GetDownloadSize(), (long)mDownloadSpeed);
    }

    public void ReturnByteArray(byte[] bytes) => mByteArrayPool.Return(bytes);
}
