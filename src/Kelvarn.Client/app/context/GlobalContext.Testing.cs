/*
 * Puts the registry back to its unstarted state by dropping references; it calls no DoClean or
 * Delete on the managers, so destroying the engine objects is up to the caller. Singletons with
 * state of their own are reset beside their fields.
 */
namespace Kelvarn.Game;

public static partial class GlobalContext
{
    /// <summary>Forgets every reference, the stage and the log, for a fresh world (tests).</summary>
    internal static void ResetForTests()
    {
        // Dropped first, so nothing below reaches the previous test's trace.
        registryTrace = null;
        currContextType = ContextType.None;
        // A new object, not a Clear: code still holding the old record no longer shares it.
        progressInfo = new ProgressInfo();
        poolParent = modelParent = effectParent = nameParent = audioBgm = videoCamera = gameParent = itemParent = null;
        logManager = null;
        coroutineEngine = null;
        timerManager = null;
        tweenManager = null;
        toolManager = null;
        eventDispatcher = null;
        langManager = null;
        networkManager = null;
        chainNodeMgr = null;
        httpManager = null;
        performManager = null;
        protoManager = null;
        appMgr = null;
        loginManager = null;
        platformManager = null;
        skinManager = null;
        verMgr = null;
        downloadMgr = null;
        dynamicAtlasMgr = null;
        resMgr = null;
        assetBundleManager = null;
        flowManager = null;
        luaManager = null;
        sceneManager = null;
        caseManager = null;
        chunkSystem = null;
        loadingCanvas = null;
        hudNumberRender = null;
        hudTitleRender = null;
        hudTalkRender = null;
        // Nulling the fields does not touch the renderers' static instances, whose Exists flag
        // InitByStart reads.
        HUDTitleRender.ResetForTests();
        HUDTalkRender.ResetForTests();
        HUDNumberRender.ResetForTests();
        HudTargets.UnbindAll();
        hudSetting = null;
        atlasMng = null;
        CAtlasMng.ResetForTests();
        HudSetting.ResetForTests();
        isMD5AuditMode = false;
        // Same value as the field's initializer.
        versionDownLoadTime = 20;
    }
}
