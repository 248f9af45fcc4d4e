/*
 * Builds the client in the order Start, Update, Game, each stage relying on managers made by the
 * one before. Start makes the base managers and publishes several through ShellServices and
 * ResourceSeams; Update adds network, login and the logic managers; Game makes the scene roots,
 * hands managers to the flow manager and starts scene and Lua. Teardown clears some of these
 * fields, and InitLogicMgr fills just the missing ones. A static field can outlive its engine
 * object, hence the many EngineObject.IsAlive checks.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The client's one static registry: every manager, the persistent roots, the shared progress record and the
/// mode switches. <see cref="Init"/> creates the managers in stages; <see cref="Relogin"/>, <see cref="Reconnect"/>
/// and <see cref="Clean"/> tear them down. Main thread only.
/// </summary>
public static partial class GlobalContext
{
    public static GameObject? poolParent;
    public static GameObject? modelParent;
    public static GameObject? effectParent;
    public static GameObject? nameParent;
    public static GameObject? audioBgm;
    public static GameObject? videoCamera;
    public static GameObject? gameParent;
    public static GameObject? itemParent;
    public static ProgressInfo progressInfo = new();

    public static HttpManager? httpManager;
    public static EventDispatcher? eventDispatcher;
    public static LangManager? langManager;
    public static PerformManager? performManager;
    public static PlatformManager? platformManager;
    public static NetworkManager? networkManager;
    public static ProtoManager? protoManager;
    public static SkinManager? skinManager;
    public static HUDNumberRender? hudNumberRender;
    public static HUDTitleRender? hudTitleRender;
    public static HUDTalkRender? hudTalkRender;
    public static HudSetting? hudSetting;
    public static CAtlasMng? atlasMng;
    public static string langType = string.Empty;
    public static int versionDownLoadTime = 20;
    public static AppMgr? appMgr;
    public static VersionMgr? verMgr;
    public static ResLoaderMgr? resMgr;
    public static AssetBundleManager? assetBundleManager;
    public static HttpDownloadMgr? downloadMgr;
    public static ChainNodeManager? chainNodeMgr;
    public static DynamicAtlasMgr? dynamicAtlasMgr;
    public static FlowManager? flowManager;
    public static LoginManager? loginManager;
    public static LuaManager? luaManager;
    public static SceneManager? sceneManager;
    public static CaseManager? caseManager;
    public static ChunkSystem? chunkSystem;
    public static LoadingCanvas? loadingCanvas;
    public static bool isUseSDKRealName;
    public static bool isUseAntiAddiction;
    public static bool isAuditMode;
    public static bool isMD5AuditMode;
    public static bool isSubmitMode;

    /// <summary>Told what the registry created and called, in order ("create X", "X.DoClean", ...); null in a normal run.</summary>
    internal static Action<string>? registryTrace;

    internal static void Trace(string what) => registryTrace?.Invoke(what);

    /// <summary>
    /// Stores the type before the stage runs, so code called during creation already reads the new
    /// stage. A type without a case is only stored.
    /// </summary>
    public static void Init(ContextType type)
    {
        currContextType = type;
        switch (type)
        {
            case ContextType.Start:
                InitByStart();
                break;
            case ContextType.Update:
                InitByUpdateFinish();
                break;
            case ContextType.Game:
                InitByGame();
                break;
            case ContextType.Reconnect:
                // Reconnect teardown leaves roots and managers standing, so filling gaps is enough
                // and the context goes straight back to Game without InitByGame.
                InitLogicMgr();
                currContextType = ContextType.Game;
                break;
            case ContextType.Relogin:
                // The context stays Relogin here; the destroyed roots come back only with a later
                // Init(Game).
                InitLogicMgr();
                break;
        }
    }

    private static void InitByStart()
    {
        ResourceDefine.Init();
        Trace("ResourceDefine.Init");
        // The bundle table is static and may already be filled; the guard keeps a second Start
        // from initialising it again. The trace below is written either way.
        if (AssetBundleDefine.baseBundleKeys.Count == 0)
        {
            AssetBundleDefine.Init();
        }
        Trace("AssetBundleDefine.Init");
        logManager = Real("LogManager", () => LogManager.Instance);
        httpManager = Real("HttpManager", () => HttpManager.Instance);
        coroutineEngine = Real("KvCoroutine", () => KvCoroutine.Instance);
        eventDispatcher = Real("EventDispatcher", () => EventDispatcher.Instance);
        timerManager = Real("TimerManager", () => TimerManager.Instance);
        performManager = Real("PerformManager", () => PerformManager.Instance);
        ShellServices.Perform = performManager;
        tweenManager = Real("TweenManager", () => TweenManager.Instance);
        appMgr = Real("AppMgr", () => AppMgr.Instance);
        ShellServices.App = appMgr;
        verMgr = Real("VersionMgr", () => VersionMgr.Instance);
        // AppMgrHooks.ServerAppVersion reads through this property when called, so it follows the
        // assignment.
        ShellServices.Version = verMgr;
        ResourceSeams.Paths = verMgr;
        resMgr = Real("ResLoaderMgr", () => ResLoaderMgr.Instance);
        downloadMgr = Real("HttpDownloadMgr", () => HttpDownloadMgr.Instance);
        ShellServices.Download = downloadMgr;
        ResourceSeams.Downloader = downloadMgr;
        chainNodeMgr = Real("ChainNodeManager", () => ChainNodeManager.Instance);
        assetBundleManager = Real("AssetBundleManager", () => AssetBundleManager.Instance);
        dynamicAtlasMgr = Real("DynamicAtlasMgr", () => DynamicAtlasMgr.Instance);
        langManager = Real("LangManager", () => LangManager.Instance);
        platformManager = Real("PlatformManager", () => PlatformManager.Instance);
        ShellServices.Platform = platformManager;
        // Exact type comparison on purpose: a test's platform is kept even when it derives from
        // DesktopAppPlatform, which an "is" check would overwrite.
        if (AppMgrHooks.Platform.GetType() == typeof(DesktopAppPlatform))
        {
            AppMgrHooks.Platform = platformManager;
        }
        toolManager = Real("ToolManager", () => ToolManager.Instance);
        // The crowd renderer makes a group per named layer; made before the scene hub, so its loop fills the
        // crowd arrays the hub draws later in the same frame.
        GameLayers.Define();
        skinManager = Real("SkinManager", () => SkinManager.Instance);
        flowManager = Real("FlowManager", () => FlowManager.Instance);
        hudTitleRender = Made("HUDTitleRender", HUDTitleRender.Exists, () => HUDTitleRender.Instance);
        hudTalkRender = Made("HUDTalkRender", HUDTalkRender.Exists, () => HUDTalkRender.Instance);
        hudNumberRender = Made("HUDNumberRender", HUDNumberRender.Exists, () => HUDNumberRender.Instance);
        hudSetting = Made("HudSetting", HudSetting.Exists, () => HudSetting.Instance);
        atlasMng = Made("CAtlasMng", CAtlasMng.Exists, () => CAtlasMng.Instance);
        // Needs hudTitleRender assigned above; moved before it, the atlas manager would get no
        // listener on a first start.
        atlasMng.atlasListener = hudTitleRender;

        audioBgm = FindOrCreatePersistent("AudioBgm");
        // The components are added only to a newly made object; without the check a second Start
        // would add them again to the existing one.
        if (GameObject.Find("EventSystem") == null)
        {
            var events = FindOrCreatePersistent("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
        }
    }

    private static void InitByUpdateFinish()
    {
        networkManager = Real("NetworkManager", () => NetworkManager.Instance);
        // Keeps a bridge that was set beforehand, for example by a test.
        networkManager.appBridge ??= new NetAppBridge();
        protoManager = Real("ProtoManager", () => ProtoManager.Instance);
        protoManager.scriptBridge ??= new LuaNetScriptBridge();
        loginManager = Real("LoginManager", () => LoginManager.Instance);
        // Only the default desktop platform is replaced; any other one set earlier stays.
        if (loginManager.platform is DesktopLoginPlatform && platformManager != null)
        {
            loginManager.platform = platformManager;
        }
        if (loginManager.appBridge is DefaultLoginAppBridge)
        {
            loginManager.appBridge = new LoginAppBridge();
        }
        // Read before Instance, which can create the canvas; afterwards the two cases could not be
        // told apart for the trace.
        var hadCanvas = LoadingCanvas.Exists;
        loadingCanvas = LoadingCanvas.Instance;
        if (!hadCanvas && loadingCanvas != null)
        {
            Trace("create LoadingCanvas");
        }
        InitLogicMgr();
    }

    /// <summary>
    /// Can be called repeatedly: each manager is made only when missing or destroyed. After
    /// Relogin(true), for instance, the Lua and scene managers are made anew while a live chunk
    /// system is kept.
    /// </summary>
    private static void InitLogicMgr()
    {
        if (!EngineObject.IsAlive(luaManager))
        {
            luaManager = Real("LuaManager", () => LuaManager.Instance);
            // The lambda reads the field at each call and so follows a later Lua manager;
            // luaInGame below is a plain reference and must be assigned again each time.
            EventDispatcher.ScriptHost ??= () => luaManager;
            FlowManager.luaInGame = luaManager;
        }

        if (!EngineObject.IsAlive(sceneManager))
        {
            sceneManager = Real("SceneManager", () => SceneManager.Instance);
            FlowManager.sceneHub = sceneManager;
        }

        if (!EngineObject.IsAlive(caseManager))
        {
            caseManager = Real("CaseManager", () => CaseManager.Instance);
        }

        if (!EngineObject.IsAlive(chunkSystem))
        {
            chunkSystem = Real("ChunkSystem", () => ChunkSystem.Instance);
        }
    }

    /// <summary>
    /// Needs the earlier stages: the tween and perform managers come from Start, the Lua, scene and
    /// case managers from InitLogicMgr. Run too early, it would register nulls with the flow
    /// manager.
    /// </summary>
    private static void InitByGame()
    {
        modelParent = FindOrCreatePersistent("Models");
        poolParent = FindOrCreatePersistent("Pools");
        effectParent = FindOrCreatePersistent("EffectContainer");
        gameParent = FindOrCreatePersistent("GamePools");
        itemParent = FindOrCreatePersistent("ItemPools");
        EnsureUiCamera();
        if (flowManager != null)
        {
            flowManager.AddFlowMgr(tweenManager);
        }
        if (flowManager != null)
        {
            flowManager.AddFlowMgr(luaManager);
        }
        if (flowManager != null)
        {
            flowManager.AddFlowMgr(sceneManager);
        }
        if (flowManager != null)
        {
            flowManager.AddFlowMgr(caseManager);
        }
        if (flowManager != null)
        {
            flowManager.AddFlowMgr(performManager);
        }
        // Roots, UI camera and flow registration are in place before the scene loads, and the
        // scene loads before Lua starts the game.
        if (sceneManager != null)
        {
            Trace("SceneManager.DoLoad");
            sceneManager.DoLoad();
        }
        if (luaManager != null)
        {
            Trace("LuaManager.DoGame");
            luaManager.DoGame();
        }
    }

    public static void DoLoad(bool bFirst) => GlobalTunables.Apply(bFirst);

    /// <summary>
    /// Does nothing for a null transform or while the root is missing, as between Relogin and
    /// Init(Game); the transform then keeps its parent.
    /// </summary>
    public static void AssignModelRoot(Transform? transform)
    {
        if (transform != null && EngineObject.IsAlive(modelParent))
        {
            transform.SetParent(modelParent!.Transform);
        }
    }

    public static void AssignPoolRoot(Transform? transform)
    {
        if (transform != null && EngineObject.IsAlive(poolParent))
        {
            transform.SetParent(poolParent!.Transform);
        }
    }

    public static int GetGamePoolCount()
    {
        // Looks the root up by name when the field is null or dead and remembers it; with no such
        // object the count is 0.
        if (!EngineObject.IsAlive(gameParent))
        {
            gameParent = GameObject.Find("GamePools");
        }

        return EngineObject.IsAlive(gameParent) ? gameParent!.Transform.ChildCount : 0;
    }

    public static int GetModelRTCount() => EngineObject.Alive(GameObject.Find("ModelRT"))?.Transform.ChildCount ?? 0;

    /// <summary>
    /// Detects creation by counting the children of the managers object around the call: 4 before
    /// and 5 after traces "create", 4 and 4 means the instance already existed. A manager placed
    /// elsewhere would leave no trace.
    /// </summary>
    private static T Real<T>(string name, Func<T> instance) where T : Behaviour
    {
        var before = CountManagers();
        var manager = instance();
        if (CountManagers() > before)
        {
            Trace("create " + name);
        }

        return manager;
    }

    /// <summary>
    /// For objects that report their own existence. The caller's Exists argument is evaluated
    /// before this body runs, so it still tells the state before instance() creates anything.
    /// </summary>
    private static T Made<T>(string name, bool existed, Func<T> instance)
    {
        var made = instance();
        if (!existed)
        {
            Trace("create " + name);
        }

        return made;
    }

    /// <summary>
    /// A missing managers object counts as 0, so the first manager made below it reads as a rise
    /// from 0 to 1.
    /// </summary>
    private static int CountManagers() => EngineObject.Alive(GameObject.Find(GlobalConstant.MANAGERS_GAMEOBJECT_NAME))?.Transform.ChildCount ?? 0;

    /// <summary>
    /// An object found by name is returned unchanged, which lets a stage run again without
    /// duplicates; only a new one is marked to survive scene changes.
    /// </summary>
    private static GameObject FindOrCreatePersistent(string name)
    {
        var go = GameObject.Find(name);
        if (go == null)
        {
            go = new GameObject(name);
            EngineObject.DontDestroyOnLoad(go);
        }

        return go;
    }
}
