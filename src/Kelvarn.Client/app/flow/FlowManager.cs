/*
 * Carries a scene change from ChangeScene through to ChangeAfter and relays game phases to
 * registered managers. Online, ChangeFlow starts a timer whose firings drive ChangeController
 * through TryChangeScene; offline it raises the start event at once and adds no timer.
 * PrepareChangeScene puts input, manager loops and chunk streaming on hold, the engine's loaded
 * event leads to OnSceneLoaded and the SetActiveScene coroutine, and ChangeAfter releases those
 * holds. mIsRunning blocks a second request, while mChangeSucc is true when no change is under
 * way. ChangeReset, shared by success, failure and Stop, removes the timer and resets the
 * controller.
 */
using System.Collections;
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// Knows the game phases: fans each phase out to the registered frame managers and drives every scene change from
/// the request to the first playable frame (server dialogue, scene-change chain, lightmaps, activation, hero,
/// after-change hooks one manager per frame, completion).
/// </summary>
public class FlowManager : KvSingleton<FlowManager>, IFlowService
{
    private static ISceneHub? sSceneHub;

    /// <summary>The scene hub: the scene manager (made on first use when the start-up has not made it yet), or one a test hands in.</summary>
    public static ISceneHub sceneHub
    {
        get => sSceneHub ?? SceneManager.Instance;
        set => sSceneHub = value;
    }

    /// <summary>How scenes are loaded and released: from bundles.</summary>
    public static ISceneLoader sceneLoader = new ResourceSceneLoader();

    /// <summary>The script host's in-game packages; none means they count as loaded.</summary>
    public static ILuaInGame? luaInGame;

    /// <summary>The clock the scene-change dialogue times its replies on.</summary>
    public static TimeProvider changeClock = TimeProvider.System;

    private readonly List<IKvFlow> mFlowObjs = new();
    /// <summary>
    /// Made by the first change and reused by later ones, so it is null until then and afterwards
    /// keeps the last scene id.
    /// </summary>
    private ChangeController? changeController;
    private readonly SceneLightmapManager sceneLightmapManager = new(new EngineLightmapStore());
    private bool mIsHeroShow;
    /// <summary>
    /// Set when ChangeAfter finishes before the hero is shown; the isHeroShow setter then closes
    /// the loading window in its place.
    /// </summary>
    private bool misDealyCloseLoading;
    private bool mIsFirstChangeScene;
    private bool mChangeSucc = true;
    private uint mTimerId;
    /// <summary>
    /// True once OnChangeSceneStart has been raised for the current online change, so the 10 ms
    /// firings raise it a single time.
    /// </summary>
    private bool mIsChanging;
    private bool mIsRunning;
    private readonly WaitEndOfFrame next = WaitEndOfFrame.Instance;
    /// <summary>
    /// Shared buffer for root objects, emptied after each use so it holds no reference to objects
    /// of a released scene.
    /// </summary>
    private readonly List<GameObject> mRoots = new();
    private DateTime mSceneLoadStart;
    private bool mSceneLoading;

    /// <summary>
    /// Puts the replaceable static services back to their defaults; a controller already made keeps
    /// the clock it was given.
    /// </summary>
    public static void ResetSeams()
    {
        sSceneHub = null;
        sceneLoader = new ResourceSceneLoader();
        luaInGame = null;
        changeClock = TimeProvider.System;
    }

    public bool isFirstChangeScene
    {
        get => mIsFirstChangeScene;
        set => mIsFirstChangeScene = value;
    }

    public bool changeSucc => mChangeSucc;

    public bool isRunning
    {
        get => mIsRunning;
        set => mIsRunning = value;
    }

    public int sceneId
    {
        get => changeController?.sceneId ?? 0;
        set
        {
            if (changeController is not null)
            {
                changeController.sceneId = value;
            }
        }
    }

    public bool isHeroShow
    {
        get => mIsHeroShow;
        set
        {
            if (mIsHeroShow == value)
            {
                return;
            }

            mIsHeroShow = value;
            if (value && misDealyCloseLoading)
            {
                ShowLoading(false);
                misDealyCloseLoading = false;
            }
        }
    }

    bool IFlowService.mIsHeroShow => mIsHeroShow;

    /// <summary>The registered frame managers in registration order.</summary>
    public IReadOnlyList<IKvFlow> flowObjs => mFlowObjs;

    public ChangeController? controller => changeController;

    public SceneLightmapManager lightmapManager => sceneLightmapManager;

    /// <summary>
    /// The change's scene cannot load at all: the change ends now with the scene-missing code and a panel whose
    /// confirmation goes back to the login, instead of waiting for the load time-out.
    /// </summary>
    internal void FailSceneLoad(string? sceneName)
    {
        var code = MessageCode.COMMON_SCENE_NOT_EXISTED;
        FailChange(code.ToString(CultureInfo.InvariantCulture) + " (scene '" + sceneName + "' cannot load)", LangManager.Instance.GetText(code), code);
    }

    /// <summary>
    /// A script package of the game did not download: the change ends now with the download error in a panel whose
    /// confirmation goes back to the login (which fetches the packages again), rather than entering a scene the
    /// scripts cannot play.
    /// </summary>
    internal void FailScriptPackage(string luaKey) =>
        FailChange("script package '" + luaKey + "' did not download",
            LangManager.Instance.GetTextFormat(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, luaKey));

    /// <summary>
    /// The change is reset before anything is shown, so the timer is stopped and mIsRunning is
    /// false while the panel waits for its confirmation. The error window opens only when a code is
    /// passed.
    /// </summary>
    private void FailChange(string reason, string panelText, int? errorCode = null)
    {
        LogHelper.Error("change scene failure: " + reason);
        mIsFirstChangeScene = false;
        ChangeReset();
        if (errorCode is { } code)
        {
            WindowHelper.ShowError(code);
        }
        CommonHelper.ShowMsgPanel(panelText, () => AppMgr.Instance.Relogin(false));
    }

    /// <summary>The change started loading its scene.</summary>
    internal void NoteSceneLoad()
    {
        mSceneLoadStart = ConnectHelper.Now();
        // Arms the load time-out that TryChangeScene checks; OnSceneLoaded or ChangeReset disarms
        // it.
        mSceneLoading = true;
    }

    protected override void Init()
    {
        base.Init();
        ShellServices.Flow = this;
        SceneLoader.SceneLoaded += OnEngineSceneLoaded;
        SceneLoader.SceneUnloaded += OnEngineSceneUnloaded;
        sceneLightmapManager.Init();
    }

    protected override void Uninit()
    {
        mIsHeroShow = false;
        SceneLoader.SceneLoaded -= OnEngineSceneLoaded;
        SceneLoader.SceneUnloaded -= OnEngineSceneUnloaded;
        sceneLightmapManager.Uninit();
        DoClean();
        // The service slot is given back only if it still points here, so a flow service installed
        // later is not replaced.
        if (ReferenceEquals(ShellServices.Flow, this))
        {
            ShellServices.Flow = ShellServices.Local;
        }

        base.Uninit();
    }

    public override void DoClean()
    {
        mIsHeroShow = false;
        ChangeReset();
        mFlowObjs.Clear();
    }

    public void AddFlowMgr(IKvFlow? flowObj)
    {
        // Nulls and repeats are dropped, so a manager gets each phase once however often it is
        // registered.
        if (flowObj is null || mFlowObjs.Contains(flowObj))
        {
            return;
        }

        mFlowObjs.Add(flowObj);
    }

    public void LoginFlow()
    {
        mIsFirstChangeScene = true;
        // The list is copied first so that a manager can register another, or clear the list, from
        // inside its hook without breaking the loop.
        foreach (var flow in mFlowObjs.ToArray())
        {
            flow.DoLogin();
        }
    }

    public void LogoutFlow()
    {
        foreach (var flow in mFlowObjs.ToArray())
        {
            flow.DoLogout();
        }
    }

    public void DailyFlow()
    {
        foreach (var flow in mFlowObjs.ToArray())
        {
            flow.DoDaily();
        }
    }

    public void BeforeChangeScene()
    {
        // Runs in reverse registration order, the opposite of ChangeAfter. The inner check covers
        // a hook that shrinks the list: with five managers, if the one at index 4 clears it,
        // indexes 3 to 0 are skipped.
        for (var i = mFlowObjs.Count - 1; i >= 0; i--)
        {
            if (i < mFlowObjs.Count)
            {
                mFlowObjs[i].DoChangeBefore();
            }
        }
    }

    public void OnEnterGame()
    {
        foreach (var flow in mFlowObjs.ToArray())
        {
            flow.DoEnterGame();
        }

        sceneHub.ChunkChangeScene();
    }

    public void ChangeScene(int sceneId, Vector3 scenePos, int type, long dungeonId, int line)
    {
        if (mIsRunning)
        {
            LogHelper.Warning("pre change is running.");
            return;
        }

        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeReset, 0L, NodeDefine.StartChangeSceneFlow);
        // A scene id of 0 skips the check and leaves the choice of target to ChangeFlow. A refused
        // scene returns before mIsRunning is set, so the next request is not blocked.
        if (sceneId != 0)
        {
            var check = sceneHub.CheckSceneData(sceneId, line);
            if (check != 0)
            {
                LogHelper.Warning(check switch
                {
                    -1 => "same scene data.",
                    -2 => "target scene data error.",
                    _ => "change scene error.",
                });
                return;
            }
        }

        ChangeFlow(sceneId, scenePos, type, dungeonId, line);
    }

    private void ChangeFlow(int sceneId, Vector3 scenePos, int type, long dungeonId, int line)
    {
        LogHelper.Check("EnterGame");
        if (changeController is not null)
        {
            // Must come before the fields below are filled: DoReset sets type back to 0, and
            // ChangeReset clears mIsRunning and sets mChangeSucc, which would undo the new change.
            ChangeReset();
        }
        else
        {
            changeController = new ChangeController(changeClock);
        }

        mIsRunning = true;
        int target;
        if (sceneId > 0)
        {
            target = sceneId;
        }
        else if (GlobalConstant.IS_NETWORK)
        {
            target = LoginManager.Instance.playerInfo.mapId;
        }
        else
        {
            target = GlobalConstant.SINGLE_SCENE_ID;
        }

        var controller = changeController;
        controller.preSceneId = target;
        controller.scenePos = scenePos;
        controller.line = line;
        controller.type = type;
        controller.dungeonId = dungeonId;
        // TryChangeScene does nothing while this is true, so it is cleared before the timer is
        // added.
        mChangeSucc = false;
        if (!GlobalConstant.IS_NETWORK)
        {
            // Offline the controller's scene is the request's target: no server reply will set it.
            controller.sceneId = target;
            EventDispatcher.Instance.Execute(KvEventType.OnChangeSceneStart, 0L);
            return;
        }

        mTimerId = TimerManager.Instance.AddTimer(0, 10, TryChangeScene);
    }

    private void TryChangeScene()
    {
        var controller = changeController;
        if (controller is null || mChangeSucc || !GlobalConstant.IS_NETWORK)
        {
            return;
        }

        // Checked here because a paused controller returns from DoLoop before its own reply
        // time-out. A loadSeconds of 0 or less turns the check off.
        if (mSceneLoading && ChainTimeouts.loadSeconds > 0 && ConnectHelper.IsTimeOut(mSceneLoadStart, ChainTimeouts.loadSeconds))
        {
            // A scene that never reports loaded would hold the change, the input and the protocol hold for ever.
            mSceneLoading = false;
            LogHelper.Error("scene " + GlobalConstant.curSceneName + " not loaded within " + ChainTimeouts.loadSeconds + " s");
            AppMgr.Instance.Relogin(false);
            return;
        }

        if (!controller.IsCompleted())
        {
            if (controller.isSceneEntered && !mIsChanging)
            {
                EventDispatcher.Instance.Execute(KvEventType.OnChangeSceneStart, 0L);
                mIsChanging = true;
            }

            controller.DoLoop();
        }

        // Tested again rather than in an else, so a change that completes in the DoLoop above is
        // closed in the same firing. The code is copied first because ChangeReset makes DoReset
        // set it to 0.
        if (controller.IsCompleted())
        {
            var code = controller.errorCode;
            mIsFirstChangeScene = false;
            ChangeReset();
            if (code != 0)
            {
                LogHelper.Error("change scene failure: " + code.ToString(CultureInfo.InvariantCulture));
                WindowHelper.ShowError(code);
            }
        }
    }

    /// <summary>
    /// Can be called repeatedly and with no change running: a timer id of 0 is skipped and a
    /// missing controller is ignored.
    /// </summary>
    private void ChangeReset()
    {
        mChangeSucc = true;
        if (mTimerId != 0)
        {
            TimerManager.Instance.RemoveTimer(mTimerId);
        }

        mTimerId = 0;
        mIsChanging = false;
        mIsRunning = false;
        mSceneLoading = false;
        changeController?.DoReset();
    }

    private void ChangeEnd()
    {
        mIsFirstChangeScene = false;
        ChangeReset();
    }

    public void Stop() => ChangeReset();

    /// <summary>The timer of the running change, 0 when none.</summary>
    public uint timerId => mTimerId;

    /// <summary>
    /// The level data is checked before anything is put on hold, so a false result leaves input,
    /// loops and streaming as they were. A reconnect skips that check and goes straight to the
    /// holds.
    /// </summary>
    public bool PrepareChangeScene(bool isReconnect)
    {
        if (!isReconnect)
        {
            var controller = changeController;
            var id = controller?.sceneId ?? 0;
            if (!GlobalConstant.IS_NETWORK && controller is not null && controller.sceneId <= 0)
            {
                id = controller.preSceneId;
            }

            if (!sceneHub.UpdateLevelData(id, controller?.dungeonId ?? 0))
            {
                LogHelper.Warning("current scene error. ");
                return false;
            }
        }

        Application.BackgroundLoadingPriority = LoadingPriority.High;
        GlobalContext.progressInfo.Clear();
        GlobalContext.ClearHudNumbers();
        CommonHelper.SetEventSystemInputEnabled(false);
        ProtoManager.Instance.specialPaused = true;
        foreach (var flow in mFlowObjs.ToArray())
        {
            flow.DoPauseLoop(true);
        }

        sceneHub.SetChunkStreaming(false);
        return true;
    }

    public void HandleSceneLoaded(Scene scene) => OnSceneLoaded(scene);

    /// <summary>
    /// Advances the dialogue by one step without waiting for the timer; a completion reached here
    /// is left for TryChangeScene to close.
    /// </summary>
    public void HandleReconnect() => changeController?.DoLoop();

    private void OnEngineSceneLoaded(Scene scene, LoadSceneMode mode) => OnSceneLoaded(scene);

    private void OnEngineSceneUnloaded(Scene scene) => sceneLightmapManager.HandleSceneUnloaded(scene);

    private void OnSceneLoaded(Scene scene)
    {
        mSceneLoading = false;
        // A new scene's renderers index the lightmaps it appended, which start where the array ended before.
        var appendedAt = sceneLightmapManager.latestLightmapDataCount;
        // Both this and the count above must be read before HandleSceneLoaded, which may add the
        // scene's lightmaps.
        var known = sceneLightmapManager.IsLightmapLoaded(scene);
        sceneLightmapManager.HandleSceneLoaded(scene);
        var oldStart = known ? sceneLightmapManager.GetSceneLightmapStartIndex(scene) : appendedAt;
        var isPersistent = sceneHub.IsPersistentScene(scene.Name);
        var active = SceneLoader.ActiveScene;
        var activeReleased = false;
        var scenes = SceneLoader.LoadedScenes;
        for (var i = scenes.Count - 1; i >= 0; i--)
        {
            var open = scenes[i];
            var path = open.Path;
            // A scene stays if it is the one just loaded, if it is persistent, or, when the loaded
            // scene is itself persistent, if it is the active level under Worlds or Levels. Others
            // lose their lightmaps here.
            var stays = ReferenceEquals(open, scene)
                || sceneHub.IsPersistentScene(open.Name)
                || (isPersistent && ReferenceEquals(open, active)
                    && (path.Contains("Worlds", StringComparison.Ordinal) || path.Contains("Levels", StringComparison.Ordinal))
                    && open.Name != GlobalConstant.SCENE_LEVEL_CREATE);
            if (stays)
            {
                // Only the new scene's roots are left active; the other scenes that stay are
                // switched off. UpdateSceneRenderersLightmapIndex skips inactive roots, so this
                // has to run first.
                SetSceneRootObjectsActive(open, ReferenceEquals(open, scene));
            }
            else
            {
                sceneLightmapManager.UnloadSceneLightmap(open);
                activeReleased |= ReferenceEquals(open, active);
            }
        }

        // Indexes are left alone when the scene was already known and the old active scene kept
        // its lightmaps.
        if (activeReleased || !known)
        {
            UpdateSceneRenderersLightmapIndex(scene, oldStart);
        }

        Assets.UnloadUnusedAsync();
        KvCoroutine.Execute(SetActiveScene(scene.Name));
    }

    private void SetSceneRootObjectsActive(Scene scene, bool active)
    {
        scene.GetRootObjects(mRoots);
        foreach (var root in mRoots)
        {
            root.SetActive(active);
        }

        mRoots.Clear();
    }

    private void UpdateSceneRenderersLightmapIndex(Scene scene, int oldStart)
    {
        var newStart = sceneLightmapManager.GetSceneLightmapStartIndex(scene);
        if (newStart < 0)
        {
            return;
        }

        scene.GetRootObjects(mRoots);
        foreach (var root in mRoots)
        {
            if (root.ActiveInHierarchy)
            {
                // Keeps each renderer's offset within the scene's block: with oldStart 4 and
                // newStart 0, index 5 becomes 1.
                sceneLightmapManager.store.RemapRendererIndexes(root, index => newStart + index - oldStart);
            }
        }

        mRoots.Clear();
    }

    private IEnumerator SetActiveScene(string name)
    {
        var scene = SceneLoader.GetSceneByName(name);
        if (scene is not null)
        {
            SceneLoader.SetActiveScene(scene);
        }

        var inGame = GlobalContext.currContextType == GlobalContext.ContextType.Game && name != "loading";
        EventDispatcher.Instance.Execute(KvEventType.OnSceneActived, new object[] { name, inGame });
        if (name == GlobalConstant.SCENE_LEVEL_CREATE)
        {
            EventDispatcher.Instance.Execute(KvEventType.OnRoleWindow, Array.Empty<object>());
        }

        // The loading scene, or a scene loaded outside the game context, stops here; input is
        // switched back on because no ChangeAfter follows to do it.
        if (!inGame)
        {
            CommonHelper.SetEventSystemInputEnabled(true);
            yield break;
        }

        OnEnterGame();
        yield return next;
        // Comes before CreateHero so that the player's map and position are settled when the hero
        // is requested.
        UpdatePlayerInfo();
        sceneHub.CreateHero();
        KvCoroutine.Execute(ChangeAfter());
    }

    public void UpdatePlayerInfo()
    {
        var info = LoginManager.Instance.playerInfo;
        var controller = changeController;
        // Offline there is no server reply, so map, position and profession are filled in here;
        // online the values from OnTryScene are kept.
        if (!GlobalConstant.IS_NETWORK && controller is not null)
        {
            info.dungeonId = 0;
            info.mapId = controller.sceneId;
            PerformManager.Instance.SetSetting("sceneID_single", controller.sceneId);
            // A type other than 0 takes the requested position, 0 the scene's spawn point. A
            // stored scenePos_single overrides either if it parses, and is emptied after one use
            // even if it does not.
            var pos = controller.type != 0 ? controller.scenePos : sceneHub.GetSpawnPos();
            var single = PerformManager.Instance.GetSetting("scenePos_single", string.Empty);
            if (!string.IsNullOrEmpty(single))
            {
                if (TryParsePosition(single, out var stored))
                {
                    pos = stored;
                }
                else
                {
                    LogHelper.Warning("scenePos_single is not a position: " + single);
                }

                PerformManager.Instance.SetSetting("scenePos_single", string.Empty);
            }

            info.mapX = pos.x;
            info.mapY = pos.y;
            info.mapZ = pos.z;
            info.prof = ConnectHelper.connectParams.prof;
        }

        if (sceneHub.IsBanInScene(1))
        {
            info.UpdateProp("rideId", 0);
        }

        EventDispatcher.Instance.Execute(KvEventType.OnSceneWillLoad, info.mapX, info.mapY, info.mapZ);
    }

    /// <summary>
    /// Accepts exactly three finite numbers split by '|', with a point as decimal mark whatever the
    /// device's culture: "12.5|0|-3" gives (12.5, 0, -3), while "1|2" or "1|2|NaN" gives false and
    /// a zero position.
    /// </summary>
    private static bool TryParsePosition(string text, out Vector3 position)
    {
        position = Vector3.Zero;
        var parts = text.Split('|');
        if (parts.Length != 3)
        {
            return false;
        }

        var style = NumberStyles.Float;
        var culture = CultureInfo.InvariantCulture;
        if (!float.TryParse(parts[0], style, culture, out var x) || !float.TryParse(parts[1], style, culture, out var y)
            || !float.TryParse(parts[2], style, culture, out var z) || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            return false;
        }

        position = new Vector3(x, y, z);
        return true;
    }

    public IEnumerator ChangeAfter()
    {
        // The count is read again each turn because the list can change during the yielded frames.
        for (var i = 0; i < mFlowObjs.Count; i++)
        {
            mFlowObjs[i].DoChangeAfter();
            yield return null;
        }

        EventDispatcher.Instance.Execute(KvEventType.OnChangeAfterEnd, Array.Empty<object>());
        yield return null;
        sceneHub.SetChunkStreaming(true);
        for (var i = mFlowObjs.Count - 1; i >= 0; i--)
        {
            if (i < mFlowObjs.Count)
            {
                mFlowObjs[i].DoPauseLoop(false);
            }
        }

        var info = LoginManager.Instance.playerInfo;
        EventDispatcher.Instance.Execute(KvEventType.OnSceneLoaded, info.mapX, info.mapY, info.mapZ);
        yield return null;
        ChangeComplete();
        // Online the dialogue is not over: clearing isPaused lets the next firing send
        // enterComplete and then reset the change. Offline there is no timer to do that, so
        // ChangeEnd closes the change here.
        if (GlobalConstant.IS_NETWORK)
        {
            if (changeController is not null)
            {
                changeController.isPaused = false;
            }
        }
        else
        {
            ChangeEnd();
        }

        CommonHelper.SetEventSystemInputEnabled(true);
        Application.BackgroundLoadingPriority = LoadingPriority.Normal;
        misDealyCloseLoading = false;
        if (mIsHeroShow)
        {
            ShowLoading(false);
        }
        else
        {
            misDealyCloseLoading = true;
        }
    }

    /// <summary>
    /// Reached from ChangeAfter and from the enterComplete reply. Online it lifts the protocol hold
    /// set by PrepareChangeScene and clears mIsRunning, while the timer and controller are reset
    /// separately by TryChangeScene.
    /// </summary>
    public void ChangeComplete()
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }

        ProtoManager.Instance.specialPaused = false;
        var app = AppMgr.Current;
        if (app != null)
        {
            app.isLoadComplete = true;
        }

        mIsRunning = false;
    }

    private static void ShowLoading(bool show)
    {
        var canvas = GlobalContext.loadingCanvas;
        // The canvas can be missing or already destroyed, in which case nothing is shown or
        // hidden.
        if (EngineObject.IsAlive(canvas))
        {
            canvas!.ShowOrHideLoadingWindow(show);
        }
    }
}
