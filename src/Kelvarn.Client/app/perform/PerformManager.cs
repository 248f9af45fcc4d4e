/*
 * Turns tunables, stored preferences and the device grade into a quality level and visibility
 * flags, then cuts them back while the game runs slowly. DoLoad sets the start values;
 * DoChangeBefore and DoChangeAfter frame a scene change and refresh the limits and detail groups.
 * Per frame in the Game context, Loop measures the frame rate, UpdateLowState counts slow frames
 * and lowers detail in steps, and UpdateFps sends the overlay text. The settings and the
 * slow-frame path write the same fields, so the later one wins.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The quality level and what the client shows: picks the default level from the configuration and the device
/// grade, applies a level to the engine and the scene's detail groups, drops a level (and players, effects, pets,
/// titles) while the frame rate stays low, answers visibility questions and builds the frame-rate overlay text.
/// </summary>
public partial class PerformManager : FrameSingleton<PerformManager>, IPerformService
{
    /// <summary>
    /// Zero also means that DoChangeAfter has still to read the low-rate tunables.
    /// </summary>
    public static int MAX_EFFECT;
    /// <summary>
    /// Seconds the low state is held before slow frames are counted again.
    /// </summary>
    public static float LOW_INTERVAL = 5.0f;
    public static int LOW_FPS = 20;
    public const int STAND_FPS = 30;
    /// <summary>
    /// Net count of slow frames that triggers a cut.
    /// </summary>
    public static int LOW_FPS_CHECK_COUNT = 8;
    public static int DEFAULT_QUALITY = 1;

    private const string PREF_QUALITY = "role_info_picture_quality";
    private const string PREF_PLAYERS = "role_info_screen_players";

    /// <summary>
    /// Detail groups of the current scene, looked up again after each change and null if not found.
    /// </summary>
    private GameObject? highScene;
    private GameObject? midScene;
    /// <summary>
    /// Stays at -1 until a setting or scene change supplies a limit.
    /// </summary>
    private int mMaxPlayer = -1;
    private readonly StringBuilder fpsMsg = new();
    private float holdLowTime;
    private int curFps;
    private int fpsRefreshCount;
    /// <summary>
    /// Goes up by one on a slow frame and down by one on a good one, not below zero.
    /// </summary>
    private int lowFpsCount;
    private int mMaxLowFpsCount = LOW_FPS_CHECK_COUNT;
    private List<float> mQualityDPIs = new();
    private List<float> mQualityResolutionRatios = new();
    private List<int> mQualityResolutions = new();
    private List<int> mResolutionRange = new();
    private string? sVersion;
    private bool mLowState;
    private bool mEnableUpdateLowState = true;
    private bool mIsShowEffect;
    private bool mIsShowPet;
    private bool mIsShowTittle;
    /// <summary>
    /// Used as a set: a key that is present marks a hidden kind, and the value is not read.
    /// </summary>
    private readonly Dictionary<int, bool> mHideMagics = new();
    private readonly Dictionary<int, bool> mHideSkillEffect = new();
    private int mQuality = 1;
    private int mEffectCount;
    private bool mIsShowFps;

    public int maxPlayer => mMaxPlayer;

    public bool isShowTittle => mIsShowTittle;

    public bool isShowFps => mIsShowFps;

    public int effectCount => mEffectCount;

    /// <summary>Applies the configuration once the configuration tables are loaded.</summary>
    public void DoLoad()
    {
        mQualityDPIs = ToList(ParamConfigHelper.GetFloats("qualityDPIs"));
        mQualityResolutionRatios = ToList(ParamConfigHelper.GetFloats("qualityResolutionRatios"));
        mQualityResolutions = ToList(ParamConfigHelper.GetInts("qualityResolutions"));
        mResolutionRange = ToList(ParamConfigHelper.GetInts("resolutionRange"));

        // Stored before use because GetQualityInSetting falls back on it when the player has no
        // saved choice.
        DEFAULT_QUALITY = GetDefaultQuality();
        SetQuality(DEFAULT_QUALITY);

        // Without a saved choice, vertical sync is on for the Windows channel and off elsewhere.
        SetSyncCount(Preferences.GetInt("isOpenVAsyn", AppSeams.IsWindowsChannel() ? 1 : 0));

        mIsShowEffect = Preferences.GetInt("IsShowEffect", 1) == 1;
        mIsShowPet = Preferences.GetInt("IsShowpet", 1) == 1;
        mIsShowTittle = Preferences.GetInt("IsShowTittle", 1) == 1;

        UpdateHideMagics();
        UpdateHideSkillEffect();
        SetMsaa();

        // Either the tunable or the preference can switch this on; a 0 in one doesn't overrule a 1
        // in the other.
        mIsShowFps = ParamConfigHelper.GetInt("isShowFps", 0) == 1 || Preferences.GetInt("isShowFps", 0) == 1;
        GlobalConstant.IS_DEBUG_FIGHT = ParamConfigHelper.GetInt("isDebugFight", 0) == 1 || Preferences.GetInt("isDebugFight", 0) == 1;
        mEnableUpdateLowState = !ParamConfigHelper.GetBool("disableUpdateLowState");
    }

    /// <summary>Applies a level; a value outside Low..High counts as Low, the current level changes nothing.</summary>
    public void SetQuality(int quality)
    {
        if (quality < (int)QualityType.Low || quality > (int)QualityType.High)
        {
            quality = (int)QualityType.Low;
        }
        // Returning here avoids touching the engine and raising the change event when nothing
        // changes.
        if (quality == mQuality)
        {
            return;
        }
        QualitySettings.SetQualityLevel(quality, false);
        QualitySettings.GlobalMaximumLod = quality switch
        {
            (int)QualityType.High => 500,
            (int)QualityType.Mid => 300,
            _ => 100,
        };
        // Must be set before UpdateScene, which reads mQuality to choose the groups.
        mQuality = quality;
        UpdateScene();
        EventDispatcher.Instance.Execute(KvEventType.OnQualityyChange, (long)quality);
    }

    public int GetQuality() => mQuality;

    public int GetQualityInSetting() => Preferences.GetInt(PREF_QUALITY, DEFAULT_QUALITY);

    /// <summary>
    /// Prefers the device grade when the tunable asks for it, and otherwise, or on -1, takes the
    /// configured level, which is 1 if absent.
    /// </summary>
    public int GetDefaultQuality()
    {
        if (ParamConfigHelper.GetBool("recommendedQualityBySystemInfo"))
        {
            int recommended = GetRecommendedQuality();
            LogHelper.Info(string.Format("Default quality recommended: {0}", recommended));
            if (recommended != -1)
            {
                return recommended;
            }
        }
        int configured = ParamConfigHelper.GetInt("defaultQuality", 1);
        LogHelper.Info(string.Format("Default quality configed: {0}", configured));
        return configured;
    }

    public int GetRecommendedQuality()
    {
        int grade = DevicePerformanceUtil.GetDevicePerformanceLevel();
        // Grades and quality levels share the numbers 0 to 2; a grade outside them becomes -1,
        // which the caller reads as no recommendation.
        return grade is >= 0 and <= 2 ? grade : -1;
    }

    public int GetFPS() => curFps;

    public bool IsLowFps() => mLowState;

    /// <summary>
    /// Callers must pair each shown effect with a hidden one, or the count that CanShowEffect
    /// compares drifts.
    /// </summary>
    public void EffectChange(bool shown)
    {
        if (shown)
        {
            mEffectCount++;
        }
        else
        {
            mEffectCount--;
        }
    }

    public bool CanShowEffect() => mEffectCount <= MAX_EFFECT;

    public bool CanShowPlayerEffect() => mIsShowEffect;

    public bool CanShowPet() => mIsShowPet;

    public bool CanShowMagic(int magicType) => !mHideMagics.ContainsKey(magicType);

    /// <summary>
    /// A kind absent from the hide list is shown, so an empty list hides nothing.
    /// </summary>
    public bool CanShowSkillEffect(int skillType) => !mHideSkillEffect.ContainsKey(skillType);

    public int GetSetting(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public void SetSetting(string key, int value) => Preferences.SetInt(key, value);

    int IPerformService.GetInt(string key, int defaultValue) => GetSetting(key, defaultValue);

    public string GetSetting(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    public void SetSetting(string key, string value) => Preferences.SetString(key, value);

    /// <summary>Applies a numbered setting; storing the matching preference is the caller's business.</summary>
    public void UpdateSetting(int type, int value)
    {
        // Numbers without a case here are ignored. On/off settings count 1 as on and other values
        // as off.
        switch ((SettingType)type)
        {
            case SettingType.IsNetwork:
                GlobalConstant.IS_NETWORK = value == 1;
                break;
            case SettingType.IsShowFps:
                SetShowFpsInfo(value == 1);
                break;
            case SettingType.IsOpenVoice:
                SendScene(SceneEvent.OnMusicChange, value);
                break;
            case SettingType.IsOpenSound:
                SendScene(SceneEvent.OnAudioChange, value);
                break;
            case SettingType.Quality:
                SetQuality(value);
                break;
            case SettingType.PlayerCount:
                mMaxPlayer = Math.Min(value, GlobalConstant.MAX_PLAYER);
                SendScene(SceneEvent.OnMaxPlayerChange, value);
                break;
            case SettingType.IsDebugFight:
                GlobalConstant.IS_DEBUG_FIGHT = value == 1;
                // The fight check depends on debug mode, so it goes off with it; turning debug on
                // doesn't turn the check on.
                if (value != 1)
                {
                    GlobalConstant.IS_CHECK_FIGHT = false;
                }
                break;
            case SettingType.IsShowLog:
                GlobalConstant.IS_SHOW_LOG = value == 1;
                break;
            case SettingType.IsOpenVAsyn:
                SetSyncCount(value);
                break;
            case SettingType.IsShowEffect:
                mIsShowEffect = value == 1;
                SendScene(SceneEvent.OnEffectChange, value);
                break;
            case SettingType.IsSkillLosck:
                SendScene(SceneEvent.OnSkillLock, value);
                break;
            case SettingType.IsShowPet:
                mIsShowPet = value == 1;
                SendScene(SceneEvent.OnShowPetChange, value);
                break;
            case SettingType.IsShowTittle:
                mIsShowTittle = value == 1;
                break;
        }
    }

    /// <summary>The text settings: the hidden appearance kinds and the hidden skill effect kinds.</summary>
    public void UpdateSetting(int type, string text)
    {
        // The text argument is not used: both lists are read again from the preferences, so the
        // caller must store the new text before calling.
        switch ((SettingType)type)
        {
            case SettingType.HideMagic:
                UpdateHideMagics();
                SendScene(SceneEvent.OnMagicEffectChange, 0);
                break;
            case SettingType.HideSkillType:
                UpdateHideSkillEffect();
                break;
        }
    }

    /// <summary>
    /// A level without an entry in the tunable gets the caller's default; the two lookups below
    /// give 0 instead.
    /// </summary>
    public float GetQualityDPI(int quality, float defaultValue) =>
        quality >= 0 && quality < mQualityDPIs.Count ? mQualityDPIs[quality] : defaultValue;

    public float GetQualityResolutionRatio(int quality) =>
        quality >= 0 && quality < mQualityResolutionRatios.Count ? mQualityResolutionRatios[quality] : 0f;

    public int GetQualityResolution(int quality) =>
        quality >= 0 && quality < mQualityResolutions.Count ? mQualityResolutions[quality] : 0;

    /// <summary>The lower (<paramref name="isMin"/>) or upper render-size bound; -1 when missing or below 1.</summary>
    public int GetBoundResolution(bool isMin)
    {
        int index = isMin ? 0 : 1;
        // Index 0 is the lower bound and 1 the upper. A range holding just 720 gives 720 for the
        // minimum and -1 for the maximum.
        if (index >= mResolutionRange.Count || mResolutionRange[index] < 1)
        {
            return -1;
        }
        return mResolutionRange[index];
    }

    public void SetShowFpsInfo(bool show) => mIsShowFps = show;

    /// <summary>
    /// Values other than 0 and 1 turn synchronisation off.
    /// </summary>
    public void SetSyncCount(int value) => QualitySettings.VSyncCount = value is 0 or 1 ? value : 0;

    public void SetMsaa()
    {
        QualitySettings.AnisotropicFiltering = false;
        QualitySettings.AntiAliasing = 0;
    }

    public override void DoChangeBefore()
    {
        // Ends a low state from the old scene and rearms its full hold time.
        mLowState = false;
        holdLowTime = LOW_INTERVAL;
    }

    public override void DoChangeAfter()
    {
        // Reads the tunables on the first change after start. If maxShowEffect is 0 or absent, the
        // test holds again and they are read at the next change too.
        if (MAX_EFFECT == 0)
        {
            MAX_EFFECT = ParamConfigHelper.GetInt("maxShowEffect", 0);
            LOW_FPS = ParamConfigHelper.GetInt("lowFps", 0);
            LOW_INTERVAL = ParamConfigHelper.GetFloat("lowFpsInterval");
            // DoChangeBefore may have set this from the old interval.
            holdLowTime = LOW_INTERVAL;
        }
        // Slow frames counted before or during the change don't carry over into the new scene.
        lowFpsCount = 0;
        mMaxLowFpsCount = LOW_FPS_CHECK_COUNT;
        mQuality = GetQualityInSetting();
        GlobalConstant.MAX_PLAYER = ParamConfigHelper.GetInt("maxPlayer", 0);
        // MAX_PLAYER is refreshed just above because it caps the saved count, which is 15 when
        // nothing is stored.
        mMaxPlayer = Math.Min(Preferences.GetInt(PREF_PLAYERS, 15), GlobalConstant.MAX_PLAYER);
        mIsShowTittle = Preferences.GetInt("IsShowTittle", 1) == 1;
        GC.Collect();
        // Found by path after the change, since the groups belong to the new scene; UpdateScene
        // then switches them.
        highScene = GameObject.Find("map/high");
        midScene = GameObject.Find("map/mid");
        UpdateScene();
    }

    public override void DoEnterGame() => SetQuality(GetQualityInSetting());

    protected override void Loop()
    {
        // Slow frames while loading or logging in are not measured.
        if (GlobalContext.currContextType != GlobalContext.ContextType.Game)
        {
            return;
        }
        float frame = Time.DeltaTime;
        // Time scale over frame time, cut to a whole number and capped at 30: a scale of 1 and
        // 0.04 s give 25. A frame time of zero counts as 30, so it can't divide by zero or look
        // slow.
        curFps = frame > 0f ? (int)Math.Min(STAND_FPS, Time.TimeScale / frame) : STAND_FPS;
        UpdateLowState(frame);
        UpdateFps();
    }

    private void UpdateLowState(float frame)
    {
        if (!mEnableUpdateLowState)
        {
            return;
        }
        // While the low state lasts, no frames are counted. The hold runs down by frame time, and
        // the first frame that finds it used up ends the state and rearms it.
        if (mLowState)
        {
            if (holdLowTime <= 0f)
            {
                mLowState = false;
                holdLowTime = LOW_INTERVAL;
            }
            else
            {
                holdLowTime -= frame;
            }
            return;
        }
        if (curFps >= LOW_FPS)
        {
            // With a limit of 8, five slow frames, two good ones and five more slow ones give 5, 3
            // and 8, which triggers a cut.
            lowFpsCount = Math.Max(0, lowFpsCount - 1);
            return;
        }
        lowFpsCount++;
        if (lowFpsCount < mMaxLowFpsCount)
        {
            return;
        }
        mLowState = true;
        // Quality and players go first; titles are left for when both have reached zero.
        if (mMaxPlayer > 0 || mQuality > 0)
        {
            lowFpsCount = 0;
            // At the lowest level the result is out of range, which SetQuality takes as Low and so
            // leaves unchanged.
            SetQuality(mQuality - 1);
            if (mMaxPlayer > 0)
            {
                // Steps down by five without going negative: 15, 10, 5, 0.
                mMaxPlayer = mMaxPlayer <= 5 ? 0 : mMaxPlayer - 5;
                if (EngineObject.IsAlive(GlobalContext.sceneManager))
                {
                    SendScene(SceneEvent.OnMaxPlayerChange, mMaxPlayer);
                    // From 15 players, the first cut reaches 10 and so hides effects and pets as
                    // well. The flags are tested so that the scene hears of it once.
                    if (mMaxPlayer <= 10)
                    {
                        if (mIsShowEffect)
                        {
                            mIsShowEffect = false;
                            SendScene(SceneEvent.OnEffectChange, 0);
                        }
                        if (mIsShowPet)
                        {
                            mIsShowPet = false;
                            SendScene(SceneEvent.OnShowPetChange, 0);
                        }
                    }
                }
            }
        }
        else
        {
            // With titles hidden too there is nothing left to cut, so no event is raised.
            if (!mIsShowTittle)
            {
                return;
            }
            lowFpsCount = 0;
            mIsShowTittle = false;
            // Lowers the stored count as well, so the cut holds for later scene changes. A missing
            // preference reads as 8 and is not written.
            if (Preferences.GetInt(PREF_PLAYERS, 8) > 8)
            {
                Preferences.SetInt(PREF_PLAYERS, 8);
            }
            EventDispatcher.Instance.Execute(KvEventType.OnTitleHideStateChange, 0L);
        }
        // Reached after a cut of either kind, not when frames are merely counted.
        EventDispatcher.Instance.Execute(KvEventType.OnErrorCode, -99L);
    }

    private void UpdateFps()
    {
        if (!mIsShowFps)
        {
            return;
        }
        fpsRefreshCount++;
        // The text is rebuilt on each eleventh frame, as the counter must pass 10.
        if (fpsRefreshCount <= 10)
        {
            return;
        }
        fpsRefreshCount = 0;
        fpsMsg.Clear();
        fpsMsg.AppendFormat(CultureInfo.InvariantCulture, "fps:{0} effect:{1} value:{2}/{3}\n",
            curFps, mEffectCount, KvKeyValuePool.ValueCount, KvKeyValuePool.ListCount);
        AppendSceneLines(fpsMsg);
        // The package line is built once and then reused by each refresh.
        if (sVersion == null)
        {
            sVersion = PackageLine(EngineObject.Alive(GlobalContext.verMgr)?.GetPublishDate() ?? string.Empty);
        }
        fpsMsg.Append(sVersion);
        EventDispatcher.Instance.Execute(KvEventType.OnFpsUpdate, fpsMsg.ToString(), 0L);
    }

    private static void AppendSceneLines(StringBuilder text)
    {
        var scene = EngineObject.Alive(GlobalContext.sceneManager);
        // Without a live scene manager the overlay keeps its first line and the package line; a
        // missing protocol manager drops just the "net" line.
        if (scene == null)
        {
            return;
        }
        var proto = GlobalContext.protoManager;
        if (proto != null)
        {
            var pool = SpCache.Instance();
            text.AppendFormat(CultureInfo.InvariantCulture, "net:{0} sp:{1}/{2}/{3} a:{4} p:{5}\n",
                proto.delay, pool.GetSimpleCount(), pool.GetSendCount(), pool.GetRecvCount(), scene.GetAOICacheCount(), scene.GetPushCacheCount());
        }
        var bundles = EngineObject.Alive(GlobalContext.assetBundleManager)?.GetLoadedAssetBundleCount() ?? 0;
        text.AppendFormat(CultureInfo.InvariantCulture, "entity:{0}/{1}/{2}/{3}/{4}/{5},M:{6},c:{7}\n",
            scene.GetInViewPlayerCount(), scene.GetInViewCount(), scene.GetEntityCount(), scene.GetEntityCacheCount(), scene.GetGOCacheCount(),
            bundles, GlobalContext.GetGamePoolCount(), GlobalContext.GetModelRTCount());
    }

    private void UpdateScene()
    {
        // Levels add up: High shows both groups, Mid just the middle one, Low neither.
        bool showMid = mQuality >= (int)QualityType.Mid;
        bool showHigh = mQuality >= (int)QualityType.High;
        SetActiveIfChanged(midScene, showMid);
        SetActiveIfChanged(highScene, showHigh);
    }

    private static void SetActiveIfChanged(GameObject? go, bool active)
    {
        // Skips missing or dead groups and those already in the wanted state.
        if (EngineObject.IsAlive(go) && go!.ActiveSelf != active)
        {
            go.SetActive(active);
        }
    }

    private void UpdateHideMagics() => ReloadKinds(mHideMagics, "hide_magic_list");

    private void UpdateHideSkillEffect() => ReloadKinds(mHideSkillEffect, "hide_skill_effect");

    private static void ReloadKinds(Dictionary<int, bool> kinds, string key)
    {
        // Emptied first, so kinds removed from the preference are shown again.
        kinds.Clear();
        string text = Preferences.GetString(key, string.Empty);
        foreach (string piece in text.Split('_'))
        {
            // Empty pieces are passed over, so "3__7" gives 3 and 7, and an empty preference gives
            // no kinds.
            if (piece.Length == 0)
            {
                continue;
            }
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind))
            {
                LogHelper.Error("Bad kind \"" + piece + "\" in " + key + ": " + text);
                // A piece that isn't a number ends the reading: "3_x_7" keeps 3 and drops 7.
                return;
            }
            kinds[kind] = true;
        }
    }

    /// <summary>The overlay's package line: month, day, hour and minute of a "yyyy-MM-dd HH:mm:ss" publish date.</summary>
    internal static string PackageLine(string date) =>
        date.Length > 0 ? "pack at " + (date.Length >= 16 ? date.Substring(5, 11) : date) : string.Empty;

    /// <summary>
    /// The event is dropped when no scene manager is alive, so settings can change outside a scene.
    /// </summary>
    private static void SendScene(int id, long value) => EngineObject.Alive(GlobalContext.sceneManager)?.SendEvent((MgrEvent)id, value);

    /// <summary>
    /// A missing tunable becomes an empty list, which the range checks in the lookups turn into
    /// their defaults.
    /// </summary>
    private static List<T> ToList<T>(T[]? values) => values == null ? new List<T>() : new List<T>(values);

    /// <summary>The statics back to their start values.</summary>
    internal static void ResetStatics()
    {
        // Back at zero, this makes the next DoChangeAfter read the low-rate tunables again.
        MAX_EFFECT = 0;
        LOW_INTERVAL = 5.0f;
        LOW_FPS = 20;
        LOW_FPS_CHECK_COUNT = 8;
        DEFAULT_QUALITY = 1;
    }
}
