/*
 * Copies configuration values into static settings, some held here and some in GlobalConstant and
 * AssetBundleManager. Apply does the work and can run again: each call rereads the values, while
 * bFirst limits the debug switch and the performance load to the calls that ask for them. Numeric
 * limits pass through KeepPositive, so an absent or non-positive value leaves the earlier limit in
 * force. Code that reads these fields before Apply sees their initial values.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Reads the global tunables of the table "config" into the switches and the later subsystems' settings.</summary>
public static class GlobalTunables
{
    /// <summary>Object cache pooling (the "UsePool" tunable is 1).</summary>
    public static bool usePool = true;

    public static int objCacheSeconds = 60;
    public static int updateFileSeconds = 10;
    public static int objCheckFrame = 300;

    /// <summary>Bundle manager limits; kept when the tunable is below 1.</summary>
    public static int loadMaxCount;

    public static int unloadMaxCount;
    public static int syncLoadBundle;

    public static void Apply(bool bFirst)
    {
        GlobalConstant.NEWBIE_SCENE_ID = ParamConfigHelper.GetInt("newBiewMapId", 0);
        GlobalConstant.LANG_ID = ParamConfigHelper.GetString("langId") ?? string.Empty;
        GlobalConstant.IS_CLEAN_LUACACHE = ParamConfigHelper.GetBool("isCleanLuaCache");
        GlobalConstant.NEW_DOWNLOAD = ParamConfigHelper.GetBool("isNewDownLoad");
        GlobalConstant.NEW_SCENE_CHUNK = ParamConfigHelper.GetBool("isNewSceneChunk");
        usePool = ParamConfigHelper.GetInt("UsePool", 1) == 1;
        objCacheSeconds = ParamConfigHelper.GetInt("objCacheSeconds", 60);
        updateFileSeconds = ParamConfigHelper.GetInt("updateFileSeconds", 10);
        objCheckFrame = ParamConfigHelper.GetInt("objCheckFrame", 300);
        CacheMgr.ApplyTunables();
        // The default 0 fails KeepPositive, so an absent tunable changes neither the field nor the
        // bundle manager.
        if (KeepPositive(ref loadMaxCount, ParamConfigHelper.GetInt("loadMaxCount", 0)))
        {
            AssetBundleManager.MAX_REQUEST = loadMaxCount;
            // An existing manager gets its init call only after MAX_REQUEST holds the new limit.
            if (AssetBundleManager.Exists)
            {
                AssetBundleManager.Instance.InitMaxRequestCount();
            }
        }
        if (KeepPositive(ref unloadMaxCount, ParamConfigHelper.GetInt("unloadMaxCount", 0)))
        {
            AssetBundleManager.MAX_UNLOAD = unloadMaxCount;
        }
        if (KeepPositive(ref syncLoadBundle, ParamConfigHelper.GetInt("syncLoadBundle", 0)))
        {
            AssetBundleManager.SYNC_LOAD_BUNDLE = syncLoadBundle;
        }
        KeepPositive(ref GlobalConstant.WAIT_MILLSECONDS, ParamConfigHelper.GetInt("waiMilliseconds", 0));
        if (bFirst)
        {
            // Without the tunable, debug mode is off on mobile platforms and on elsewhere.
            GlobalConstant.IS_DEBUG_MODE = ParamConfigHelper.GetInt("isDebugMode", GlobalContext.isMobilePlatform ? 0 : 1) == 1;
            PerformManager? perform = GlobalContext.performManager;
            if (EngineObject.IsAlive(perform))
            {
                perform!.DoLoad();
            }
            else
            {
                ShellServices.Perform.DoLoad();
            }
        }
    }

    /// <summary>
    /// With a target of 5, a value of 0 leaves 5 and returns false; 8 is stored and returns true,
    /// which tells the caller to pass the limit on.
    /// </summary>
    private static bool KeepPositive(ref int target, int value)
    {
        if (value >= 1)
        {
            target = value;
            return true;
        }
        return false;
    }
}
