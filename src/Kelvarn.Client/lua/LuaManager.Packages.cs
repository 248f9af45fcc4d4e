using Kelvarn.Scripting;

namespace Kelvarn.Game;

/// <summary>The package requests, their arrival steps, the environment start and the module loader.</summary>
public partial class LuaManager
{
    private static ILuaPackageSource Source => PackageSource ?? ResLuaPackageSource.Instance;

    public bool CheckAllLuaInGameLoaded() => mInGameLuaLoaded && mInGameConfigLoaded;

    public void LoadAllLuaInGame()
    {
        if (CheckAllLuaInGameLoaded())
        {
            return;
        }
        Source.LoadLuaPackageAsync(LuaPackageDefine.LuaInGameName, LoadLuaInGameCallback);
        Source.LoadLuaPackageAsync(LuaPackageDefine.ConfigInGameName, LoadConfigInGameCallback);
    }

    /// <summary>Asks for the four packages again; the caches refresh, the running VM stays.</summary>
    public void TestReloadLuaCache() => LoadAllLua();

    private void LoadLua() => LoadAllLua();

    private void LoadAllLua()
    {
        var source = Source;
        source.LoadLuaPackageAsync(LuaPackageDefine.LuaInitName, LoadLuaCallback);
        source.LoadLuaPackageAsync(LuaPackageDefine.ConfigInitName, LoadConfigLuaCallback);
        source.LoadLuaPackageAsync(LuaPackageDefine.LuaInGameName, LoadLuaInGameCallback);
        source.LoadLuaPackageAsync(LuaPackageDefine.ConfigInGameName, LoadConfigInGameCallback);
    }

    // A download may answer after this manager is gone (relogin); such an answer is dropped.
    private bool Gone => mUninited || !IsAlive(this);

    /// <summary>Asks for the two script packages alone, without their configuration packages.</summary>
    internal void LoadCustomLuaConfigByPath()
    {
        var source = Source;
        source.LoadLuaPackageAsync(LuaPackageDefine.LuaInitName, LoadLuaCallback);
        source.LoadLuaPackageAsync(LuaPackageDefine.LuaInGameName, LoadLuaInGameCallback);
    }

    /// <summary>The cache key of a script path: "/lib_ui/lib_a.lua" gives "ui_a", "/ui/login.lua" gives "ui_login".</summary>
    internal static string GenLuaKey(string name)
    {
        var key = name.Replace(".lua", string.Empty, StringComparison.Ordinal).Replace('/', '_');
        key = key.Length > 0 ? key[1..] : key;
        return key.StartsWith("lib_", StringComparison.Ordinal) ? key.Replace("lib_", string.Empty, StringComparison.Ordinal) : key;
    }

    /// <summary>The module name of a script file: its file name without the extension, cut before a last ".lua".</summary>
    internal static string GetLuaFileName(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var at = name.LastIndexOf(".lua", StringComparison.Ordinal);
        return at >= 0 ? name[..at] : name;
    }

    // The packing tools' record of script lengths; the client keeps none.
    private static void AddLuaRecordData(string name, int length)
    {
    }

    private static void SaveLuaRecordData()
    {
    }

    private static void TestChangeCacheByte(string name)
    {
    }

    // Scripts come from the packages alone, never one by one.
    private static byte[]? LoadOneLua(string name) => null;

    private static void CacheLua(Dictionary<string, byte[]>? entries) => Copy(entries, ResLoaderMgr.Instance.luaCaches);

    private static void CacheConfigLua(Dictionary<string, byte[]>? entries) => Copy(entries, ResLoaderMgr.Instance.luaConfigCaches);

    private void LoadLuaCallback(Dictionary<string, byte[]>? entries) => Arrive(ref mInitLuaBack, entries, CacheLua);

    private void LoadConfigLuaCallback(Dictionary<string, byte[]>? entries) => Arrive(ref mInitConfigBack, entries, CacheConfigLua);

    private void LoadLuaInGameCallback(Dictionary<string, byte[]>? entries) => Arrive(ref mInGameLuaLoaded, entries, CacheLua);

    // Only this package ignores a repeated delivery.
    private void LoadConfigInGameCallback(Dictionary<string, byte[]>? entries)
    {
        if (!mInGameConfigLoaded)
        {
            Arrive(ref mInGameConfigLoaded, entries, CacheConfigLua);
        }
    }

    /// <summary>An arrival step: the package counts as delivered (also when empty), its entries join the cache.</summary>
    private void Arrive(ref bool delivered, Dictionary<string, byte[]>? entries, Action<Dictionary<string, byte[]>?> cache)
    {
        if (Gone)
        {
            return;
        }
        delivered = true;
        cache(entries);
        CheckCacheLuaAndInitEnv();
    }

    private static void Copy(Dictionary<string, byte[]>? entries, Dictionary<string, byte[]> cache)
    {
        if (entries is null)
        {
            return;
        }
        foreach (var (name, bytes) in entries)
        {
            cache[name] = bytes;
        }
    }

    private void CheckCacheLuaAndInitEnv()
    {
        if (mInitLuaBack && mInitConfigBack && mInGameLuaLoaded && mInGameConfigLoaded)
        {
            InitEnv();
        }
    }

    private void InitEnv()
    {
        // A second start (a reload, a repeated package) keeps the running VM and its Main.
        if (mLuaEnv is not null)
        {
            return;
        }
        mLuaEnv = new LuaVm(KvLuaBindings.Binder) { CallBudget = CallBudget };
        mLuaEnv.AddLoader(CustomLoader);
        LuaNativeModules.Register(mLuaEnv);
        CompleteCallback();
    }

    private void CompleteCallback()
    {
        var env = mLuaEnv!;
        env.CallBudget = START_BUDGET;
        try
        {
            env.DoString(MAIN_ENTRY, CHUNK_NAME);
            GetSlot(LuaSlot.onStart)?.Call();
            GetSlot(LuaSlot.onInit)?.Call();
        }
        catch (LuaScriptException e)
        {
            // Expected of broken content: one line with the cause; the traceback only in the log file.
            LogHelper.Error("lua init failed: " + e.Message);
            if (!string.IsNullOrEmpty(e.LuaTraceback))
            {
                LogHelper.Info("lua init traceback: " + e.LuaTraceback);
            }
            ShowInitFailure();
            return;
        }
        finally
        {
            env.CallBudget = CallBudget;
        }
        LogHelper.Info("lua init complete...");
        mInitComplete = true;
        EventDispatcher.Instance.Execute(KvEventType.OnLuaInitComplete, 0L);
    }

    // The start-up cannot go on without the scripts: the player retries the whole start (the packages are
    // fetched again) or quits, as with the other start-up failures.
    private static void ShowInitFailure()
    {
        var text = ShellServices.Platform.GetHintMsg(HintMsgTable.ScriptError);
        // An earlier failure (the server list) stays on the window: it is the first cause.
        if (string.IsNullOrEmpty(GlobalContext.progressInfo.error))
        {
            GlobalContext.progressInfo.SetError(text);
        }
        ShellServices.Panels.ShowFailurePanel(text, () => AppMgr.Instance.Restart());
    }

    /// <summary>
    /// Serves <c>require</c> from the caches: the configuration cache first (entries stay), then the script
    /// cache (an entry leaves once loaded). Renames the module to its chunk name ('ui_login' → 'ui/login.lua.txt').
    /// </summary>
    public static byte[]? CustomLoader(ref string name)
    {
        var key = LoaderKey(name);
        name = name.Replace('.', '_');
        var res = ResLoaderMgr.Instance;
        if (res.luaCaches.Count == 0 && res.luaConfigCaches.Count == 0)
        {
            LogHelper.Error("Load lua script failed : " + name + ", You should preload lua assetbundle first!!!");
            return null;
        }
        bool plain = GlobalConstant.LOAD_ASSET_TYPE is LoadAssetType.LOCAL_ASSET or LoadAssetType.LOCAL_LUA or LoadAssetType.LUA_BUNDLE;
        byte[] bytes;
        if (res.luaConfigCaches.TryGetValue(key, out var config))
        {
            bytes = plain || !string.IsNullOrEmpty(configPath) ? config : CommonHelper.DecompressBytes(config);
        }
        else if (res.luaCaches.TryGetValue(key, out var script))
        {
            bytes = plain ? script : CommonHelper.DecompressBytes(script);
            res.luaCaches.Remove(key);
        }
        else
        {
            return null;
        }
        name = name.Replace('_', '/') + ".lua.txt";
        return bytes;
    }

    /// <summary>The cache key of a module name: the text after its last '.' (none after a later '/'), else the name.</summary>
    internal static string LoaderKey(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot < 0)
        {
            return name;
        }
        return name.IndexOf('/', dot) >= 0 ? string.Empty : name[(dot + 1)..];
    }

    public void RemoveLuaCache(string name)
    {
        var key = name.Replace('.', '_').Replace('/', '_');
        var res = ResLoaderMgr.Instance;
        res.luaCaches.Remove(key);
        res.luaConfigCaches.Remove(key);
    }
}
