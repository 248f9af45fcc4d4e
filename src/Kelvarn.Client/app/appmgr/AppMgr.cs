/*
 * Keeps the client's content paths, server addresses and connection flags, and ties them to engine
 * and dispatcher events. Init works out the folders, creates them and subscribes the handlers;
 * Uninit removes the same subscriptions. The other parts of the class share the private flags: a
 * lost link sets the trying guard, Reconnect marks a reconnect as running until its result event
 * arrives, and writing isLoadComplete ends the error handling. The address properties are
 * assembled on each read from the current base address, so they follow a later change of cdnUrl.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The application as a whole: local content folders and content-server addresses, the app-update information
/// of the version file, pause and quit handling, low memory, and the ways out of a broken connection or login
/// (logout, relogin, reconnect, restart). Main thread only.
/// </summary>
public partial class AppMgr : KvSingleton<AppMgr>, IAppService
{
    /// <summary>No pending network error or kick-out.</summary>
    public const int NO_ERROR = -100;

    /// <summary>
    /// Set at the start of Init and cleared in Uninit, which lets Current answer without going
    /// through the creating singleton access.
    /// </summary>
    private static AppMgr? s_Current;

    /// <summary>
    /// Null until a version file with "updateUrl" has been parsed, and null again as soon as
    /// another parse starts.
    /// </summary>
    private AppUpdatedInfo? mAppUpdatedInfo;
    public string appAbPath = string.Empty;
    public string sdAbPath = string.Empty;
    public string updatePath = string.Empty;
    public string appSteamPath = string.Empty;
    public string fileUpdatePath = string.Empty;
    public string recordPath = string.Empty;
    public string recordSdPath = string.Empty;
    public bool isMobilePlatform;

    /// <summary>The login token carries the platform's simulator code.</summary>
    public bool mSimulatorLogin;

    /// <summary>The login token carries the platform's jail-break code when the simulator code says nothing.</summary>
    public bool mjailBreakLogin;
    /// <summary>
    /// Driven by Logout, which resets it and loops it until it reports completion or the step limit
    /// is reached.
    /// </summary>
    public FlowController logoutController = AppMgrHooks.CreateLogoutController();
    /// <summary>
    /// Carries the kick-out type from OnKickOut to the OnNetError event; Stop and the end of
    /// OnNetworkError set it back to NO_ERROR.
    /// </summary>
    private int mErrorType = NO_ERROR;
    /// <summary>
    /// Decides how OnNetworkError reacts: true raises the error event for the player, false goes
    /// straight back to the login.
    /// </summary>
    private bool mIsLoadComplete;
    /// <summary>
    /// Set by Reconnect after its own Stop call. While it is true, Stop leaves the skins and
    /// head-up titles alone, and OnReconnectIsSuccess ignores results when it is false.
    /// </summary>
    private bool mIsReconnecting;
    private bool mIsPauseLoop;
    /// <summary>
    /// Guards against repeated reports of one lost link: while it is true, OnNetworkError returns
    /// at once.
    /// </summary>
    private bool mIsTrying;
    private Camera? mMainCamera;
    /// <summary>
    /// Starts as true, so on the QQ-hall and iQIYI channels a quit request is cancelled without a
    /// panel until IsInterceptQuit is set to false.
    /// </summary>
    private bool mIsIntercept = true;
    private bool mDownloadAllUpdateRes;
    private string mCdnUrl = string.Empty;
    private string mCustomUrl = string.Empty;
    private string mServerListServer = string.Empty;
    private string mServerNotice = string.Empty;
    private bool mIsGetServerListSuccess;
    private bool mIsLoadFullVersionSuccess;
    public bool isQuit;
    public bool isShowQuitPanel;

    /// <summary>The live manager, if one exists; never creates it.</summary>
    public static AppMgr? Current => IsAlive(s_Current) ? s_Current : null;

    public AppUpdatedInfo? appUpdatedInfo => mAppUpdatedInfo;

    public int errorType
    {
        get => mErrorType;
        set => mErrorType = value;
    }

    /// <summary>The first scene change after login has completed; writing it also ends the network-error handling.</summary>
    public bool isLoadComplete
    {
        get => mIsLoadComplete;
        set
        {
            mIsLoadComplete = value;
            // Happens on a write of false too. OnNetworkError resets the backing field directly
            // and so keeps the guard it has just set.
            mIsTrying = false;
        }
    }

    public bool isPauseLoop => mIsPauseLoop;

    public bool isTrying => mIsTrying;

    public Camera? mainCamera
    {
        get
        {
            // A destroyed camera is replaced on read, so this getter can raise
            // OnMainCameraUpdated. The result is null when the engine has no main camera.
            if (!IsAlive(mMainCamera))
            {
                UpdateMainCamera(false);
            }
            return mMainCamera;
        }
    }

    public bool IsInterceptQuit
    {
        get => mIsIntercept;
        set => mIsIntercept = value;
    }

    public bool downloadAllUpdateRes => mDownloadAllUpdateRes;

    /// <summary>The content server's base address, always ending in "/"; the tunable "cdn" wins over what is written.</summary>
    public string cdnUrl
    {
        get => mCdnUrl;
        set
        {
            string url = value ?? string.Empty;
            // The tunable is consulted on each write, so it also replaces addresses set later; a
            // change of the tunable alone does nothing until the next write.
            string? custom = ParamConfigHelper.GetString("cdn");
            if (!string.IsNullOrEmpty(custom))
            {
                LogHelper.Info(string.Format("Use customized cdn: {0}.", custom));
                url = custom;
            }
            // The root addresses below append "Resources/" directly, so the slash is needed.
            // "host/a" becomes "host/a/", and an empty value becomes "/".
            if (!url.EndsWith('/'))
            {
                url += "/";
            }
            mCdnUrl = url;
        }
    }

    public string customUrl
    {
        get => mCustomUrl;
        set => mCustomUrl = value ?? string.Empty;
    }

    public string serverListServer
    {
        get => mServerListServer;
        set => mServerListServer = value ?? string.Empty;
    }

    public string serverNotice
    {
        get => mServerNotice;
        set => mServerNotice = value ?? string.Empty;
    }

    public bool isGetServerListSuccess
    {
        get => mIsGetServerListSuccess;
        set => mIsGetServerListSuccess = value;
    }

    public bool isLoadFullVersionSuccess
    {
        get => mIsLoadFullVersionSuccess;
        set => mIsLoadFullVersionSuccess = value;
    }

    /// <summary>
    /// Here the resource version comes before the platform folder, whereas the server roots below
    /// have the platform folder first and no version.
    /// </summary>
    public string curResFilesRootUrl =>
        string.Format("{0}Resources/{1}/{2}", mCdnUrl, ShellServices.Version.GetResVersion(), CommonHelper.GetPlatformFolderName());

    public string serverPatchFilesRootUrl => string.Format("{0}Resources/{1}/Patch", mCdnUrl, CommonHelper.GetPlatformFolderName());

    public string serverVersionFilesRootUrl => string.Format("{0}Resources/{1}/Version", mCdnUrl, CommonHelper.GetPlatformFolderName());

    public string serverResFilesRootUrl => string.Format("{0}Resources/{1}/Res", mCdnUrl, CommonHelper.GetPlatformFolderName());

    /// <summary>
    /// The explicit interface members share their storage with the public properties, so both views
    /// agree; a null string written here also ends up as empty.
    /// </summary>
    string IAppService.mCustomUrl
    {
        get => customUrl;
        set => customUrl = value;
    }

    string IAppService.mServerListServer
    {
        get => serverListServer;
        set => serverListServer = value;
    }

    string IAppService.mServerNotice
    {
        get => serverNotice;
        set => serverNotice = value;
    }

    bool IAppService.mIsGetServerListSuccess
    {
        get => mIsGetServerListSuccess;
        set => mIsGetServerListSuccess = value;
    }

    bool IAppService.mIsLoadFullVersionSuccess
    {
        get => mIsLoadFullVersionSuccess;
        set => mIsLoadFullVersionSuccess = value;
    }

    public bool IsReconnecting() => mIsReconnecting;

    public void SetIsQuit(bool quit) => isQuit = quit;

    protected override void Init()
    {
        s_Current = this;
        isMobilePlatform = Application.IsMobilePlatform;

        appAbPath = CommonHelper.GetAppABPath();
        sdAbPath = CommonHelper.PathCombine(Application.PersistentDataPath, CommonHelper.GetPlatformFolderName());
        appSteamPath = CommonHelper.PathCombine(Application.StreamingAssetsPath, "Resources");
        recordPath = CommonHelper.PathCombine(appAbPath, "record.txt");
        // Taken from the persistent folder before the overrides below, so this record path does
        // not move with sdAbPath.
        recordSdPath = CommonHelper.PathCombine(sdAbPath, "record.txt");

        if (!string.IsNullOrEmpty(GlobalConstant.LOCAL_RES_PATH))
        {
            sdAbPath = GlobalConstant.LOCAL_RES_PATH;
        }
        // Checked after LOCAL_RES_PATH, so on a Windows player with a non-default channel this
        // folder wins over the local one.
        if (Application.Platform == RuntimePlatform.WindowsPlayer && !(EngineObject.Alive(GlobalContext.logManager) ?? LogManager.Instance).IsDefaultChannel())
        {
            sdAbPath = Application.StreamingAssetsPath + "/../Updated";
        }

        // Must follow the overrides, since both paths derive from the final sdAbPath. In the
        // Windows case above, updatePath ends in "Updated/Updated".
        updatePath = CommonHelper.PathCombine(sdAbPath, "Updated");
        fileUpdatePath = CommonHelper.PathCombine(sdAbPath, "files_updated.txt");

        CreateFolder(updatePath);
        CreateFolder(sdAbPath);
        CreateFolder(sdAbPath + "/Lua");
        CreateFolder(sdAbPath + "/Resources");
        CreateFolder(sdAbPath + "/DLL");
        CreateFolder(updatePath + "/Lua");
        CreateFolder(updatePath + "/Resources");
        CreateFolder(updatePath + "/DLL");

        GlobalConstant.IS_SHOW_INFO_LOG = true;
        if (GlobalConstant.OPEN_CONSOLE)
        {
            if (GameObject.GetComponent<ServerConsole>() == null)
            {
                GameObject.AddComponent<ServerConsole>();
            }
        }

        // The object is looked up by name first, so a second Init does not add another receiver;
        // DontDestroyOnLoad keeps it across scene changes.
        if (GlobalContext.isMobilePlatform && GameObject.Find("KvAppProxy") == null)
        {
            var proxy = new GameObject("KvAppProxy");
            proxy.AddComponent<AppProxy>();
            DontDestroyOnLoad(proxy);
        }

        var bus = EventDispatcher.Instance;
        // Each subscription made here needs its counterpart in Uninit; otherwise the dispatcher
        // and the static Application events would go on calling a manager that has been shut down.
        bus.Register(KvEventType.OnReconnectIsSuccess, (TwoDelegate<long, bool>)OnReconnectIsSuccess);
        bus.Register(KvEventType.OnSceneActived, (ParamsDelegate)OnSceneActived);
        Application.LowMemory += OnLowMemory;
        Application.Paused += OnApplicationPause;
        Application.QuitRequested += OnApplicationQuit;
    }

    protected override void Uninit()
    {
        var bus = EventDispatcher.Instance;
        bus.UnRegister(KvEventType.OnReconnectIsSuccess, (TwoDelegate<long, bool>)OnReconnectIsSuccess);
        bus.UnRegister(KvEventType.OnSceneActived, (ParamsDelegate)OnSceneActived);
        Application.LowMemory -= OnLowMemory;
        Application.Paused -= OnApplicationPause;
        Application.QuitRequested -= OnApplicationQuit;
        // Clears the reference only if it is still this instance, so a manager that has since
        // taken over stays reachable through Current.
        if (ReferenceEquals(s_Current, this))
        {
            s_Current = null;
        }
    }

    /// <summary>Creates the language folders of <paramref name="langType"/> when missing.</summary>
    public void CreateLangSdDic(string langType)
    {
        // Relies on the paths set by Init. For "cn" it ensures "Resources/cn" and "cn" under both
        // the content folder and the update folder.
        CreateFolder(updatePath);
        CreateFolder(sdAbPath);
        CreateFolder(CommonHelper.PathCombine(sdAbPath, "Resources", langType));
        CreateFolder(CommonHelper.PathCombine(updatePath, "Resources", langType));
        CreateFolder(CommonHelper.PathCombine(updatePath, langType));
        CreateFolder(CommonHelper.PathCombine(sdAbPath, langType));
    }

    /// <summary>Takes the engine's main camera; raises <see cref="KvEventType.OnMainCameraUpdated"/> when it changed or when forced.</summary>
    public void UpdateMainCamera(bool force)
    {
        Camera? camera = Camera.Main;
        // Compares references, so going from a destroyed camera to none counts as a change, while
        // none to none does not and raises no event unless forced.
        if (!ReferenceEquals(camera, mMainCamera) || force)
        {
            // Stored before the event is raised, so listeners that read mainCamera already get the
            // new one.
            mMainCamera = camera;
            EventDispatcher.Instance.Execute(KvEventType.OnMainCameraUpdated, Array.Empty<object>());
        }
    }

    /// <summary>
    /// Forced, so listeners are told at each scene activation even if the camera object is the
    /// same.
    /// </summary>
    private void OnSceneActived(params object[] args) => UpdateMainCamera(true);

    private static void CreateFolder(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }
}
