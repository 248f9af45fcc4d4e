/*
 * Keeps a cached server list in step with the checksum from the version file. Enter works out the
 * addresses and paths, then Excute starts the fetch routine and calls Done without waiting for it.
 * The outcome therefore travels through the application service's success flag and, on failure,
 * through a panel whose retry runs the same routine again. In audit mode the list is decrypted
 * into the log manager's checkSerJson and no file is written.
 */
using System.Collections;
using System.Security.Cryptography;
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// Starts fetching the server list "{0}static/server/{1}.json" into "Downloaded/server.json" when its checksum
/// differs from the version file's, and finishes at once; the result shows in the application manager's flag.
/// </summary>
public class DownloadServerListNode : PNode
{
    /// <summary>
    /// During a fetch this holds the same text as shownError; when the routine ends it is
    /// overwritten with the raw reason, or null for success.
    /// </summary>
    private string? mServerListError;
    private string? mNoticeError;
    private string mCenterUrl = string.Empty;
    private string mServerFilePath = string.Empty;
    private string mDownloadedPath = string.Empty;
    private string mNoticeFilePath = string.Empty;
    private string mChannelKey = string.Empty;
    private string subChannelKeyLastStr = string.Empty;

    public DownloadServerListNode() : base(NodeDefine.DownloadServerList)
    {
    }

    public string? serverListError => mServerListError;

    /// <summary>The error text the last failed fetch put on the progress record; null after a success.</summary>
    public string? shownError { get; private set; }

    public string serverFilePath => mServerFilePath;

    /// <summary>
    /// The format puts no slash between the base and "static", so centerUrl has to end with one.
    /// </summary>
    public static string ServerListUrl(string centerUrl, string channelKey) => string.Format("{0}static/server/{1}.json", centerUrl, channelKey);

    public override void Enter()
    {
        mCenterUrl = ShellServices.Platform.serverKey;
        mChannelKey = ShellServices.Platform.mChannelKey;
        mDownloadedPath = CommonHelper.StandardizePath(CommonHelper.PathCombine(PathHelper.ExternalDataPath, "Downloaded"));
        // Audit mode never writes the list to disk, so it needs no folder.
        if (!GlobalContext.isMD5AuditMode)
        {
            Directory.CreateDirectory(mDownloadedPath);
        }

        mServerFilePath = CommonHelper.StandardizePath(CommonHelper.PathCombine(mDownloadedPath, "server.json"));
        mNoticeFilePath = CommonHelper.StandardizePath(CommonHelper.PathCombine(mDownloadedPath, "notice.json"));
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        // The audit branch uses this as its key text, so it must be set before the routine starts;
        // a retry reuses it.
        subChannelKeyLastStr = mChannelKey;
        KvCoroutine.Execute(CheckAndDownloadFile(ShellServices.App.mServerListServer, mServerFilePath, ServerListUrl(mCenterUrl, mChannelKey), true));
        Done();
    }

    /// <summary>
    /// Notice errors are only remembered. List errors also reach the progress record, and a null
    /// clears both list fields without touching that record.
    /// </summary>
    public void SetError(string? error, bool isServerList, bool log)
    {
        if (!isServerList)
        {
            mNoticeError = error;
            return;
        }

        mServerListError = error;
        shownError = error;
        if (error is null)
        {
            return;
        }

        GlobalContext.progressInfo.SetError(error);
        if (log)
        {
            LogHelper.Error(error);
        }
    }

    /// <summary>Upper-case hex MD5 of a file; null when there is none.</summary>
    public static string? GetFileMD5(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            return null;
        }

        // The whole file is read into memory and hashed in one go.
        return Convert.ToHexString(MD5.HashData(System.IO.File.ReadAllBytes(path)));
    }

    /// <summary>
    /// Works in up to two passes, each of which ends in an error text or in a file whose checksum
    /// is compared with remoteMd5. A cached file that already matches skips the loop and goes
    /// straight to the reporting at the end.
    /// </summary>
    public IEnumerator CheckAndDownloadFile(string remoteMd5, string localFilePath, string url, bool isServerList)
    {
        string? error = null;
        var localMd5 = GetFileMD5(localFilePath);
        ShellServices.Report.TimeEvent("reqGmsServerList");
        // A missing file gives a null checksum and so forces a fetch. Case is ignored because
        // GetFileMD5 writes upper-case hex while the server's text may be lower-case.
        if (localMd5 is null || !localMd5.Equals(remoteMd5, StringComparison.OrdinalIgnoreCase))
        {
            // With no slash in the path LastIndexOf gives -1, the slice starts at 0 and the whole
            // path serves as the name.
            var fileName = localFilePath[(localFilePath.LastIndexOf('/') + 1)..];
            Log(string.Format("Downloading new file {0}. Local md5:{1}, remote md5:{2}.", fileName, localMd5, remoteMd5));
            var attempt = 0;
            while (true)
            {
                // Cleared on each pass, so that a failed first try does not outlive a successful
                // second one.
                error = null;
                if (GlobalContext.isMD5AuditMode)
                {
                    var plain = AuditDecrypt.Decrypt(LogManager.Instance.GetGameServerJson(), subChannelKeyLastStr, out var auditError);
                    if (auditError is not null)
                    {
                        // A list that does not decrypt fails like a failed fetch.
                        error = auditError;
                        SetError(ErrorText(url, error), isServerList, true);
                    }
                    else
                    {
                        // An empty ciphertext decrypts to null without an error, and is stored as
                        // an empty string.
                        LogManager.Instance.checkSerJson = plain ?? string.Empty;
                    }

                    // The audit branch gets one pass only; the retry below serves the network
                    // branch.
                    break;
                }

                using (var task = new WWWTask(url, 2, false, 30))
                {
                    yield return task.Execute();
                    if (task.www is { IsDone: true, Result: WebRequestResult.Success } www)
                    {
                        try
                        {
                            // A full disk or a missing permission is turned into an error text
                            // here, so it is retried and reported like a failed request.
                            WriteBody(localFilePath, www.Bytes);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            error = e.Message;
                        }
                    }
                    else
                    {
                        // An empty text still counts as a failure, because the checks below test
                        // for null and not for content.
                        error = task.www?.Error ?? string.Empty;
                    }
                }

                if (error is not null)
                {
                    SetError(ErrorText(url, error), isServerList, true);
                }
                else
                {
                    var newMd5 = GetFileMD5(localFilePath);
                    var changed = !string.Equals(newMd5, localMd5, StringComparison.OrdinalIgnoreCase);
                    if (changed && string.Equals(newMd5, remoteMd5, StringComparison.OrdinalIgnoreCase))
                    {
                        break;
                    }

                    LogHelper.Error(string.Format("Checking the MD5 of file:{0} failed after downloaded! Prev local:{1} cur local:{2}, remote:{3}. Retry count:{4}.",
                        fileName, localMd5, newMd5, remoteMd5, attempt));
                }

                attempt++;
                // The counter is 1 after the first pass, which loops again, and 2 after the
                // second, which leaves: two passes at most.
                if (attempt > 1)
                {
                    break;
                }
            }
        }

        ShellServices.Report.Track("reqGmsServerList");
        if (isServerList)
        {
            mServerListError = error;
        }
        else
        {
            mNoticeError = error;
        }

        // A notice fetch leaves mServerListError alone, so the flag then repeats the last result
        // of the list.
        ShellServices.App.mIsGetServerListSuccess = mServerListError is null;
        if (mServerListError is null)
        {
            // A failed first pass has set this text, so it must go once the second pass has
            // succeeded.
            shownError = null;
        }
        else if (isServerList)
        {
            // Both attempts failed: the start-up would wait at the scripts' start without a word.
            ShellServices.Panels.ShowFailurePanel(shownError ?? mServerListError, RetryServerList);
        }
    }

    /// <summary>Fetches the server list again (the failure panel's retry).</summary>
    public void RetryServerList()
    {
        // The routine is started directly because mLocked is still set and Excute would return at
        // once.
        mServerListError = null;
        shownError = null;
        GlobalContext.progressInfo.SetError(string.Empty);
        KvCoroutine.Execute(CheckAndDownloadFile(ShellServices.App.mServerListServer, mServerFilePath, ServerListUrl(mCenterUrl, mChannelKey), true));
    }

    /// <summary>
    /// Logs the raw reason with the address, and returns a localised text that names only the file.
    /// </summary>
    private static string ErrorText(string url, string error)
    {
        var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
        LogHelper.Warning(url + ": " + error);
        return lang.GetTextFormat(MessageCode.ERROR_START_DOWNLOAD_FILES, WebTaskText.FileNameOf(url));
    }

    // The list is stored as fetched, byte for byte; the cached one stays until the new one is complete. The
    // temporary file is the process's own: two copies of the program may fetch the list at once.
    private static void WriteBody(string path, byte[] body)
    {
        // The temporary file sits beside the target, so the move stays within one folder; process
        // 4321 writes "server.json.4321.tmp". Overwriting must be allowed, as a cached list
        // usually exists.
        var temp = path + "." + Environment.ProcessId + ".tmp";
        System.IO.File.WriteAllBytes(temp, body);
        System.IO.File.Move(temp, path, true);
    }
}
