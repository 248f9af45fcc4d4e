/*
 * Shows start-up progress from GlobalContext.progressInfo in two ways, chosen in each Loop by
 * isAuditMode. Outside audit mode Loop unhides the bar, moves it towards nextProgress or follows
 * the download figure, and writes the result back for the next pass. In audit mode SetProgress
 * eases a private curProgress instead and steps through a fixed series of hints by timers. Init
 * zeroes the shared progress before Bind fills the widgets from the template and the shell
 * services, and Loop does nothing until isLoaded is set.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The start-up and hot-update window: version texts, a smoothed progress bar and download figures.</summary>
public class ResWindow : BaseLodingWindow
{
    private Image? imgBg;
    private Text? txtTips;
    private Text? txtProgress;
    private Text? txtProVer;
    private Text? txtResVer;
    private Text? versionInfo;
    private GameObject? sliderProgress;
    private float loadTipsDuration = 3f;
    private float curLoadTipsTime;
    private bool tipsDurationLoaded;
    /// <summary>
    /// Eased bar position of audit mode, kept apart from the shared progress and set back to 0 when
    /// the value reaches 1.
    /// </summary>
    private float curProgress;
    private readonly StringBuilder builder = new();
    private readonly float bgSwitchStep = 5f;
    private float bgSwitchTime;
    private readonly List<string> loadingSpritePath = new();
    private int loadingSpriteIndex;
    private float tipsSwitchTime;
    private int tipsSwitchCount;
    /// <summary>
    /// Index of the current hint stage, 0 to 3; it only moves forward and also picks the stage's
    /// length in tipsSwitchStep.
    /// </summary>
    private int tipsArraySwitch;
    private float tipsArraySwitchTime;
    private readonly int tipsArrayLength = 4;
    private readonly float[] tipsSwitchStep = { 10f, 10f, 5f, 5f };

    /// <summary>The shown tips text (for checks and the debug tools).</summary>
    public string tipsText => EngineObject.Alive(txtTips)?.Content ?? string.Empty;

    public string progressText => EngineObject.Alive(txtProgress)?.Content ?? string.Empty;

    public override void Init()
    {
        GlobalContext.progressInfo.progress = 0f;
        GlobalContext.progressInfo.nextProgress = 0f;
        CreateWindow(LoadingTemplates.ResWindowPath, Bind, null);
    }

    public override void Uninit() => DestroyWindow();

    private void Bind(GameObject go)
    {
        imgBg = Find<Image>(go, "bg/img_bg");
        txtTips = Find<Text>(go, "txt_tips");
        txtProgress = Find<Text>(go, "txt_progress");
        sliderProgress = EngineObject.Alive(go.Transform.Find("sl_progress"))?.GameObject;
        txtProVer = Find<Text>(go, "ver/txt_ver");
        txtResVer = Find<Text>(go, "resver/txt_sver");
        versionInfo = Find<Text>(go, "versionInfo");
        if (txtProVer != null)
        {
            txtProVer.Content = ShellServices.Version.GetCodeVersion().ToString(CultureInfo.InvariantCulture);
        }

        if (txtResVer != null)
        {
            txtResVer.Content = ShellServices.Version.GetResVersion().ToString(CultureInfo.InvariantCulture);
        }

        var publish = ShellServices.Platform.GetAppParam("publishIno");
        if (versionInfo != null && !string.IsNullOrEmpty(publish))
        {
            versionInfo.Content = publish.Replace("\n", string.Empty, StringComparison.Ordinal);
        }

        SetSlider(sliderProgress, 0f);
        // Bar and percentage stay hidden until Loop runs outside audit mode; in audit mode Show
        // still fills them, but nothing in this class unhides them.
        if (sliderProgress != null)
        {
            sliderProgress.SetActive(false);
        }
        if (txtProgress != null)
        {
            txtProgress.GameObject.SetActive(false);
        }
        var folder = Application.StreamingAssetsPath + "/Resources/Texture/UI/BigImage/Loading";
        if (Directory.Exists(folder))
        {
            loadingSpritePath.AddRange(Directory.GetFiles(folder).Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal)));
        }

        LoadBackground();
    }

    private void LoadBackground()
    {
        var sprite = StreamingPicture.Load(StreamingPicture.LoadingBgPath);
        // Without a picture or an image widget the template's look stays. The sprite is set first
        // because SetNativeSize takes the size from it.
        if (sprite == null || imgBg == null)
        {
            return;
        }

        StreamingPicture.Show(imgBg, sprite);
        imgBg.SetNativeSize();
        CommonHelper.SetSameRateScreenBg(imgBg.RectTransform);
    }

    public override void Loop()
    {
        if (!isLoaded)
        {
            return;
        }

        // The tunable is tried again on each pass until it can be read, so a config table that
        // arrives after the window still counts; until then hints change every 3 s.
        if (!tipsDurationLoaded)
        {
            if (TunableNumber.TryRead("LoadingTipsDuration", out var seconds))
            {
                loadTipsDuration = seconds;
                tipsDurationLoaded = true;
            }
        }

        var switchTips = false;
        curLoadTipsTime += Time.DeltaTime;
        if (curLoadTipsTime >= loadTipsDuration)
        {
            curLoadTipsTime = 0f;
            switchTips = true;
        }

        var info = GlobalContext.progressInfo;
        var old = info.progress;
        var next = info.nextProgress;
        if (!GlobalContext.isAuditMode)
        {
            if (sliderProgress != null)
            {
                sliderProgress.SetActive(true);
            }
            if (txtProgress != null)
            {
                txtProgress.GameObject.SetActive(true);
            }
        }

        var showCount = info.type == GlobalContext.ProgressType.DownloadRes;
        if (GlobalContext.isAuditMode)
        {
            SetProgress(info.GetProgressByType(info.type));
            bgSwitchTime += Time.DeltaTime;
            // The count test keeps the modulo from dividing by zero when the folder is missing or
            // holds no png or jpg.
            if (bgSwitchTime >= bgSwitchStep && loadingSpritePath.Count > 0)
            {
                // The local pictures show once the engine can read image files.
                bgSwitchTime = 0f;
                loadingSpriteIndex = (loadingSpriteIndex + 1) % loadingSpritePath.Count;
            }
        }
        else
        {
            if (txtTips != null)
            {
                txtTips.Content = GetProgressTips(builder, switchTips, showCount, showCount);
            }

            float p;
            var done = false;
            if (old >= 1f && info.type != mProgressType)
            {
                p = 0f;
            }
            else if (showCount)
            {
                p = info.progress;
                if (p >= 1f)
                {
                    done = true;
                }

                // A finished download shows 99% while 1 is stored in info.progress, so the test
                // above can restart the bar at 0 for the next type.
                p = Math.Min(p, 0.99f);
            }
            else
            {
                p = Approach(old, next);
            }

            Show(p);
            info.progress = done ? 1f : p;
        }

        mProgressType = info.type;
    }

    private void Show(float p)
    {
        if (txtProgress != null)
        {
            txtProgress.Content = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(p * 100f));
        }

        SetSlider(sliderProgress, p);
    }

    private void SetProgress(float value)
    {
        float shown;
        // At 1 the shared type becomes None, which Loop then records in mProgressType, and the
        // easing starts from 0 for the next task.
        if (value >= 1f)
        {
            shown = 1f;
            curProgress = 0f;
            GlobalContext.progressInfo.type = GlobalContext.ProgressType.None;
        }
        else
        {
            // Closes a share of the gap per frame: from 0 towards 0.5 with a frame of 0.1 s the
            // share is 0.2 and the bar stands at 0.1. The clamp stops a frame longer than 0.5 s
            // from overshooting.
            curProgress += (value - curProgress) * Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
            shown = curProgress;
        }

        Show(shown);
        tipsArraySwitchTime += Time.DeltaTime;
        // Stages 0 to 2 last 10, 10 and 5 s; the index stops at 3, so the resource-loading hint
        // then stays.
        if (tipsArraySwitch < tipsArrayLength - 1 && tipsArraySwitchTime >= tipsSwitchStep[tipsArraySwitch])
        {
            tipsArraySwitchTime = 0f;
            tipsArraySwitch++;
        }

        tipsSwitchTime += Time.DeltaTime;
        // The first call writes the text at once, since the count is still 0; later calls write it
        // when a second has gathered.
        if (tipsSwitchTime < 1f && tipsSwitchCount > 0)
        {
            return;
        }

        tipsSwitchTime = 0f;
        var code = tipsArraySwitch switch
        {
            0 => MessageCode.COMMON_INIT_SDK,
            1 => MessageCode.AUDIT_INIT,
            2 => MessageCode.COMMON_FETCH_SVRLIST,
            _ => MessageCode.COMMON_LOAD_RESOURCES,
        };
        var hint = (EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance).GetText(code);
        // The count picks the number of dots: writes 0, 1, 2 and 3 show none, one, two and three,
        // and write 4 starts over.
        var form = tipsSwitchCount++ % 4;
        if (txtTips != null)
        {
            txtTips.Content = form switch
            {
                0 => hint,
                1 => "  " + hint + " .",
                2 => "   " + hint + " . .",
                _ => "     " + hint + " . . .",
            };
        }
    }

    /// <summary>The background image (for checks).</summary>
    public Image? background => imgBg;
}
