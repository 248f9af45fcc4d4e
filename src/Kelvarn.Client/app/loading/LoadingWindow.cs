/*
 * Shows progress while scenes change or a relogin runs, reading and writing the shared
 * GlobalContext.progressInfo. Init hands Bind to CreateWindow; Bind looks up the widgets, picks a
 * caption by chain scheme and starts UpdateBg. Loop then moves the bar towards nextProgress and
 * stores the result back, so the next pass continues from it. Loop, ResetLoading and UpdateBg do
 * nothing until isLoaded is set.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The scene-change and relogin window: a caption by chain scheme, rotating hints and the progress.</summary>
public class LoadingWindow : BaseLodingWindow
{
    private Text? txtTips;
    private Text? txtProgress;
    private Text? txtLoading;
    private GameObject? slider;
    private Image? imgBg;
    private Sprite? defaultSprite;
    private float loadTipsDuration = 3f;
    private float curLoadTipsTime;
    private readonly StringBuilder builder = new();

    public Transform? parentCans;

    public override void Init()
    {
        var parent = EngineObject.Alive(EngineObject.Alive(parentCans)?.Find("LoadingUICamera")) ?? parentCans;
        CreateWindow(LoadingTemplates.LoadingWindowPath, Bind, parent);
    }

    public override void Uninit() => DestroyWindow();

    private void Bind(GameObject go)
    {
        txtTips = Find<Text>(go, "txt_tips");
        txtLoading = Find<Text>(go, "txt_loading");
        txtProgress = Find<Text>(go, "txt_progress");
        slider = EngineObject.Alive(go.Transform.Find("Slider"))?.GameObject;
        imgBg = Find<Image>(go, "bg");
        defaultSprite = EngineObject.Alive(imgBg)?.Sprite;
        var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
        switch (ChainNodeManager.Instance.curChainScheme)
        {
            case ChainScheme.EnterGame:
                SetText(txtLoading, lang.GetText(MessageCode.COMMON_ENTER_GAME));
                break;
            case ChainScheme.Relogin:
            case ChainScheme.Reconnect:
                // Relogin and reconnect leave txtLoading as the template has it and hide the hint
                // object; the hint text set after the switch still goes into it, unseen.
                if (txtTips != null)
                {
                    txtTips.GameObject.SetActive(false);
                }
                break;
            default:
                SetText(txtLoading, lang.GetText(MessageCode.COMMON_CHANGE_SCENE));
                break;
        }

        SetText(txtTips, GetTips());
        SetText(txtProgress, string.Empty);
        _ = UpdateBg();
        // A missing, unreadable or zero tunable gives 5 s, so the field's initial 3 s ends here; a
        // duration of zero would change the hint on every pass of Loop.
        loadTipsDuration = TunableNumber.TryRead("LoadingTipsDuration", out var s) && s != 0f ? s : 5f;
    }

    public void ResetLoading()
    {
        if (!isLoaded)
        {
            return;
        }

        SetSlider(slider, 0f);
        SetText(txtProgress, string.Empty);
    }

    /// <summary>Shows the template's picture, then a picture of the player's level when one loads.</summary>
    public async Task UpdateBg()
    {
        if (!isLoaded || imgBg == null)
        {
            return;
        }
        imgBg.Sprite = defaultSprite;
        var sprite = await GetBgSprite();
        // The window can be destroyed while the picture loads, so the image is tested again after
        // the await.
        if (!EngineObject.IsAlive(imgBg))
        {
            return;
        }
        if (sprite == null)
        {
            if (txtLoading != null)
            {
                txtLoading.Color = Color.White;
            }
            return;
        }
        imgBg.Sprite = sprite;
        imgBg.SetNativeSize();
        CommonHelper.SetSameRateScreenBg(imgBg.RectTransform);
    }

    public override void ReleasePicture()
    {
        // The template's picture goes back first, so the image no longer shows the loaded sprite
        // when the base release runs.
        if (imgBg != null && EngineObject.IsAlive(imgBg))
        {
            imgBg.Sprite = defaultSprite;
        }
        base.ReleasePicture();
    }

    public override void Loop()
    {
        if (!isLoaded)
        {
            return;
        }

        var info = GlobalContext.progressInfo;
        var showCount = info.type == GlobalContext.ProgressType.DownloadRes;
        var switchTips = false;
        if (!showCount)
        {
            curLoadTipsTime += Time.DeltaTime;
            if (curLoadTipsTime >= loadTipsDuration)
            {
                curLoadTipsTime = 0f;
                SetText(txtTips, GetTips());
                switchTips = true;
            }
        }

        SetText(txtLoading, GetProgressTips(builder, switchTips, showCount, showCount));
        var old = info.progress;
        float p;
        // A new progress type starts the bar at 0 only if the stored progress had reached 1; with
        // 0.6 stored, the bar goes on from 0.6. mProgressType is updated after this test, so the
        // restart takes a single pass.
        if (old >= 1f && info.type != mProgressType)
        {
            p = 0f;
        }
        else if (showCount)
        {
            p = info.progress;
        }
        else
        {
            p = Approach(old, info.nextProgress);
        }

        // The cast cuts the fraction off: 0.999 shows as 99%.
        SetText(txtProgress, string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(p * 100f)));
        SetSlider(slider, p);
        mProgressType = info.type;
        info.progress = p;
    }

    private static void SetText(Text? text, string content)
    {
        if (text != null)
        {
            text.Content = content;
        }
    }
}
