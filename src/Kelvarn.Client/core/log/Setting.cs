/*
 * Holds string constants that callers hand to a key lookup, as LogManager does with
 * Preferences.GetInt. The text is the stored key itself, so editing a value leaves what was saved
 * under the old key unread and the caller gets its default. Spelling and letter case vary between
 * entries and have to stay as they are.
 */
namespace Kelvarn.Game;

/// <summary>Key names of stored player preferences and of tunables of the table "config".</summary>
public static class Setting
{
    public const string IS_NETWORK = "isNetwork";
    /// <summary>
    /// LogManager.Init turns logging on when this reads 1; with nothing stored, the default is 1 on
    /// desktop and in the editor, 0 elsewhere.
    /// </summary>
    public const string IS_SHOW_LOG = "isShowLog";
    public const string IS_DEBUG_FIGHT = "isDebugFight";
    public const string IS_SHOW_FPS = "isShowFps";
    public const string IS_DEBUG_MODE = "isDebugMode";
    public const string IS_OPEN_VOICE = "role_info_voice";
    public const string IS_OPEN_SOUND = "role_info_sound";
    public const string IS_OPEN_VASYN = "isOpenVAsyn";
    public const string SCENE_ID = "sceneID_single";
    public const string LAST_SCENE_POS = "scenePos_single";
    public const string SKIP_UPDATE = "skipUpdate";
    public const string CDN = "cdn";
    public const string PLAYER_COUNTS = "role_info_screen_players";
    public const string QUALITY_TYPE = "role_info_picture_quality";
    public const string IS_SHOW_EFFECT = "IsShowEffect";
    public const string IS_SHOW_PET = "IsShowpet";
    public const string IS_SHOW_TITTLE = "IsShowTittle";
    public const string HIDE_MAGIC = "hide_magic_list";
    public const string HIDE_SKILLEFFECT = "hide_skill_effect";
    public const string SKILL_LOCK_TYPE = "isSkillLock";
    /// <summary>
    /// Read in LogManager.Init with default 0; 1 opens the "resources" log and hooks bundle
    /// loading.
    /// </summary>
    public const string IS_LOG_LOADING_AB = "isLogLoadingAB";
    public const string IS_FINISHED_LOADING_VIDEO = "isFinishedLoadingVideo";
    public const string DEFAULT_QUALITY = "defaultQuality";
    public const string DISABLE_UPDATE_LOW_STATE = "disableUpdateLowState";
    public const string RECOMMENDED_QUALITY_BY_SYSTEM_INFO = "recommendedQualityBySystemInfo";
    public const string QUALITY_DPIS = "qualityDPIs";
    public const string QUALITY_RESOLUTION_RATIOS = "qualityResolutionRatios";
    public const string QUALITY_RESOLUTIONS = "qualityResolutions";
    public const string RESOLUTION_RANGE = "resolutionRange";
}
