using System.Globalization;
using System.Text;
using FlexBuffers;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Base of the start-up and scene-change loading windows: the window object, progress tips and the background picture.</summary>
public class BaseLodingWindow
{
    protected List<object>? list;
    protected List<object>? loadingMsgList;
    protected int progressTipsIndex = -1;
    protected GlobalContext.ProgressType mProgressType;
    protected bool isLoaded;
    protected string? picPath;
    protected GameObject? windowObject;

    public bool loaded => isLoaded;

    public GameObject? window => windowObject;

    public virtual void Init()
    {
    }

    public virtual void Uninit()
    {
    }

    /// <summary>Destroys the built window, if still alive, and marks it unloaded.</summary>
    private protected void DestroyWindow()
    {
        if (EngineObject.IsAlive(windowObject))
        {
            EngineObject.Destroy(windowObject);
        }

        windowObject = null;
        isLoaded = false;
    }

    public virtual void Loop()
    {
    }

    /// <summary>Gives the picture's bundle reference back.</summary>
    public virtual void ReleasePicture()
    {
        if (!string.IsNullOrEmpty(picPath) && ResourceHelper.resLoader is not null)
        {
            ResourceHelper.Release(picPath, false);
        }
        picPath = null;
    }

    public virtual string GetProgressTips(StringBuilder builder, bool switchTips, bool showCount, bool showLoadingInfo)
    {
        var info = GlobalContext.progressInfo;
        builder.Clear();
        var hasError = !string.IsNullOrEmpty(info.error);
        if (!hasError && switchTips && info.extraTips.Length > 0)
        {
            progressTipsIndex++;
            if (progressTipsIndex >= info.extraTips.Length)
            {
                progressTipsIndex = -1;
            }
        }

        builder.Append(progressTipsIndex >= 0 && progressTipsIndex < info.extraTips.Length ? info.extraTips[progressTipsIndex] : info.tips);
        if (showLoadingInfo && info.autoIncrement)
        {
            if (info.totalSize <= 0)
            {
                info.progress = 1f;
            }
            else
            {
                var done = info.downloadedSize / 1048576f;
                var total = info.totalSize / 1048576f;
                builder.AppendFormat(CultureInfo.InvariantCulture, "({0:F}M/{1:F}M) {2:F}K/s", done, total, info.downloadedSpeed / 1024f);
                info.progress = done / total;
            }
        }

        if (hasError)
        {
            builder.AppendFormat(CultureInfo.InvariantCulture, "\nError: {0}", info.error);
        }

        return builder.ToString();
    }

    /// <summary>
    /// A background picture of "loadingpicture" for the player's level and the chain (type 1 entering the game,
    /// 2 otherwise), picked by weight and loaded through the resource facade; null when none fits.
    /// </summary>
    public virtual async Task<Sprite?> GetBgSprite()
    {
        var scheme = ChainNodeManager.Instance.curChainScheme;
        var level = EngineObject.Alive(GlobalContext.loginManager)?.playerInfo?.level ?? 0;
        if (level <= 0)
        {
            if (scheme != ChainScheme.EnterGame)
            {
                return null;
            }
            level = 1;
        }
        if (!GlobalContext.streamcfgManager.firstLoaded || ResourceHelper.resLoader is null)
        {
            return null;
        }
        var type = scheme == ChainScheme.EnterGame ? 1 : 2;
        var rows = new List<FlxMap>();
        var sum = 0;
        foreach (var pair in GlobalContext.streamcfgManager.GetFlxValueData("loadingpicture").AsMap)
        {
            var row = pair.Value.AsMap;
            var weight = row["weight"].AsInt;
            var range = row["level"].AsVector;
            if (weight > 0 && range.Length >= 2 && range[0].AsInt <= level && level <= range[1].AsInt && row["type"].AsInt == type)
            {
                rows.Add(row);
                sum += weight;
            }
        }
        if (sum == 0)
        {
            return null;
        }
        var r = RandomHelper.RandomInt(sum, 0);
        var running = 0;
        foreach (var row in rows)
        {
            running += row["weight"].AsInt;
            if (running > r)
            {
                picPath = row["texture"].AsString;
                break;
            }
        }
        if (string.IsNullOrEmpty(picPath))
        {
            return null;
        }
        // A picture bundle holds the texture and, with a sheet, its sprites: take either.
        var asset = await ResourceHelper.LoadResourceAsync<EngineObject>(picPath);
        if (asset is Sprite sprite)
        {
            return sprite;
        }
        return asset is Texture2D texture ? Sprite.Create(texture) : null;
    }

    /// <summary>A random hint of "loadingmsg" whose level range holds the player's level; empty until the store and the role are known.</summary>
    protected string GetTips()
    {
        if (!GlobalContext.streamcfgManager.firstLoaded)
        {
            return string.Empty;
        }
        if (loadingMsgList == null)
        {
            var player = EngineObject.Alive(GlobalContext.loginManager)?.playerInfo;
            if (player == null || player.prof == 0)
            {
                // No role yet: try again next time.
                return string.Empty;
            }
            if (list == null)
            {
                list = new List<object>();
                foreach (var row in GlobalContext.streamcfgManager.GetFlxValueData("loadingmsg").AsMap)
                {
                    list.Add(row.Value.AsMap);
                }
            }
            if (list.Count == 0)
            {
                return string.Empty;
            }
            loadingMsgList = list.Where(row => HoldsLevel((FlxMap)row, player.level)).ToList();
        }
        if (loadingMsgList.Count == 0)
        {
            return string.Empty;
        }
        var pick = (FlxMap)loadingMsgList[RandomHelper.RandomInt(loadingMsgList.Count, 0)];
        return pick["msg"].AsString ?? string.Empty;
    }

    private static bool HoldsLevel(FlxMap row, int level)
    {
        var range = row["level"].AsVector;
        return range.Length >= 2 && range[0].AsInt <= level && level <= range[1].AsInt;
    }

    protected void CreateWindow(string path, Action<GameObject> callback, Transform? parent)
    {
        var go = LoadingTemplates.Instantiate(path);
        if (go == null)
        {
            LogHelper.Warning("loading window template missing: " + path);
            return;
        }

        parent = EngineObject.Alive(parent) ?? EngineObject.Alive(GameObject.Find("Canvas/LoadingUICamera"))?.Transform;
        var depth = 0f;
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
            if (EngineObject.Alive(parent.Find("PopupLayer")) is { } popups)
            {
                // A panel already open stays in front of the window.
                go.Transform.SetSiblingIndex(popups.GetSiblingIndex());
            }
            var camera = parent.GameObject.GetComponent<Camera>();
            if (camera != null)
            {
                depth = (camera.NearClipPlane + camera.FarClipPlane) / 2f;
            }
        }

        // Halfway between the clip planes of the loading camera, so the window is neither clipped nor hidden.
        go.Transform.LocalPosition = new Vector3(0f, 0f, depth);
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        windowObject = go;
        var bar = go.Transform.Find("bar");
        if (bar != null)
        {
            bar.GameObject.SetActive(true);
            CommonHelper.SetSizeFitScreen(bar.GameObject.GetComponent<RectTransform>());
        }
        callback(go);
        isLoaded = true;
    }

    protected static T? Find<T>(GameObject root, string path) where T : class => EngineObject.Alive(root.Transform.Find(path))?.GameObject.GetComponent<T>();

    /// <summary>
    /// One frame of the smoothed progress toward the record's next value. It only rises: a later step that aims
    /// lower (the start-up aims at 1, the login after it at 0.5) holds the bar where it is instead of taking it back.
    /// </summary>
    protected static float Approach(float old, float next) => old + Math.Max(0f, next - old) * 0.1f;

    protected static void SetSlider(GameObject? slider, float value) => EngineObject.Alive(EngineObject.Alive(slider)?.GetComponent<Slider>())?.SetValueWithoutNotify(value);
}
