using Kelvarn.Engine;
using System.Collections;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// Brings the content up to the server's resource version: the missing core bundles file by file, or one
/// patch archive that is unpacked into the download folder; then records the new resource version.
/// </summary>
public class DownloadUpdateFiles : PNode
{
    /// <summary>Seconds the restart panel of a large patch counts down.</summary>
    public const int RestartCountdownSeconds = 5;

    private bool isPatchUpdate;
    private List<AssetBundleData> downloadList = new();
    private long patchFileSize;

    public DownloadUpdateFiles() : base(NodeDefine.DownloadUpdateFiles)
    {
    }

    public bool patchUpdate => isPatchUpdate;

    /// <summary>Content and app updates run on mobile platforms and while the scripts test updates.</summary>
    public static bool UpdatesApply() => GlobalContext.isMobilePlatform || GlobalContext.isTestUpdate;

    public override void Enter()
    {
        EventDispatcher.Instance.Register(KvEventType.OnUpdateFileComplete, OnUpdateFileComplete);
        EventDispatcher.Instance.Register(KvEventType.OnDownloadFileComplete, OnDownloadFileComplete);
    }

    public override void Exit()
    {
        EventDispatcher.Instance.UnRegister(KvEventType.OnUpdateFileComplete, OnUpdateFileComplete);
        EventDispatcher.Instance.UnRegister(KvEventType.OnDownloadFileComplete, OnDownloadFileComplete);
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        if (UpdatesApply() && !GlobalContext.isAuditMode)
        {
            bool patch;
            try
            {
                patch = VersionMgr.Instance.InitCoreUpdateResourceFiles(true);
            }
            catch (InvalidDataException e)
            {
                // A manifest without a base bundle cannot be updated from: say so where the player looks.
                var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
                LogHelper.Error(e.Message);
                GlobalContext.progressInfo.SetError(lang.GetTextFormat(MessageCode.ERROR_START_DOWNLOAD_INFO) + " (" + e.Message + ")");
                return;
            }

            if (VersionMgr.Instance.GetCoreUpdateList().Count > 0)
            {
                ShellServices.Report.TimeEvent("downloadRes");
                OnUpdateFileComplete(patch ? 1 : 0);
                return;
            }
        }

        OnDownloadFileComplete(1);
    }

    private void OnUpdateFileComplete(long patchSymbol)
    {
        isPatchUpdate = patchSymbol == 1;
        downloadList = VersionMgr.Instance.GetCoreUpdateList();
        if (downloadList.Count == 0)
        {
            OnDownloadFileComplete(1);
            return;
        }

        var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
        GlobalContext.progressInfo.Set(lang.GetText(MessageCode.UPDATE_DOWNLOAD_FILES), 0f, GlobalContext.ProgressType.DownloadRes, 0.95f);
        var downloader = HttpDownloadMgr.Instance;
        var id = downloader.GetDownloadId(0);
        if (isPatchUpdate)
        {
            patchFileSize = downloadList[0].size;
            KvCoroutine.Execute(downloader.StartDownloadPatchPackage(downloadList[0], OnDownloadFiles));
        }
        else
        {
            KvCoroutine.Execute(downloader.DownloadFiles(id, downloadList, false, true));
        }
    }

    // The patch transfer gave up, or its archive did not unpack: fetch the core bundles one by one.
    private void OnDownloadFiles()
    {
        isPatchUpdate = false;
        VersionMgr.Instance.InitCoreUpdateResourceFiles(false);
        downloadList = VersionMgr.Instance.GetCoreUpdateList();
        if (downloadList.Count > 0)
        {
            var downloader = HttpDownloadMgr.Instance;
            KvCoroutine.Execute(downloader.DownloadFiles(downloader.GetDownloadId(0), downloadList, false, true));
        }
        else
        {
            Finish();
        }
    }

    private void OnDownloadFileComplete(long mark)
    {
        if (mIsDone)
        {
            return;
        }

        if (mark != 1)
        {
            ShellServices.Report.Track("downloadRes");
        }

        if (!isPatchUpdate)
        {
            Finish();
        }
        else
        {
            KvCoroutine.Execute(Unpack());
        }
    }

    private IEnumerator Unpack()
    {
        var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
        var version = VersionMgr.Instance;
        var unpacked = true;
        foreach (var record in downloadList)
        {
            var archive = DownloadFolder.PathOf(BundleFolders.sdAbPath, record.name);
            GlobalContext.progressInfo.Set(lang.GetText(MessageCode.START_DECOMPRESS_DETAIL_2), 0f, GlobalContext.ProgressType.Decompress, 1f);
            var result = archive is null ? CommonHelper.EXTRACT_7ZIP_FAILED : CommonHelper.KvExtract7ZIP(archive, BundleFolders.sdAbPath);
            if (result != CommonHelper.EXTRACT_7ZIP_OK)
            {
                LogHelper.Error(string.Format("{0}, result:{1}", lang.GetTextFormat(MessageCode.ERROR_RESOURCES_DECOMPRESS_AB, record.name), result));
                unpacked = false;
            }

            if (archive is not null && File.Exists(archive))
            {
                File.Delete(archive);
            }

            if (unpacked)
            {
                version.RecordPatchFileDict();
            }

            HttpDownloadMgr.Instance.patchPackageDecompressJob = null;
        }

        yield return null;
        if (!unpacked)
        {
            // Nothing was taken from the archive: the patch is not recorded and the bundles come one by one.
            VersionMgr.Instance.DeleteFileRecordInSd(downloadList[0]);
            OnDownloadFiles();
            yield break;
        }

        Finish();
    }

    private void Finish()
    {
        if (isPatchUpdate)
        {
            HttpDownloadMgr.Instance.RecordDownloadPatchFileInfo();
        }

        if (RecordNotWritten())
        {
            return;
        }

        if (isPatchUpdate)
        {
            if (patchFileSize >= GlobalConstant.PATHCH_SIZE)
            {
                var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
                KvCoroutine.Execute(CommonHelper.CountdownConfirm(lang.GetText(MessageCode.ANDROID_DECOMPRESS_TIPS), RestartCountdownSeconds,
                    () => AppMgr.Instance.RestartApp()));
                return;
            }
        }

        SystemFinish();
    }

    /// <summary>
    /// The files are in but their list is not on disk (disk full, no permission): without it the next start-up
    /// fetches them again, so the player is told and the step goes on only once a rewrite succeeds.
    /// </summary>
    private bool RecordNotWritten()
    {
        var downloader = HttpDownloadMgr.Instance;
        if (downloader.recordWriteError is not { } reason)
        {
            return false;
        }

        var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
        var hint = lang.GetText(MessageCode.DRIVE_SPACE_HINT);
        LogHelper.Error("update step waits for the list of updated files: " + reason);
        GlobalContext.progressInfo.SetError(hint + " (" + reason + ")");
        ShellServices.Panels.WaitForConfirm(hint, () =>
        {
            if (downloader.WriteRecord())
            {
                GlobalContext.progressInfo.SetError(null);
            }

            Finish();
        });
        return true;
    }

    private void SystemFinish()
    {
        var version = VersionMgr.Instance;
        version.currentResVersion = version.mServerResVersion;
        HttpDownloadMgr.Instance.InitDownloadParam();
        isPatchUpdate = false;
        downloadList = new List<AssetBundleData>();
        ShellServices.Platform.NewSubmitGameData(U8ExtraGameData.TYPE_COMPLETEUPDATE);
        Done();
    }
}
