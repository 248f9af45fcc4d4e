/*
 * Turns an effect id and loosely typed arguments into a ShaderParams record and writes it to the
 * current material copies of the managed renderers. SetMaterialEffect is the entry: it collects
 * renderers if none have been collected, then builds the record itself or through a helper.
 * SetShaderParams walks the renderers and lets SetMaterialParams change one pair of current and
 * default copy at a time. The default copy supplies the resting textures and colours and is the
 * source of a reset. The hit flash and the death fade also start tweens, which read their start
 * values from the materials just changed.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The effects: parameter records applied to the current copies, the hit flash and the death fade.</summary>
public partial class KvMaterial
{
    /// <summary>
    /// Property names carried over from the default copy after a shader swap. A name that either
    /// material lacks is skipped, so one set of lists serves shaders with different properties.
    /// </summary>
    private static readonly string[] sRoleTextures = { "_RampTex", "_SpecTex" };
    private static readonly string[] sRoleColors = { "_SColor", "_LColor", "_SpecCol", "_EmissiveCol", "_RimColor" };
    private static readonly string[] sRoleFloats = { "_SpecPower", "_RimPower", "_DiffIntensity", "_SpecIntensity", "_RimIntensity", "_Cutoff" };

    public virtual void SetMaterialEffect(int type, object[]? args)
    {
        // A negative count means that the lists were cleared and not collected since. Without this
        // step an effect requested before the first collection would find no renderers and change
        // nothing.
        if (mLastUpdateFrameCount < 0)
        {
            UpdateRendererMats();
        }
        // From here on null behaves like an empty array: the readers below test the length and
        // fall back to zero, false or a default colour.
        args ??= Array.Empty<object>();
        switch (type)
        {
            case EffectType.DeathFade:
                DeathFade(Float(args, 0));
                break;
            case EffectType.BehitColor:
                HitFlash(args.Length > 0 && args[0] is Color c ? c : default, Float(args, 1));
                break;
            case EffectType.Fade:
                // A first argument of true gives alpha 0.5; false, a missing argument or one of
                // another type gives alpha 1. Both go through the force-transparent shader type,
                // so alpha 1 is not the same as a reset.
                SetAppearanceForceTransparentTexture(args.Length > 0 && args[0] is true ? 0.5f : 1f, 1f);
                break;
            case EffectType.Default:
                SetAppearanceDefault();
                break;
            case EffectType.Xray:
                XrayColors(args);
                break;
            case EffectType.Ultimate:
                SetShaderParams(new ShaderParams { shaderType = (int)ShaderType.Ultimate }, false);
                break;
            case EffectType.UltimateTransparent:
                SetShaderParams(new ShaderParams { shaderType = (int)ShaderType.UltimateTransparent }, false);
                break;
            case EffectType.Tint:
                SetAppearanceTintColor(args.Length > 0 && args[0] is Color tint ? tint : default);
                break;
            case EffectType.UIPlayer:
                // The caller's filters are replaced here, so this look reaches materials whose
                // default copy belongs to the KvPlayer family and leaves the others as they are.
                mShaderTypeFilters.Clear();
                mShaderTypeFilters.Add(ShaderType.KvPlayer);
                mUIPlayerParams = new ShaderParams
                {
                    shaderType = (int)ShaderType.UIPlayer,
                    val0 = Float(args, 0), val1 = Float(args, 1), val2 = Float(args, 2), val3 = Float(args, 3), val4 = Float(args, 4),
                };
                SetShaderParams(mUIPlayerParams, false);
                break;
            case EffectType.KvPlayerSimplePBR:
                SetShaderParams(new ShaderParams { shaderType = (int)ShaderType.KvPlayerSimplePBR }, false);
                break;
            case EffectType.KvPlayerSimplePBRXray:
                XrayOf(ShaderType.KvPlayerSimplePBRXray, args);
                break;
            case EffectType.KvPlayerSkinXray:
                XrayOf(ShaderType.KvPlayerSkinXray, args);
                break;
            case EffectType.KvCharacterHairXray:
                XrayOf(ShaderType.KvCharacterHairXray, args);
                break;
            case EffectType.KvPlayerPBRXray:
                XrayOf(ShaderType.KvPlayerPBRXray, args);
                break;
        }
        // Filters last for one effect call. If they stayed, the filters chosen for this effect
        // would also hold back the next one.
        mShaderTypeFilters.Clear();
    }

    /// <summary>
    /// Reads three colours from indexes 0 to 2, the transparent flag from index 3 and the replace
    /// flag from index 4. With three colours alone the type is Xray and the default copies stay
    /// unchanged.
    /// </summary>
    private void XrayColors(object[] args)
    {
        bool transparent = args.Length > 3 && args[3] is true;
        bool replaceDefault = args.Length > 4 && args[4] is true;
        mXrayParams.shaderType = (int)(transparent ? ShaderType.TransparentXray : ShaderType.Xray);
        mXrayParams.color0 = Color32Of(args, 0);
        mXrayParams.color1 = Color32Of(args, 1);
        mXrayParams.color2 = Color32Of(args, 2);
        SetShaderParams(mXrayParams, replaceDefault);
    }

    /// <summary>
    /// Reads the colour, the power, the intensity and the replace flag, in that order. For { color,
    /// 2, 0.5f } val0 becomes 2 and val1 becomes 0.5, and the missing index 3 counts as false.
    /// </summary>
    private void XrayOf(ShaderType type, object[] args)
    {
        mXrayParams.shaderType = (int)type;
        mXrayParams.color0 = args.Length > 0 && args[0] is Color c ? c : default;
        mXrayParams.val0 = Float(args, 1);
        mXrayParams.val1 = Float(args, 2);
        SetShaderParams(mXrayParams, args.Length > 3 && args[3] is true);
    }

    /// <summary>
    /// Accepts boxed numbers and also other convertible values: 2 gives 2, true gives 1, and the
    /// string "0.5" gives 0.5 whatever the user's locale. A missing, null or non-convertible
    /// argument gives 0, but a string that is not a number throws.
    /// </summary>
    private static float Float(object[] args, int index) =>
        index < args.Length && args[index] is IConvertible value ? Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture) : 0f;

    /// <summary>
    /// Takes either colour type. Byte channels are scaled to the range 0 to 1, so (255, 51, 0, 255)
    /// becomes (1, 0.2, 0, 1); a Color passes unscaled, and anything else gives the default colour.
    /// </summary>
    private static Color Color32Of(object[] args, int index) => index < args.Length && args[index] is Color32 c
        ? new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f)
        : index < args.Length && args[index] is Color full ? full : default;

    /// <summary>
    /// With replaceDefault the changed copy is also written into the default copy, so a later reset
    /// returns to this look. The initial materials are not touched, and RestoreToInitial can still
    /// bring them back.
    /// </summary>
    public void SetShaderParams(ShaderParams param, bool replaceDefault)
    {
        foreach (var renderer in mRenderers)
        {
            // Copies are paired by index, which holds because UpdateMaterials adds to both lists
            // together. A renderer with missing or unequal lists is skipped rather than given
            // another slot's defaults.
            if (!mCurrMats.TryGetValue(renderer, out var currents) || !mDefaultMats.TryGetValue(renderer, out var defaults)
                || currents.Count != defaults.Count)
            {
                continue;
            }
            for (int i = 0; i < currents.Count; i++)
            {
                SetMaterialParams(currents[i], defaults[i], param);
                if (replaceDefault && EngineObject.IsAlive(currents[i]) && EngineObject.IsAlive(defaults[i]))
                {
                    defaults[i].Name = currents[i].Name;
                    defaults[i].Shader = currents[i].Shader;
                    defaults[i].CopyPropertiesFrom(currents[i]);
                }
            }
        }
        // The renderers receive their lists after the copies have been changed. Liveness is tested
        // here because the dictionaries go by reference and still find a renderer that the engine
        // has destroyed.
        foreach (var renderer in mRenderers)
        {
            if (EngineObject.IsAlive(renderer) && mCurrMats.TryGetValue(renderer, out var currents))
            {
                renderer.SetMaterials(currents);
            }
        }
    }

    protected void SetMaterialParams(Material? material, Material? defaultMaterial, ShaderParams param)
    {
        // This test comes before the type is looked at, so stencil materials are left alone by a
        // reset as well as by an effect.
        if (!EngineObject.IsAlive(material) || !EngineObject.IsAlive(defaultMaterial) || material!.ShaderName == ShaderFamilies.STENCIL_SHADER)
        {
            return;
        }
        var type = (ShaderType)param.shaderType;
        // Handled ahead of the filter test, so a reset also reaches materials that the filters
        // would exclude. The shader goes first, so that the copied properties meet the shader they
        // belong to.
        if (type == ShaderType.Default)
        {
            material.Shader = defaultMaterial!.Shader;
            material.CopyPropertiesFrom(defaultMaterial);
            return;
        }
        // The family is read from the default copy because the current one may already wear an
        // effect's shader. An empty filter list lets everything through.
        if (mShaderTypeFilters.Count > 0 && !mShaderTypeFilters.Contains(GetMaterialShaderType(defaultMaterial)))
        {
            return;
        }
        // A type without a name list fails this test, so its shader is set on each application. A
        // rim material that passes keeps its own shader, and mShaderType then keeps its earlier
        // value.
        if (!HasAllParams(material, type))
        {
            material.Shader = ShaderFamilies.shaderSource(ShaderFamilies.GetShader(type));
            mShaderType = param.shaderType;
        }
        switch (type)
        {
            case ShaderType.PureColor:
                material.SetColor("_Color", param.color0);
                break;
            case ShaderType.PureTexture:
                material.SetTexture("_MainTex", defaultMaterial!.GetTexture("_MainTex"));
                break;
            case ShaderType.Rim:
                material.SetTexture("_MainTex", MainTexture(param, defaultMaterial!));
                material.SetColor("_RimColor", param.color0);
                material.SetFloat("_RimPower", param.val0);
                material.SetFloat("_RimIntensity", param.val1);
                break;
            case ShaderType.PureTextureForceTransparent:
                material.SetTexture("_MainTex", MainTexture(param, defaultMaterial!));
                material.SetFloat("_Alpha", param.val0);
                material.SetFloat("_SelfEmission", param.val1);
                break;
            case ShaderType.TransparentXray:
            case ShaderType.Xray:
            case ShaderType.KvPlayerSimplePBRXray:
            case ShaderType.KvPlayerSkinXray:
            case ShaderType.KvCharacterHairXray:
            case ShaderType.KvPlayerPBRXray:
                CopyRoleShaderProperties(material, defaultMaterial!);
                material.SetColor("_XrayCol", param.color0);
                material.SetFloat("_XrayPower", param.val0);
                material.SetFloat("_XrayIntensity", param.val1);
                break;
            case ShaderType.Ultimate:
                CopyRoleShaderProperties(material, defaultMaterial!);
                // Both names are also in sRoleColors, so they have to be written after the copy;
                // in the other order the default colours would overwrite the effect's colour.
                material.SetColor("_SColor", param.color0);
                material.SetColor("_LColor", param.color0);
                break;
            case ShaderType.UIPlayer:
                CopyRoleShaderProperties(material, defaultMaterial!);
                material.SetFloat("_StraightSpec", 1f);
                // val0 to val4 arrive in the order of the effect's arguments 0 to 4, so reordering
                // either side changes which property a caller's value reaches.
                material.SetFloat("_StraightSpecDir", param.val0);
                material.SetFloat("_StraightSpecPower", param.val1);
                material.SetFloat("_StraightSpecIntensity", param.val2);
                material.SetFloat("_DitherProgress", param.val3);
                material.SetFloat("_DitherInverse", param.val4);
                material.SetFloat("_RimDir", 0.5f);
                break;
            case ShaderType.KvPlayerSimplePBR:
                CopyRoleShaderProperties(material, defaultMaterial!);
                break;
        }
    }

    /// <summary>
    /// A texture given in the record wins; otherwise the resting texture is used, so the model
    /// stays recognisable under the effect.
    /// </summary>
    private static Texture? MainTexture(ShaderParams param, Material defaultMaterial) =>
        param.texture0 != null ? param.texture0 : defaultMaterial.GetTexture("_MainTex");

    // Only the rim family names its properties: a material that has them all keeps its own shader.
    private static bool HasAllParams(Material material, ShaderType type)
    {
        if (!SHADER_PARAM_NAMES.TryGetValue(type, out var names))
        {
            return false;
        }
        foreach (var name in names)
        {
            // One missing name is enough to ask for the swap: a material with the three rim
            // properties but no _DiffIntensity still gets the rim shader.
            if (!material.HasProperty(name))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Reads from the default copy, since an earlier effect may have changed the values on the
    /// current one. _MainTex is copied without a test; for the listed names the material keeps its
    /// own value unless both sides have the property.
    /// </summary>
    private static void CopyRoleShaderProperties(Material material, Material defaultMaterial)
    {
        material.SetTexture("_MainTex", defaultMaterial.GetTexture("_MainTex"));
        foreach (var name in sRoleTextures)
        {
            if (material.HasProperty(name) && defaultMaterial.HasProperty(name))
            {
                material.SetTexture(name, defaultMaterial.GetTexture(name));
            }
        }
        foreach (var name in sRoleColors)
        {
            if (material.HasProperty(name) && defaultMaterial.HasProperty(name))
            {
                material.SetColor(name, defaultMaterial.GetColor(name));
            }
        }
        foreach (var name in sRoleFloats)
        {
            if (material.HasProperty(name) && defaultMaterial.HasProperty(name))
            {
                material.SetFloat(name, defaultMaterial.GetFloat(name));
            }
        }
    }

    /// <summary>
    /// The rim starts at power 1 and intensity 3, and the intensity falls linearly to 0 over
    /// persistTime. With persistTime 0.4 it stands at 1.5 after 0.2.
    /// </summary>
    private void HitFlash(Color rimColor, float persistTime)
    {
        SetAppearanceRim(rimColor, 1f, 3f, 0.3f);
        mShaderTypeFilters.Clear();
        mShaderTypeFilters.Add(ShaderType.KvPlayerSimplePBR);
        mShaderTypeFilters.Add(ShaderType.KvPlayerSimplePBRXray);
        var sequence = (SequenceTween)EffectHelper.CreateTween(TweenType.Sequence)!;
        var parallel = (ParallelTween)EffectHelper.CreateTween(TweenType.Parallel)!;
        AppendFloatTweens(parallel, "_RimIntensity", persistTime, EaseType.Linear);
        sequence.Append(parallel);
        // Appended behind the parallel block, so the reset waits for the intensity tweens. The
        // field is null until Init has run, hence the fallback.
        sequence.AppendCallback(mDelegateSetAppearanceDefault ?? (_ => SetAppearanceDefault()), null);
        EffectHelper.ExecuteTween(sequence);
        // A crowd-drawn model has no renderers of its own: its instance flashes in the crowd renderer.
        CrowdSkinning.manager?.SetRimEffect(mID, rimColor, 1f, 3f, persistTime);
    }

    /// <summary>
    /// The transparent look is applied first because AppendFloatTweens takes the start value from
    /// the material: _Alpha is 1 at that point and runs to 0 over fadeTime.
    /// </summary>
    private void DeathFade(float fadeTime)
    {
        SetAppearanceForceTransparentTexture(1f, 1f);
        var parallel = (ParallelTween)EffectHelper.CreateTween(TweenType.Parallel)!;
        AppendFloatTweens(parallel, "_Alpha", fadeTime, EaseType.OutCubic);
        EffectHelper.ExecuteTween(parallel);
        CrowdSkinning.manager?.SetAlphaEffect(mID, 0f, fadeTime);
        // The event has a timer of its own instead of hanging on the alpha tweens, so it is still
        // scheduled when no material has _Alpha, as with a model that has no renderers.
        var sequence = (SequenceTween)EffectHelper.CreateTween(TweenType.Sequence)!;
        sequence.AppendInterval(fadeTime);
        sequence.AppendCallback(mDelegateSendFadeEvent ?? (_ => SendEvent(ComEvent.FADED_EVENT, 0L)), null);
        EffectHelper.ExecuteTween(sequence);
    }

    /// <summary>
    /// Adds one tween per living copy that has the property, from its present value down to 0.
    /// Other copies are passed over, so the block can end up empty.
    /// </summary>
    private void AppendFloatTweens(ParallelTween parallel, string property, float time, EaseType ease)
    {
        foreach (var currents in mCurrMats.Values)
        {
            foreach (var m in currents)
            {
                if (EngineObject.IsAlive(m) && m.HasProperty(property))
                {
                    parallel.Append(new MaterialTween(new MaterialTweenTarget(m), property, m.GetFloat(property), 0f, time, ease));
                }
            }
        }
    }

    private void SetAppearanceColor(Color color)
    {
        mColorParams = new ShaderParams { shaderType = (int)ShaderType.PureColor, color0 = color };
        SetShaderParams(mColorParams, false);
    }

    private void SetAppearanceTexture()
    {
        mTextureParams = new ShaderParams { shaderType = (int)ShaderType.PureTexture };
        SetShaderParams(mTextureParams, false);
    }

    private void SetAppearanceForceTransparentTexture(float alpha, float selfEmission)
    {
        mForceTransparenctParams = new ShaderParams { shaderType = (int)ShaderType.PureTextureForceTransparent, val0 = alpha, val1 = selfEmission };
        SetShaderParams(mForceTransparenctParams, false);
    }

    /// <summary>
    /// Tint borrows the Ultimate type, whose case writes color0 to both _SColor and _LColor and
    /// reads nothing else from the record.
    /// </summary>
    private void SetAppearanceTintColor(Color color)
    {
        mTintParams.shaderType = (int)ShaderType.Ultimate;
        mTintParams.color0 = color;
        SetShaderParams(mTintParams, false);
    }

    private void SetAppearanceRim(Color color, float rimPower, float rimIntensity, float selfEmission)
    {
        mRimParams = new ShaderParams { shaderType = (int)ShaderType.Rim, color0 = color, val0 = rimPower, val1 = rimIntensity, val2 = selfEmission };
        SetShaderParams(mRimParams, false);
    }

    private void SetAppearanceShaderType(ShaderType type) => SetShaderParams(new ShaderParams { shaderType = (int)type }, false);

    /// <summary>
    /// A reset is an ordinary application of an empty record, which relies on ShaderType.Default
    /// being the enum's zero value.
    /// </summary>
    private void SetAppearanceDefault() => SetShaderParams(default, false);
}
