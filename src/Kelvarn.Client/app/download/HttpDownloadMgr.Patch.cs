/*
 * Downloads one patch archive on a background thread, resuming from a partial temp file, and puts
 * it in place only after its digest matches. StartDownloadPatchPackage is a coroutine on the main
 * loop that starts a PatchAttempt and then polls mIsPatchDownloadState each frame; the attempt
 * reports back only through that word and the fields beside it. A failed attempt asks for a retry
 * until the limit is reached, then sets mIsDownPatchError and finishes. Success puts the entry in
 * mDownloadCompleteQueue, and giving up runs the callback.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Kelvarn.Engine;

namespace Kelvarn.Game;

public partial class HttpDownloadMgr
{
    public const string PATCH_TEMP_NAME = "patch_package.7z";
    public const int PATCH_NEEDED = 0;
    public const int PATCH_RUNNING = 1;
    /// <summary>
    /// Means that no attempt is left to run, not that it went well: giving up ends here too, and
    /// patchGaveUp tells the two apart.
    /// </summary>
    public const int PATCH_FINISHED = 2;
    public const int PATCH_RETRY = 3;
    private const int PatchChunkSize = 8192;

    /// <summary>
    /// Automatic decompression is off because the resume offset, the size check and the digest all
    /// count the bytes as sent. The client has no overall timeout, since each attempt brings its
    /// own idle timeout.
    /// </summary>
    private static readonly HttpClient s_PatchClient = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Shared by the coroutine and the transfer thread, so it is read and written through Volatile.
    /// The usual path is NEEDED, RUNNING, then FINISHED, or RETRY and back to RUNNING.
    /// </summary>
    private int mIsPatchDownloadState;
    private AssetBundleData? mPatchVersionInfo;
    private Thread? mPatchDownloadThread;
    private CancellationTokenSource? mPatchStop;
    /// <summary>
    /// Failures that still lead to a retry. With 3, the first three failures try again and the
    /// fourth gives up.
    /// </summary>
    public int mDownPatchErrorMaxCount = 3;
    private int mCurDownPatchCount;
    private int mPatchDigestMisses;
    private volatile bool mIsDownPatchError;

    /// <summary>Whole archives with the wrong digest a transfer takes before it gives up: the first is fetched once more.</summary>
    public const int PatchDigestMissLimit = 2;

    /// <summary>Unpacking of a patch archive in progress; cleared by the update step when it is done.</summary>
    public object? patchPackageDecompressJob;

    public int patchState => Volatile.Read(ref mIsPatchDownloadState);

    public bool patchGaveUp => mIsDownPatchError;

    /// <summary>Fetches the patch archive with resume; <paramref name="callBack"/> runs only when the transfer gives up.</summary>
    public IEnumerator StartDownloadPatchPackage(AssetBundleData fileInfo, Action? callBack)
    {
        // A new transfer starts with its own attempts: the fallback comes only when this one gives up.
        mCurDownPatchCount = 0;
        mPatchDigestMisses = 0;
        mIsDownPatchError = false;
        var temp = PatchTempPath;
        var target = DownloadFolder.PathOf(BundleFolders.sdAbPath, fileInfo.name);
        // No path inside the bundle folder means nothing can be stored, so the transfer gives up
        // before any request.
        if (target is null)
        {
            mIsDownPatchError = true;
            callBack?.Invoke();
            yield break;
        }
        // A finished temp file can be left over when an earlier run ended before the move. A
        // matching digest saves the whole transfer.
        if (File.Exists(temp) && VersionMgr.CheckMD5(CommonHelper.GetFileMD5(temp), fileInfo.md5))
        {
            MoveInPlace(temp, target);
            mDownloadCompleteQueue.Enqueue(fileInfo);
            Volatile.Write(ref mIsPatchDownloadState, PATCH_FINISHED);
            yield break;
        }
        // The archive may already be in place. It is still queued, so the consumer of the queue
        // handles it like a fresh download.
        if (File.Exists(target) && VersionMgr.CheckMD5(CommonHelper.GetFileMD5(target), fileInfo.md5))
        {
            mDownloadCompleteQueue.Enqueue(fileInfo);
            Volatile.Write(ref mIsPatchDownloadState, PATCH_FINISHED);
            yield break;
        }
        Volatile.Write(ref mIsPatchDownloadState, PATCH_NEEDED);
        mPatchVersionInfo = fileInfo;
        var address = BundleFolders.serverPatchFilesRootUrl + "/" + fileInfo.name;
        while (true)
        {
            switch (Volatile.Read(ref mIsPatchDownloadState))
            {
                case PATCH_NEEDED:
                case PATCH_RETRY:
                    // The old attempt is stopped before RUNNING is written, because a cancelled
                    // attempt writes RETRY on its way out and would otherwise overwrite the new
                    // state. It also uses the same temp file.
                    StopPatchThread();
                    Volatile.Write(ref mIsPatchDownloadState, PATCH_RUNNING);
                    mCurDownloadFileCount = 1;
                    var stop = new CancellationTokenSource();
                    mPatchStop = stop;
                    var attempt = new PatchAttempt(this, fileInfo, address, temp, target, stop.Token);
                    mPatchDownloadThread = new Thread(attempt.Run) { IsBackground = true, Name = "patch download" };
                    mPatchDownloadThread.Start();
                    continue;
                case PATCH_RUNNING:
                    // The main loop gets its frame back here; the other cases go on without
                    // waiting for a frame.
                    yield return null;
                    continue;
                default:
                    StopPatchThread();
                    if (mIsDownPatchError)
                    {
                        callBack?.Invoke();
                    }
                    yield break;
            }
        }
    }

    /// <summary>
    /// Uses the app manager's update path when that manager is alive, the path is not empty and no
    /// bundle folder override is set; otherwise the folder "Updated" under the bundle folder. The
    /// path has to stay the same between attempts, or a partial file would not be found again.
    /// </summary>
    private static string PatchTempPath => CommonHelper.PathCombine(
        EngineObject.Alive(GlobalContext.appMgr)?.updatePath is { Length: > 0 } update && BundleFolders.sdAbPathOverride is null
            ? update
            : CommonHelper.PathCombine(BundleFolders.sdAbPath, "Updated"),
        PATCH_TEMP_NAME);

    /// <summary>
    /// The temp file is deleted only after the copy succeeds, so a failed copy throws and leaves
    /// the downloaded archive available.
    /// </summary>
    private static void MoveInPlace(string temp, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(temp, target, true);
        File.Delete(temp);
    }

    /// <summary>Records the patch archive as downloaded, so later start-ups skip it.</summary>
    public void RecordDownloadPatchFileInfo()
    {
        if (mPatchVersionInfo is { } patch)
        {
            VersionMgr.Instance.UpdateFileRecordInSdAsync(patch);
            // Kept on disk too, so the next start-up does not fetch the same patch again.
            WriteRecord();
        }
    }

    /// <summary>Asks the transfer thread to stop and waits a little for it; the partial temp file stays for the resume.</summary>
    private void StopPatchThread()
    {
        mPatchStop?.Cancel();
        var thread = mPatchDownloadThread;
        // A thread that joined itself would only wait out the whole timeout, hence the comparison.
        if (thread is not null && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
        mPatchDownloadThread = null;
        // Disposed after the join, because the attempt links its own timeout to this source's
        // token.
        mPatchStop?.Dispose();
        mPatchStop = null;
    }

    /// <summary>One attempt of the transfer thread; every way it ends sets the state word.</summary>
    private sealed class PatchAttempt(HttpDownloadMgr owner, AssetBundleData entry, string address, string temp, string target, CancellationToken stop)
    {
        public void Run()
        {
            try
            {
                Download();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                Volatile.Write(ref owner.mIsPatchDownloadState, PATCH_RETRY);
            }
            catch (HttpRequestException e) when (e.StatusCode is null)
            {
                WebFailure(e.Message, protocolError: false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or UnauthorizedAccessException or HttpRequestException)
            {
                // A read that broke off or timed out is a failed attempt; the next one resumes.
                WebFailure(e.Message, protocolError: false);
            }
        }

        private void Download()
        {
            Interlocked.Exchange(ref owner.mTotalNeedDownSize, entry.size);
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            // The length of the temp file is the resume point: with 3000 of 10000 bytes on disk,
            // the request asks for "bytes=3000-".
            long offset = File.Exists(temp) ? new FileInfo(temp).Length : 0;
            if (offset >= entry.size && entry.size > 0)
            {
                // A complete file with the wrong digest is fetched once more from the start.
                File.Delete(temp);
                offset = 0;
            }
            // The progress total starts at the resumed bytes, so the display goes on from where it
            // stopped.
            Interlocked.Exchange(ref owner.mTotalDownSize, offset);
            var clock = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (offset >= 1)
            {
                request.Headers.Range = new RangeHeaderValue(offset, null);
            }
            // Limits the silence between two reads, not the whole transfer: the timer is set again
            // before each read. Settings below one second are raised to one second.
            var idle = TimeSpan.FromMilliseconds(Math.Max(1000, owner.DOWNLOAD_TIME_OUT));
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(idle);
            // Returns once the headers are in, so the status is checked before any of the body is
            // read and the archive is never held in memory whole.
            using var response = s_PatchClient.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            var status = (int)response.StatusCode;
            if (status != 200 && status != 206)
            {
                WebFailure("answer " + status, protocolError: true);
                return;
            }
            if (status == 200)
            {
                // The server sent the whole file: start it again from byte 0.
                offset = 0;
                Interlocked.Exchange(ref owner.mTotalDownSize, 0);
            }
            else if (response.Content.Headers.ContentRange?.From is { } from && from != offset)
            {
                WebFailure("range answer from " + from + " instead of " + offset, protocolError: false);
                return;
            }
            long received = 0;
            // Create empties the file for a start from byte 0, and Append keeps the resumed part.
            using (var file = new FileStream(temp, offset == 0 ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read))
            using (var body = response.Content.ReadAsStream(timeout.Token))
            {
                var buffer = new byte[PatchChunkSize];
                while (true)
                {
                    timeout.CancelAfter(idle);
                    var n = body.ReadAsync(buffer, 0, buffer.Length, timeout.Token).GetAwaiter().GetResult();
                    if (n == 0)
                    {
                        break;
                    }
                    if (offset + received + n > entry.size)
                    {
                        file.Write(buffer, 0, (int)Math.Max(0, entry.size - offset - received));
                        WebFailure("more than the expected " + entry.size + " bytes", protocolError: true);
                        File.Delete(temp);
                        return;
                    }
                    file.Write(buffer, 0, n);
                    received += n;
                    Interlocked.Add(ref owner.mTotalDownSize, n);
                    var seconds = Math.Max(clock.Elapsed.TotalSeconds, 0.001);
                    // The average speed of this attempt; resumed bytes are left out, as they cost
                    // no time now.
                    owner.mDownloadSpeed = received / seconds;
                    GlobalContext.progressInfo.SetDownloadedInfo(owner.GetDownloadedSize(), owner.GetDownloadSize(), (long)owner.mDownloadSpeed);
                }
            }
            // Runs after the using block has closed the writer, since Verify opens the same file
            // for reading.
            Verify();
        }

        private void Verify()
        {
            try
            {
                string md5;
                using (var stream = File.OpenRead(temp))
                {
                    md5 = Convert.ToHexString(MD5.HashData(stream));
                }
                if (VersionMgr.CheckMD5(md5, entry.md5))
                {
                    MoveInPlace(temp, target);
                    // Move, queue, then state: a coroutine that sees FINISHED can rely on the file
                    // being in place and the entry being queued.
                    owner.mDownloadCompleteQueue.Enqueue(entry);
                    LogHelper.Info("下载完成：==============" + target);
                    Volatile.Write(ref owner.mIsPatchDownloadState, PATCH_FINISHED);
                    return;
                }
                // A wrong archive is fetched again from byte 0 once; a server that keeps sending it gets no third try.
                TryDelete(temp);
                // The first mismatch gives 1, below the limit of 2, and counts as an ordinary
                // failure; the second gives 2 and ends the transfer.
                var misses = Interlocked.Increment(ref owner.mPatchDigestMisses);
                WebFailure("archive digest " + md5 + " instead of " + entry.md5, protocolError: misses >= PatchDigestMissLimit);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Counted like a failed attempt, or a disk that keeps failing would retry for ever.
                owner.OnThreadExceptionHappened(e);
                WebFailure(e.Message, protocolError: false);
            }
        }

        /// <summary>
        /// Decides between retry and giving up. A protocol error gives up at once, because asking
        /// again would likely bring the same answer; other errors use up the shared failure count.
        /// </summary>
        private void WebFailure(string error, bool protocolError)
        {
            LogHelper.Warning("patch download failed: " + error + ", " + address);
            var count = Interlocked.Increment(ref owner.mCurDownPatchCount);
            if (count > owner.mDownPatchErrorMaxCount || protocolError)
            {
                // The flag is set before the state, so the coroutine that reads FINISHED also sees
                // the error and runs the callback.
                owner.mIsDownPatchError = true;
                Volatile.Write(ref owner.mIsPatchDownloadState, PATCH_FINISHED);
                return;
            }
            Volatile.Write(ref owner.mIsPatchDownloadState, PATCH_RETRY);
        }
    }
}
