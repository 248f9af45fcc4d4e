using Kelvarn.Engine;
using Kelvarn.Scripting;

namespace Kelvarn.Game;

/// <summary>
/// The HUD's process-wide settings. Holds the HUD shader registry: the scripts load the HUD shaders and register
/// them here, and the HUD meshes and atlases look them up by name. Also holds the HUD fonts and the title, bubble
/// and number attributes the scripts load.
/// </summary>
public class HudSetting
{
    private static HudSetting? s_instance;

    public float DurationTime = 2f;
    public int TalkBk;
    public int TalkWidth = 300;
    public int TalkBorderWidth = 15;
    public int TalkBorderHeight = 20;
    public int TalkBkOffsetY = -10;
    public float TalkShowTime = 5f;
    public float TalkOffsetY = 0.2f;
    public int MaxLine = 10;
    public HudAnimAttibute[] NumberAttibute = [];
    public HudTitleAttribute[] TitleSets = [];
    public HudTitleAttribute[] TalkTitle = [];

    public Dictionary<string, Shader> hudShaders = new(StringComparer.Ordinal);

    public UIFont[] HudFonts = [];
    public GameObject? fontObject;

    public static bool Exists => s_instance is not null;

    public static HudSetting Instance => s_instance ??= new HudSetting();

    internal static void ResetForTests() => s_instance = null;

    /// <summary>Registers a shader under its own name; a missing shader is ignored.</summary>
    public void RegShader(Shader? shader)
    {
        if (shader != null)
        {
            hudShaders[shader.Name] = shader;
        }
    }

    public Shader? GetHudShader(string name) =>
        hudShaders.TryGetValue(name, out var shader) && EngineObject.IsAlive(shader) ? shader : null;

    /// <summary>Reads the bubble settings; an absent key reads as 0.</summary>
    public void Init(LuaTableRef table)
    {
        DurationTime = table.Get<float>("DurationTime");
        TalkBk = table.Get<int>("TalkBk");
        TalkWidth = table.Get<int>("TalkWidth");
        TalkBorderWidth = table.Get<int>("TalkBorderWidth");
        TalkBorderHeight = table.Get<int>("TalkBorderHeight");
        TalkBkOffsetY = table.Get<int>("TalkBkOffsetY");
        TalkShowTime = table.Get<float>("TalkShowTime");
        TalkOffsetY = table.Get<float>("TalkOffsetY");
        MaxLine = table.Get<int>("MaxLine");
    }

    /// <summary>
    /// Takes attributes and font copies from the settings asset on the first call; later calls only fill in dynamic
    /// fonts the copies lost.
    /// </summary>
    public void InitSettings(HudSettings asset)
    {
        if (fontObject != null)
        {
            for (var i = 0; i < HudFonts.Length && i < asset.HudFonts.Length; i++)
            {
                if (HudFonts[i].dynamicFont == null)
                {
                    HudFonts[i].dynamicFont = asset.HudFonts[i].dynamicFont;
                }
            }

            return;
        }

        NumberAttibute = asset.HudAnims;
        TitleSets = asset.HudTitles;
        TalkTitle = asset.HudTalks;
        if (asset.HudFonts.Length == 0)
        {
            return;
        }

        fontObject = new GameObject("AllFont");
        EngineObject.DontDestroyOnLoad(fontObject);
        HudFonts = new UIFont[asset.HudFonts.Length];
        for (var i = 0; i < asset.HudFonts.Length; i++)
        {
            var src = asset.HudFonts[i];
            var font = fontObject.AddComponent<UIFont>();
            font.dynamicFont = src.dynamicFont;
            font.dynamicFontSize = src.dynamicFontSize;
            font.dynamicFontStyle = FontStyle.Normal;
            var mat = src.material;
            font.material = mat != null ? new Material(mat) : null;
            font.horizontalSpacing = src.horizontalSpacing;
            font.verticalSpacing = src.verticalSpacing;
            HudFonts[i] = font;
        }
    }
}
