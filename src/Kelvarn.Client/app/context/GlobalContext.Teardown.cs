/*
 * Takes the registry's managers and roots down in three depths. Reconnect cleans the login,
 * protocol and HTTP side and keeps the world; Relogin also destroys the roots and, on a reset, the
 * logic managers; Clean ends by destroying the object that carries the managers. Logged guards
 * most calls against dead managers. Fields nulled here are what InitLogicMgr and InitByGame fill
 * again through Init.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

public static partial class GlobalContext
{
    /// <summary>Teardown before a new login; with <paramref name="bReset"/> the logic managers go as well.</summary>
    public static void Relogin(bool bReset)
    {
        if (flowManager != null)
        {
            flowManager.DoClean();
        }
        Logged("LoginManager.DoClean", loginManager, m => m.DoClean());
        Logged("NetworkManager.DoClean", networkManager, m => m.DoClean());
        Logged("ProtoManager.DoClean", protoManager, m => m.DoClean());
        Logged("HttpManager.DoClean", httpManager, m => m.DoClean());
        Trace("StreamManager.DoClean");
        streamcfgManager.DoClean();
        Logged("PlatformManager.DoClean", platformManager, m => m.DoClean());
        // InitByStart normally makes both the same object, which was cleaned just above; a
        // different shell service needs its own call.
        if (!ReferenceEquals(ShellServices.Platform, platformManager))
        {
            ShellServices.Platform.DoClean();
        }
        Logged("HttpDownloadMgr.StopAllDownload", downloadMgr, m => m.StopAllDownload());
        // Same rule as for the platform: stop the shell's downloader only when it is another
        // object.
        if (!ReferenceEquals(ShellServices.Download, downloadMgr))
        {
            ShellServices.Download.StopAllDownload();
        }
        if (bReset)
        {
            // Without a reset the logic managers stay alive, and InitLogicMgr later finds and
            // keeps them.
            CleanFlowMgrs(true);
            Logged("ResLoaderMgr.DoClean", resMgr, m => m.DoClean());
            ShellServices.Resources.DoClean();
        }

        DestroyRoot(ref poolParent);
        DestroyRoot(ref modelParent);
        DestroyRoot(ref effectParent);
        DestroyRoot(ref gameParent);
        DestroyRoot(ref itemParent);
        // Set once the roots are gone; Init(Game) makes them again.
        currContextType = ContextType.Relogin;
        Logged("AssetBundleManager.DoClean", assetBundleManager, m => m.DoClean());
    }

    /// <summary>Teardown before the reconnect chain; nothing is destroyed.</summary>
    public static void Reconnect()
    {
        Logged("LoginManager.DoClean", loginManager, m => m.DoClean());
        if (flowManager != null)
        {
            flowManager.LogoutFlow();
        }
        // ReConnect here, where Relogin and Clean call DoClean.
        Logged("NetworkManager.ReConnect", networkManager, m => m.ReConnect());
        Logged("ProtoManager.DoClean", protoManager, m => m.DoClean());
        Logged("HttpManager.DoClean", httpManager, m => m.DoClean());
    }

    /// <summary>Teardown at exit: the logic managers, the roots, the log, then "Managers" with every manager.</summary>
    public static void Clean()
    {
        if (flowManager != null)
        {
            flowManager.DoClean();
        }
        Logged("LoginManager.DoClean", loginManager, m => m.DoClean());
        Logged("NetworkManager.DoClean", networkManager, m => m.DoClean());
        Logged("ProtoManager.DoClean", protoManager, m => m.DoClean());
        Trace("SpCache.DoClean");
        SpCache.Instance().DoClean();
        CleanFlowMgrs(false);
        Logged("ResLoaderMgr.DoClean", resMgr, m => m.DoClean());
        DestroyRoot(ref poolParent);
        DestroyRoot(ref modelParent);
        DestroyRoot(ref effectParent);
        DestroyRoot(ref audioBgm);
        Logged("LogManager.Destroy", logManager, m => m.Destroy());
        Trace("destroy Managers");
        // Destroyed last, because the managers sit below this object and the steps above still
        // call them. Fields such as httpManager keep their references, so ask EngineObject.IsAlive
        // before using one.
        EngineObject.DestroyImmediate(GameObject.Find(GlobalConstant.MANAGERS_GAMEOBJECT_NAME));
    }

    private static void CleanFlowMgrs(bool isRelogin)
    {
        ClearHudTitles();
        DeleteManager(ref caseManager);
        // The chunk system survives a relogin and goes only at exit.
        if (!isRelogin && chunkSystem != null)
        {
            Trace("ChunkSystem.Clear");
            chunkSystem.Clear();
            chunkSystem = null;
        }

        if (luaManager != null)
        {
            Trace("LuaManager.DoClean");
            luaManager.DoClean();
            Trace("LuaManager.Delete");
            luaManager.Delete();
        }
        // Nulled so that InitLogicMgr creates a new manager.
        luaManager = null;
        if (EngineObject.IsAlive(sceneManager))
        {
            Trace("SceneManager.DoClean");
            sceneManager!.DoClean();
            Trace("SceneManager.Delete");
            sceneManager.Delete();
        }
        sceneManager = null;
        if (atlasMng != null)
        {
            Trace("CAtlasMng.ReleaseMaterial");
            atlasMng.ReleaseMaterial();
        }
    }

    private static void DeleteManager(ref PendingManager? manager)
    {
        if (!EngineObject.IsAlive(manager))
        {
            manager = null;
            return;
        }

        manager!.DoClean();
        manager.Delete();
        manager = null;
    }

    /// <summary>
    /// Clears the caller's field as well, so no later code parents objects to a destroyed root.
    /// </summary>
    private static void DestroyRoot(ref GameObject? root)
    {
        if (root != null)
        {
            EngineObject.Destroy(root);
        }

        root = null;
    }

    /// <summary>
    /// Skips a null or destroyed manager without a trace. The trace is written before the call, so
    /// a step that throws still shows up as the last entry.
    /// </summary>
    private static void Logged<T>(string what, T? manager, Action<T> call) where T : Behaviour
    {
        if (!EngineObject.IsAlive(manager))
        {
            return;
        }

        Trace(what);
        call(manager!);
    }
}
