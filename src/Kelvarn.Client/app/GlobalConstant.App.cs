/*
 * Supplies shared names, limits and run-time switches as constants, writable static fields and a
 * few computed properties. The constants are fixed at compile time, while the static fields are
 * plain shared state: a write is seen by later readers without any notice being raised. The
 * computed properties differ in freshness: the single-scene id follows its setting on each read,
 * whereas the entity layer number and the role-creation scene are cached, so a later change of
 * their source has no effect.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

public static partial class GlobalConstant
{
    public const string SCENE_LOADING = "loading";
    public const string SCENE_ROLE = "role";
    public const string SCENE_LOGIN = "login";
    public const int MAX_CALC_FRAME = 60;
    public const int INIT_PLAYER = 15;
    public const int RESOURCES_PACKAGE_COUNT = 10;
    public const string RESOURCES_PACKAGE_EXT = ".kv";
    public const string RESOURCES_PACKAGE_ESSENTIAL = "Essential";
    public const string RESOURCES_PACKAGE_OTHER = "Other";
    public const string RESOURCES_UPDATED_PACKAGE_EXT = ".7z";
    public const string RESOURCES_MANIFEST_EXT = ".manifest";
    public const string KV_REQ_APPID = "kv_req_appid";
    public const string KV_REQ_PATH = "kv_req_path";
    public const float ENTITY_OUTTER_DIS = 15.0f;
    public const float ENTITY_FAR_DIS = 55.0f;
    public const int START_EVENT_CODE = 500;
    public const int WARMUP_FONT_SIZE = 18;
    public const string MANAGERS_GAMEOBJECT_NAME = "Managers";
    public const string FIRST_GAMING_PLAYER = "FIRST_GAMING_PLAYER";
    public const int DOWNLOAD_TRY_COUNT = 2;
    public const float SCREEN_RATIO = 0.8f;

    /// <summary>
    /// Set this before the first successful read of ENTITY_LAYER_VALUE; once a layer number is
    /// cached, a new name is not looked up.
    /// </summary>
    public static string ENTITY_LAYER_NAME = "Entity";
    public static int MAX_PLAYER = 30;
    public static Vector3 InVisiblePosition = new(10000f, 10000f, 10000f);
    public static bool IS_DEBUG_MODE = true;
    public static bool IS_CLEAN_LUACACHE;
    public static bool IS_DEBUG_FIGHT;
    public static bool IS_CHECK_FIGHT;
    public static string LANG_ID = "cn";
    /// <summary>
    /// Serves as the fallback of SINGLE_SCENE_ID, which therefore yields 0 while neither this field
    /// nor the setting has been given a value.
    /// </summary>
    public static int NEWBIE_SCENE_ID;
    public static int LOAD_CFG_TICK = 100;
    public static bool NEW_DOWNLOAD = true;
    public static bool NEW_SCENE_CHUNK = true;

    /// <summary>Patch size in bytes from which the update restarts the app (64-bit: limits of 2 GiB and more stay positive).</summary>
    public static long PATHCH_SIZE = 125829120;

    public static long BUNDLE_TOTALSIZE;
    public static CurLoadType CUR_LOAD_TYPE = CurLoadType.Login;
    public static int WAIT_MILLSECONDS = 66;
    public static bool OPEN_SCREEN_EFFECT = true;
    public static bool isSkipCreate;
    public static bool OPEN_CONSOLE;
    public static string UID = string.Empty;
    public static string curSceneName = string.Empty;

    /// <summary>
    /// A negative value means "not resolved yet"; 0 and above count as found layers.
    /// </summary>
    private static int s_EntityLayerValue = -1;
    /// <summary>
    /// Null means "not read yet". A missing tunable is stored as an empty string, so it is not
    /// asked for again.
    /// </summary>
    private static string? s_SceneLevelCreate;

    /// <summary>Performance setting "sceneID_single", read anew each time; the newbie scene by default.</summary>
    public static int SINGLE_SCENE_ID => ShellServices.Perform.GetInt("sceneID_single", NEWBIE_SCENE_ID);

    /// <summary>Layer number of <see cref="ENTITY_LAYER_NAME"/>, looked up while the cached value is negative.</summary>
    public static int ENTITY_LAYER_VALUE
    {
        get
        {
            if (s_EntityLayerValue < 0)
            {
                // A negative lookup result leaves the cache unresolved, so the next read tries
                // again.
                s_EntityLayerValue = Layers.NameToLayer(ENTITY_LAYER_NAME);
            }

            return s_EntityLayerValue;
        }
    }

    /// <summary>The tunable "createRoleScene", read on first use and kept.</summary>
    public static string SCENE_LEVEL_CREATE => s_SceneLevelCreate ??= ParamConfigHelper.GetString("createRoleScene") ?? string.Empty;
}
