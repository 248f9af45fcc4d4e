/*
 * Looks up and caches shaders, and warms up shader variants and the UI font. The lookups try
 * mShaderDict first and on a miss go to LoadShader, which stores what it loads, or to Shader.Find.
 * The two warm-ups run through callbacks and are guarded by shaderloaded and fontTextureWarmedUp.
 * DoClean resets only the first of these flags, so the font is not warmed again after a relogin.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public partial class ResLoaderMgr
{
    public const string WARMUP_FONT_PATH = "UI/Font/WRYH.ttf";
    public const string WARMUP_CHARACTERS_PATH = "CharacterSet/characters.txt";

    /// <summary>
    /// Keyed by the shader's own Name, not by its asset path; a path must go through
    /// ResourceDefine.shaderPath2NameDic before a lookup.
    /// </summary>
    private readonly Dictionary<string, Shader> mShaderDict = new(StringComparer.Ordinal);
    private Font? mWRYHFont;
    private TextAsset? mCharacterSetText;
    private int mLoadFontCount;

    protected override void Uninit()
    {
        ReleaseAll(false);
        ResourceHelper.SaveLoadErrorRes();
    }

    /// <summary>Relogin: the shader cache empties, so the variants warm up again next login.</summary>
    public override void DoClean()
    {
        shaderloaded = false;
        ReleaseAll(true);
        ResourceHelper.SaveLoadErrorRes();
    }

    /// <summary>No address-based handles are kept in this client; only the shader cache empties.</summary>
    public void ReleaseAll(bool isKeepIndispensableRes) => mShaderDict.Clear();

    /// <summary>
    /// The list is searched by address key, so its entries must be keys too: "UI/Font/WRYH.ttf" is
    /// looked for as "ui/font/wryh=u".
    /// </summary>
    public bool IsIndispensableRes(string assetPath) => mIndispensableResList.Contains(GetConvertAddressName(assetPath));

    public void CacheShader(Shader shader) => mShaderDict[shader.Name] = shader;

    /// <summary>The shader of an asset path: the cached one of its registered name, else loaded by its path.</summary>
    public Shader? GetShaderAsset(string shaderPath)
    {
        if (!ResourceDefine.shaderPath2NameDic.TryGetValue(shaderPath, out var name))
        {
            LogHelper.Error(shaderPath);
            return LoadShader(shaderPath);
        }
        return mShaderDict.TryGetValue(name, out var cached) ? cached : LoadShader(shaderPath);
    }

    public Shader? LoadShader(string shaderName)
    {
        var shader = string.IsNullOrEmpty(shaderName) ? null : ResourceHelper.resLoader?.LoaderShader(shaderName);
        if (shader == null)
        {
            LogHelper.Error(shaderName);
            return null;
        }
        mShaderDict[shader.Name] = shader;
        return shader;
    }

    /// <summary>The fixed shader of a family; the empty text for families without one.</summary>
    public static string GetShader(ShaderType type) => type switch
    {
        ShaderType.PureColor => "Kelvarn/PureColor/PureColor",
        ShaderType.PureTexture => "Kelvarn/PureTexture/PureTexture",
        ShaderType.Rim => "Shader/Kelvarn/SelfIllumination/RimCutoff.shader",
        ShaderType.PureTextureForceTransparent => "Kelvarn/PureTexture/PureTextureForceTransparent",
        ShaderType.TransparentXray => "Kelvarn/Ramp/UltimateJellyfish(Transparent)",
        ShaderType.Xray => "Kelvarn/Ramp/UltimateJellyfish",
        ShaderType.Ultimate => "Kelvarn/Ramp/Ultimate",
        ShaderType.UltimateTransparent => "Kelvarn/Ramp/Ultimate(Transparent)",
        _ => string.Empty,
    };

    /// <summary>
    /// A family without a fixed shader yields the empty text, for which LoadShader logs an error
    /// and returns null.
    /// </summary>
    public Shader? GetShaderAsset(ShaderType type)
    {
        var name = GetShader(type);
        return mShaderDict.TryGetValue(name, out var cached) ? cached : LoadShader(name);
    }

    /// <summary>
    /// A shader found by Shader.Find is not added to the cache, so the next call searches again.
    /// </summary>
    public Shader? GetShaderAssetByName(string shaderName) =>
        mShaderDict.TryGetValue(shaderName, out var cached) ? cached : Shader.Find(shaderName);

    /// <summary>Warms the shader bundle's variant collection once per login.</summary>
    public void WarmUpShaderVariants()
    {
        if (shaderloaded || ResourceHelper.resLoader is not { } loader)
        {
            return;
        }
        // Set before the load ends, so a second call meanwhile starts no other load. A null
        // collection is therefore not retried until DoClean; a call without a loader returns above
        // and leaves the flag unset.
        shaderloaded = true;
        loader.LoadShaderVariantCollectionAsync(collection =>
        {
            if (collection != null && !collection.IsWarmedUp)
            {
                collection.WarmUp();
            }
        });
    }

    /// <summary>Puts every character of the character set into the UI font's texture once per run.</summary>
    public void WarmUpFontTexture()
    {
        if (fontTextureWarmedUp || ResourceHelper.resLoader is null)
        {
            return;
        }
        _ = ResourceHelper.LoadResourceAsync<Font>(CommonHelper.StandardizePath(WARMUP_FONT_PATH), font =>
        {
            mWRYHFont = font;
            OnFontPart();
        });
        _ = ResourceHelper.LoadResourceAsync<TextAsset>(CommonHelper.StandardizePath(WARMUP_CHARACTERS_PATH), text =>
        {
            mCharacterSetText = text;
            OnFontPart();
        });
    }

    private void OnFontPart()
    {
        // The two loads may end in either order: the first arrival only raises the count to 1, the
        // second makes it 2 and requests the characters. A null asset counts as an arrival as
        // well, but then the null tests skip the request and the flag stays false.
        mLoadFontCount++;
        if (mLoadFontCount == 2 && mWRYHFont != null && mCharacterSetText != null)
        {
            mWRYHFont.RequestCharacters(mCharacterSetText.Text, GlobalConstant.WARMUP_FONT_SIZE);
            fontTextureWarmedUp = true;
        }
    }
}
