/*
 * Moves bundle files from the content server into the download folder with coroutines. The
 * start-up loop and the background loop queue a ranked list through PushDownLoadDatas and draw
 * from it through TakeNext, while on-demand files and script packages start DownloadMissABS
 * directly. A finished request ends in HandleDownloadOneFileFinish, which records the file and
 * wakes its waiters, or in HandleDownloadFileError, which schedules another try or gives up. The
 * paths share state keyed by file name: mDowningFileSet holds the occupied slots, mRetryAt the
 * back-offs, mCurDownloadingDic what the batch still owes. Forget clears that state, so whatever
 * reads it has to run first.
 */
using System.Collections;
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

public partial class HttpDownloadMgr
{
    /// <summary>The start-up batch: fetches the list with progress display; ends when every file is in.</summary>
    public IEnumerator DownloadFiles(long downloadId, List<AssetBundleData>? fileInfos, bool silent, bool isHotFix)
    {
        if (fileInfos is null || fileInfos.Count == 0)
        {
            yield break;
        }
        mDownCount = fileInfos.Count;
        yield return StartDownloadInMainThread(fileInfos);
    }

    private IEnumerator StartDownloadInMainThread(List<AssetBundleData>? fileInfos)
    {
        // PushDownLoadDatas only adds to this total, so it must be zeroed before the list is
        // queued or the progress would include an earlier list.
        Interlocked.Exchange(ref mTotalNeedDownSize, 0);
        if (fileInfos is null || fileInfos.Count == 0)
        {
            yield break;
        }
        mDownCount = fileInfos.Count;
        mCurDownloadFileCount = fileInfos.Count;
        // With a limit of 1, HandleDownloadOneFileFinish rewrites the record file after every
        // finished file of this batch.
        LIMIT_RECORD_COUNT = 1;
        mIsDowndonwingInMainThread = true;
        PushOrEnd(fileInfos, ref mIsDowndonwingInMainThread);
        // Runs after the queueing because it shows the total size that PushDownLoadDatas has just
        // summed up.
        SetDownloadInfo();
        while (mIsDowndonwingInMainThread)
        {
            if (!TakeNext(out var entry, out var batchOver))
            {
                if (batchOver)
                {
                    mDownLoadingFiles.Clear();
                    mIsDowndonwingInMainThread = false;
                    yield break;
                }
                yield return null;
                continue;
            }
            if (!mDowningFileSet.Contains(entry!.name!))
            {
                KvCoroutine.Execute(DownloadMissABS(entry, HotUpdateDownloadedSizeChange, false, false));
            }
            else if (!mDownLoadingFiles.Contains(entry.name!))
            {
                // Another transfer already fetches this file, so none is started. The mark makes
                // HandleDownloadOneFileFinish queue the file for completion even if a loader
                // awaits it; otherwise the batch's count would not go down for it.
                mDownLoadingFiles.Add(entry.name!);
            }
        }
    }

    /// <summary>
    /// The next waiting entry whose back-off has passed, while a transfer slot is free. False when there is none
    /// now; <paramref name="batchOver"/> when nothing waits, runs or is left in the batch.
    /// </summary>
    private bool TakeNext(out AssetBundleData? entry, out bool batchOver)
    {
        entry = null;
        batchOver = false;
        // On-demand and package transfers also put their names in this set, so they use up the
        // slots of the batch.
        if (mDowningFileSet.Count >= MAX_DOWNLOAD_COUNT)
        {
            return false;
        }
        if (mNeedDownloadQueue.IsEmpty && mDowningFileSet.Count == 0)
        {
            if (mCurDownloadingDic.Count == 0)
            {
                batchOver = true;
                return false;
            }
            // An entry can leave the queue without being fetched, as when the background loop
            // skips it. It stays in mCurDownloadingDic until Forget removes it, so it is queued
            // again here once nothing waits or runs.
            foreach (var left in mCurDownloadingDic.Values)
            {
                mNeedDownloadQueue.Enqueue(left);
            }
        }
        var now = WallSeconds();
        // The bound is the queue length at the start, so entries put back at the end are not
        // looked at twice. With three entries all in back-off, three looks are made, the result is
        // false and the caller waits a frame.
        for (var looked = mNeedDownloadQueue.Count; looked > 0 && mNeedDownloadQueue.TryDequeue(out var next); looked--)
        {
            if (mRetryAt.TryGetValue(next.name!, out var at) && at > now)
            {
                // Going to the back costs the entry its place in the rank order, but lets files
                // behind it use the slot meanwhile.
                mNeedDownloadQueue.Enqueue(next);
                continue;
            }
            entry = next;
            return true;
        }
        return false;
    }

    /// <summary>Starts the background download of the after-update list, unless a batch or one runs.</summary>
    public void DownloadMissingABs()
    {
        if (mIsDowndonwingInMainThread || mIsDownloadingAllABs)
        {
            return;
        }
        var list = VersionMgr.Instance.GetAfterUpdateList();
        LogHelper.Info("download count is:" + list.Count);
        if (list.Count == 0)
        {
            VersionMgr.Instance.CloseDatabase();
            return;
        }
        // The old routine is stopped before its queue and sets are cleared, so that it cannot draw
        // from the new list.
        mDownloadloadMissABCoroutine?.Stop();
        ClearLastDownloadInfo();
        // Must be set before the routine starts: its loop runs only while the flag is up, and
        // PauseThreadDownlaod ends it by lowering the flag.
        mIsDownloadingAllABs = true;
        mDownloadloadMissABCoroutine = KvCoroutine.Execute(StartDownloadMissABs(list));
    }

    private IEnumerator StartDownloadMissABs(List<AssetBundleData> fileInfos)
    {
        // Rewrites the record file once per MAX_RECORD_COUNT finished files, 10 by default,
        // instead of after each one.
        LIMIT_RECORD_COUNT = MAX_RECORD_COUNT;
        if (fileInfos.Count == 0)
        {
            yield break;
        }
        PushOrEnd(fileInfos, ref mIsDownloadingAllABs);
        while (mIsDownloadingAllABs)
        {
            if (!TakeNext(out var entry, out var over))
            {
                if (over)
                {
                    mIsDownloadingAllABs = false;
                    yield break;
                }
                yield return null;
                continue;
            }
            var name = entry!.name!;
            if (mDowningFileSet.Contains(name) || (AssetBundleManager.Exists && AssetBundleManager.Instance.IsInServerLoadSet(name)))
            {
                // The file is left to the transfer or loader that already has it, so this loop
                // takes it off its own count.
                mCurDownloadFileCount--;
                continue;
            }
            // Counted into the totals so that the scripts' progress of the background download moves.
            KvCoroutine.Execute(DownloadMissABS(entry, DownloadedSizeUpdate, true, false));
        }
    }

    public void DownloadServerAB(AssetBundleData entry)
    {
        // Pairs with the last argument below: needReduce makes DownloadMissABS lower mCoCount when
        // the request is done. Passing true without raising the count first would drive it below
        // zero.
        mCoCount++;
        KvCoroutine.Execute(DownloadMissABS(entry, DownloadedSizeUpdate, false, true));
    }

    /// <summary>
    /// A script package for a waiting load: it retries on its own with back-off (nothing drains the batch queue
    /// for it), and when it fails for good its waiters hear it through <see cref="AssetBundleManager.ServerLoadFailed"/>.
    /// </summary>
    public void DownloadLuaPackage(AssetBundleData entry)
    {
        if (entry.name is { } name)
        {
            // Must happen before the transfer starts, since HandleDownloadFileError picks the
            // package retry path by this set.
            mPackageDownloads.Add(name);
        }
        KvCoroutine.Execute(DownloadMissABS(entry, DownloadedSizeUpdate, false, false));
    }

    /// <summary>Attempts a script package gets, fewer when the retry tunable allows fewer: a waiting scene change must not hang.</summary>
    public int PackageRetryCount => Math.Min(MAX_RETRY_DOWNLOAD_COUNT, LuaPackageRetryLimit);

    /// <summary>
    /// Queues the list for a routine. A malformed rank ends that routine with its error; its running flag goes down
    /// with it, or no later download could start.
    /// </summary>
    private void PushOrEnd(List<AssetBundleData> list, ref bool running)
    {
        try
        {
            PushDownLoadDatas(list);
        }
        catch (FormatException)
        {
            running = false;
            throw;
        }
    }

    /// <summary>Ranks the entries for the chosen profession, sorts them and queues them for the batch.</summary>
    public void PushDownLoadDatas(List<AssetBundleData> list)
    {
        var prof = ConnectHelper.connectParams.prof;
        foreach (var entry in list)
        {
            var text = entry.downSortArr;
            // An entry without rank text keeps the downSort it already has.
            if (string.IsNullOrEmpty(text))
            {
                continue;
            }
            // The text is a list of rank_profession pairs. For "3_1-5_2", profession 2 gets rank 5
            // and profession 7 stays at 0. The first match wins, and items after it are not
            // checked.
            entry.downSort = 0;
            foreach (var item in text.Split('-'))
            {
                var parts = item.Split('_');
                if (parts.Length < 2)
                {
                    // Thrown before the queueing loop below, so a malformed list leaves the queue
                    // and the size total untouched.
                    throw new FormatException("download rank item without \"_\": " + item);
                }
                // A half that is not a number counts as 0 instead of failing; only a missing "_"
                // is an error.
                var rank = int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
                var p = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var q) ? q : 0;
                if (p == prof)
                {
                    entry.downSort = rank;
                    break;
                }
            }
        }
        // Sorting a copy leaves the caller's list in its order. List.Sort is not stable, so
        // entries that compare equal may come out in any order.
        var sorted = list.ToList();
        if (sorted.Count > 0)
        {
            sorted.Sort(CompareVersionFileInfo);
        }
        foreach (var entry in sorted)
        {
            Interlocked.Add(ref mTotalNeedDownSize, entry.size);
            mNeedDownloadQueue.Enqueue(entry);
            // If a name occurs twice, both entries are queued and both sizes counted, but only the
            // later one is kept here.
            mCurDownloadingDic[entry.name!] = entry;
            lock (lockObj)
            {
                mDownTaskList.Remove(entry);
            }
        }
    }

    /// <summary>
    /// The version is a folder of its own: version 12 of a.ab lies under the root at /12/a.ab.
    /// </summary>
    private string ServerAddress(AssetBundleData entry) =>
        BundleFolders.serverResFilesRootUrl + "/" + entry.ver.ToString(CultureInfo.InvariantCulture) + "/" + entry.name;

    /// <summary>One transfer of a bundle file into the download folder.</summary>
    public IEnumerator DownloadMissABS(AssetBundleData fileInfo, Action<long>? onProgress, bool isLimitSpeed, bool needReduce)
    {
        var name = fileInfo.name;
        if (name is null)
        {
            yield break;
        }
        // A file already present with the right MD5 takes the normal finish path, so counts,
        // records and waiting loaders move on without a request.
        if (VersionMgr.Instance.IsFileInSd(name, fileInfo.md5))
        {
            if (needReduce)
            {
                mCoCount--;
            }
            HandleDownloadOneFileFinish(fileInfo);
            yield break;
        }
        // The running transfer serves this caller too, because finishing works by name.
        if (mDowningFileSet.Contains(name))
        {
            if (needReduce)
            {
                mCoCount--;
            }
            yield break;
        }
        var destination = DownloadFolder.PathOf(BundleFolders.sdAbPath, name);
        if (destination is null)
        {
            // A name that would leave the folder is never fetched: the batch goes on without it.
            if (needReduce)
            {
                mCoCount--;
            }
            // Has to come before Forget, which removes the package mark that GiveUpForLoader looks
            // at.
            GiveUpForLoader(name);
            Forget(name);
            mCurDownloadFileCount--;
            yield break;
        }
        // Claims the name and a slot. There is no yield between the check above and this line, so
        // two routines cannot both start the same file.
        mDowningFileSet.Add(name);
        curDownUrlSet.Add(name);
        var address = ServerAddress(fileInfo);
        // The bytes go to a side file that is moved to the real name only after the size and MD5
        // checks, so a broken download never replaces a good file.
        var part = destination + ".part";
        var request = WebRequest.Get(address);
        // Milliseconds become whole seconds, at least 1: 30000 gives 30, and 500 would give 0 but
        // is raised to 1.
        request.Timeout = Math.Max(1, DOWNLOAD_TIME_OUT / 1000);
        var buffer = mByteArrayPool.Rent();
        DownloadHandlerFileRange handler;
        try
        {
            handler = new DownloadHandlerFileRange(part, request, buffer, fileInfo.size, ReturnByteArray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The handler was never built and cannot return the rented buffer, so it goes back to
            // the pool here.
            ReturnByteArray(buffer);
            request.Dispose();
            if (needReduce)
            {
                mCoCount--;
            }
            HandleDownloadFileError(fileInfo, e.Message, needReduce);
            yield break;
        }
        if (onProgress is not null)
        {
            handler.DownloadedSizeUpdateEvent += onProgress;
        }
        request.DownloadHandler = handler;
        request.SendWebRequest();
        while (true)
        {
            // DownloadedSizeUpdate needs more than a second of traffic before it sets a speed;
            // until then the handler's own figure is shown.
            if (mDownloadSpeed == 0)
            {
                mDownloadSpeed = handler.Speed;
            }
            if (request.IsDone)
            {
                if (needReduce)
                {
                    mCoCount--;
                }
                var ok = request.Result == WebRequestResult.Success && handler.IsComplete && handler.IsRightFile(fileInfo.md5);
                handler.Clean();
                string? error = null;
                if (ok)
                {
                    try
                    {
                        File.Move(part, destination, true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        ok = false;
                        error = e.Message;
                    }
                }
                if (ok)
                {
                    // Clears the message only if it is the one this file's failure set; another
                    // file's error stays visible.
                    if (needReduce && GlobalContext.progressInfo.error == DownloadErrorText(name))
                    {
                        GlobalContext.progressInfo.SetError(null);
                    }
                    HandleDownloadOneFileFinish(fileInfo);
                }
                else
                {
                    // The most specific cause wins: a failed move, then the handler's refusal,
                    // then the request's error. If none is set, a short file reads like
                    // "incomplete file: 700 of 1000 bytes", and a full-length one is an MD5
                    // mismatch.
                    error ??= handler.Refusal ?? request.Error
                        ?? (handler.IsComplete ? "md5 error!" : "incomplete file: " + handler.FileSize + " of " + fileInfo.size + " bytes");
                    TryDelete(part);
                    LogHelper.Warning("下载失败:" + error + "," + address);
                    HandleDownloadFileError(fileInfo, error, needReduce);
                }
                request.Dispose();
                yield break;
            }
            if (isLimitSpeed && IsGameBusy() && !(AssetBundleManager.Exists && AssetBundleManager.Instance.IsInServerLoadSet(name)))
            {
                // While the game is busy, a background transfer is polled less and less often:
                // after 0.01 s, 0.02 s and so on, up to about 0.6 s with the default of 60. The
                // counter is shared by the transfers, and a poll that is not slowed resets it.
                mCountOverSpeedTimes = mCountOverSpeedTimes <= mMaxOverSpeedTimes ? mCountOverSpeedTimes + 1 : mMaxOverSpeedTimes;
                yield return new WaitSeconds(mCountOverSpeedTimes * 0.01f);
            }
            else
            {
                mCountOverSpeedTimes = 0;
                yield return null;
            }
        }
    }

    /// <summary>
    /// A manager that is missing or no longer alive counts as not busy. Waiting loaders count as
    /// busy, so background files give way to theirs.
    /// </summary>
    private static bool IsGameBusy() =>
        (EngineObject.Alive(GlobalContext.performManager)?.IsLowFps() ?? false)
        || (EngineObject.Alive(GlobalContext.flowManager)?.isRunning ?? false)
        || (AssetBundleManager.Exists && AssetBundleManager.Instance.HasAnyFileInServerLoad());

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.Warning("cannot delete " + path + ": " + e.Message);
        }
    }

    private void HandleDownloadOneFileFinish(AssetBundleData fileInfo)
    {
        var name = fileInfo.name!;
        VersionMgr.Instance.UpdateFileRecordInSdAsync(fileInfo);
        COUNT_DOWNLOAD++;
        if (COUNT_DOWNLOAD >= LIMIT_RECORD_COUNT)
        {
            COUNT_DOWNLOAD = 0;
            // Kept in a local because the lambda runs later, when the field may already hold the
            // new task, which would then wait for itself. Waiting for the previous write keeps two
            // rewrites from overlapping.
            var previous = mRecordWrite;
            mRecordWrite = Task.Run(() =>
            {
                previous.Wait();
                WriteRecord();
            });
        }
        var awaited = AssetBundleManager.Exists && AssetBundleManager.Instance.IsInServerLoadSet(name);
        // A file only a loader waits for is not part of a batch count, so it skips the completion
        // queue unless the start-up loop marked it as its own.
        if (!awaited || mDownLoadingFiles.Contains(name))
        {
            mDownloadCompleteQueue.Enqueue(fileInfo);
        }
        mDownLoadingFiles.Remove(name);
        Forget(name);
        if (AssetBundleManager.Exists)
        {
            AssetBundleManager.Instance.RemovePathInServerLoadSet(name);
        }
    }

    /// <summary>
    /// Also drops the failure count, so a later download of the same name starts with its full
    /// number of retries.
    /// </summary>
    private void Forget(string name)
    {
        mDowningFileSet.Remove(name);
        mDownloadTimesDic.Remove(name);
        mRetryAt.Remove(name);
        mCurDownloadingDic.Remove(name);
        curDownUrlSet.Remove(name);
        mPackageDownloads.Remove(name);
    }

    /// <summary>
    /// A failed attempt: the file waits its back-off and goes again, until the retry count is used up; then
    /// the progress shows the error and a loader waiting for it fails instead of waiting for ever.
    /// </summary>
    private void HandleDownloadFileError(AssetBundleData fileInfo, string? error, bool onDemand = false)
    {
        var name = fileInfo.name!;
        // Failures before this one; a name not in the table gives 0.
        var n = mDownloadTimesDic.GetValueOrDefault(name);
        if (mPackageDownloads.Contains(name))
        {
            HandlePackageError(fileInfo, n);
        }
        else if (n < MAX_RETRY_DOWNLOAD_COUNT)
        {
            mDownloadTimesDic[name] = n + 1;
            // The waits are 1, 2, 4, 8 and 16 s, then 30 s from the sixth failure on, where
            // doubling would give 32.
            mRetryAt[name] = WallSeconds() + RetryDelay(n + 1);
            // Frees the slot, so other files can be fetched during the wait.
            mDowningFileSet.Remove(name);
            if (onDemand)
            {
                // Nothing else drains the queue for a loader's file: it retries by itself after its wait, and
                // the player sees why the load waits.
                GlobalContext.progressInfo.SetError(DownloadErrorText(name));
                curDownUrlSet.Remove(name);
                KvCoroutine.Execute(RetryOnDemand(fileInfo, RetryDelay(n + 1)));
            }
            else if (n <= 3 && runningDownloadThreads > 0)
            {
                // Only the first four failures (n from 0 to 3) go to the download threads, and
                // only while some run. Otherwise the file returns to the queue, where TakeNext
                // holds it until its back-off has passed.
                PutDownloadTask(fileInfo);
            }
            else
            {
                mNeedDownloadQueue.Enqueue(fileInfo);
            }
        }
        else
        {
            GlobalContext.progressInfo.SetError(DownloadErrorText(name));
            GiveUpForLoader(name);
            if (onDemand)
            {
                Forget(name);
            }
        }
        VersionMgr.Instance.DeleteFileRecordInSd(fileInfo);
        // The first three failures of a file stay below error level; from the fourth (n = 3) each
        // is logged as an error.
        if (n + 1 >= 4)
        {
            LogHelper.Error(string.Format("download failed fileName:{0};error:{1}", name, error ?? string.Empty));
        }
    }

    private void HandlePackageError(AssetBundleData fileInfo, int failures)
    {
        var name = fileInfo.name!;
        // Gives up the slot only. The name stays in curDownUrlSet, so GetFileIsDowning remains
        // true during the back-off.
        mDowningFileSet.Remove(name);
        // With a retry count of 3, failures 0, 1 and 2 lead to waits of 1, 2 and 4 s; the fourth
        // failed attempt arrives with 3 and gives up.
        if (failures < PackageRetryCount)
        {
            // Stays in the downloading set while it waits, so a second load joins this one.
            mDownloadTimesDic[name] = failures + 1;
            KvCoroutine.Execute(RetryPackage(fileInfo, RetryDelay(failures + 1)));
            return;
        }
        LogHelper.Error("script package download gave up after " + (failures + 1) + " attempts: " + name);
        GlobalContext.progressInfo.SetError(DownloadErrorText(name));
        GiveUpForLoader(name);
        Forget(name);
    }

    private IEnumerator RetryPackage(AssetBundleData fileInfo, double seconds)
    {
        var at = WallSeconds() + seconds;
        while (WallSeconds() < at)
        {
            yield return null;
        }
        // If the mark is gone, Forget has run during the wait, so the package was finished or
        // given up elsewhere and needs no new attempt.
        if (mPackageDownloads.Contains(fileInfo.name!))
        {
            KvCoroutine.Execute(DownloadMissABS(fileInfo, DownloadedSizeUpdate, false, false));
        }
    }

    // Back-offs spare the server in wall-clock seconds, whatever the frame clock does.
    private static double WallSeconds() => Environment.TickCount64 / 1000.0;

    /// <summary>
    /// The text also serves as a key: DownloadMissABS compares it with the shown error to see
    /// whether that error belongs to its file.
    /// </summary>
    private static string DownloadErrorText(string name) =>
        (EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance).GetTextFormat(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, name);

    private IEnumerator RetryOnDemand(AssetBundleData fileInfo, double seconds)
    {
        var at = WallSeconds() + seconds;
        while (WallSeconds() < at)
        {
            yield return null;
        }
        // Without a bundle manager there is no waiting set to ask, so the retry goes ahead.
        if (AssetBundleManager.Exists && !AssetBundleManager.Instance.IsInServerLoadSet(fileInfo.name!))
        {
            // No loader waits for it any more.
            Forget(fileInfo.name!);
            yield break;
        }
        // Goes through DownloadServerAB because the failed attempt has already lowered mCoCount
        // and the new one must raise it again.
        DownloadServerAB(fileInfo);
    }

    private void GiveUpForLoader(string name)
    {
        // Reports the failure only if a loader or a script package waits for the name; for a plain
        // batch file it does nothing.
        if (AssetBundleManager.Exists && (AssetBundleManager.Instance.IsInServerLoadSet(name) || mPackageDownloads.Contains(name)))
        {
            AssetBundleManager.Instance.ServerLoadFailed(name);
        }
    }
}
