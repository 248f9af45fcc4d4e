/*
 * Switches single effects on and fades their values. An Enable method stores mAffectUI, calls
 * UpdateEffectMaterial, and writes its parameters only if that returns a material. The order
 * matters: the call reads mAffectUI and empties mTweenMatParams, so the names that may fade are
 * added after it. RunFadeTween later animates those names on the same cover material and keeps the
 * tweens in mMatTweens, where the next switch stops them.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

public partial class ScreenEffect
{
    public void EnableGrayScale(float grayScale, bool affectUI)
    {
        mAffectUI = affectUI;
        var m = UpdateEffectMaterial(ScreenEffectType.GrayScale);
        if (m != null)
        {
            m.SetFloat("_Grayscale", grayScale);
        }
    }

    public void EnableBCS(float brightness, float contrast, float saturation, bool affectUI)
    {
        mAffectUI = affectUI;
        var m = UpdateEffectMaterial(ScreenEffectType.BCS);
        if (m != null)
        {
            m.SetFloat("_Brightness", brightness);
            m.SetFloat("_Contrast", contrast);
            m.SetFloat("_Saturation", saturation);
            // Only the brightness takes part in fades; contrast and saturation hold the values set
            // here.
            mTweenMatParams.Add("_Brightness");
        }
    }

    public void EnableRadialBlur(float sampleDist, float sampleStrength, bool affectUI)
    {
        mAffectUI = affectUI;
        var m = UpdateEffectMaterial(ScreenEffectType.RadialBlur);
        if (m != null)
        {
            m.SetFloat("_SampleDist", sampleDist);
            m.SetFloat("_SampleStrength", sampleStrength);
            // The strength fades while the sample distance stays fixed.
            mTweenMatParams.Add("_SampleStrength");
        }
    }

    /// <summary>
    /// Adds nothing to mTweenMatParams, so this effect offers no value to RunFadeTween.
    /// </summary>
    public void EnableBrightRadialBlur(float sampleDist, float sampleStrength, float brightness, float saturation, bool affectUI)
    {
        mAffectUI = affectUI;
        var m = UpdateEffectMaterial(ScreenEffectType.BrightGrayRadialBlur);
        if (m != null)
        {
            m.SetFloat("_SampleDist", sampleDist);
            m.SetFloat("_SampleStrength", sampleStrength);
            m.SetFloat("_Brightness", brightness);
            m.SetFloat("_Saturation", saturation);
        }
    }

    public void EnableHDR(float exposure, float whitePoint, bool affectUI)
    {
        mAffectUI = affectUI;
        var m = UpdateEffectMaterial(ScreenEffectType.HDR);
        if (m != null)
        {
            m.SetFloat("_Exposure", exposure);
            m.SetFloat("_WhitePoint", whitePoint);
        }
    }

    public void EnablePixelate(float cellSizeX, Vector4 pixelRect, bool affectUI)
    {
        mAffectUI = affectUI;
        var m = UpdateEffectMaterial(ScreenEffectType.Pixelate);
        if (m != null)
        {
            m.SetFloat("_CellSizeX", cellSizeX);
            m.SetVector("_PixelRect", pixelRect);
        }
    }

    public void EnableBloom(float factor, bool affectUI)
    {
        mAffectUI = affectUI;
        var m = UpdateEffectMaterial(ScreenEffectType.Bloom);
        // The factor goes to the component, not the material. Uninit empties mEffectScripts, and
        // after that the lookup fails and the factor is dropped.
        if (m != null && mEffectScripts.TryGetValue(mCurType, out var script) && script is BloomEffect bloom)
        {
            bloom.BloomFactor = factor;
        }
    }

    public void EnableWaterWave(bool affectUI)
    {
        mAffectUI = affectUI;
        // The returned material is not needed: EnableImageEffectCover enables the wave component
        // by matching mCurType.
        UpdateEffectMaterial(ScreenEffectType.WaterWave);
    }

    /// <summary>
    /// Fades between 0 and the value the material holds at the call, so the effect's values must be
    /// set first. With _SampleStrength at 2, fading in runs 0 to 2 and fading out 2 to 0.
    /// </summary>
    public void RunFadeTween(float fadeTime, bool isFadeIn)
    {
        var m = FadeMaterial();
        if (m == null)
        {
            return;
        }
        foreach (var name in mTweenMatParams)
        {
            var v = m.GetFloat(name);
            StartFade(m, name, isFadeIn ? 0f : v, isFadeIn ? v : 0f, fadeTime);
        }
    }

    /// <summary>
    /// Uses the same two ends for every registered name, whatever the material holds now.
    /// </summary>
    public void RunFadeTween(float fadeTime, float fromValue, float toValue)
    {
        var m = FadeMaterial();
        if (m == null)
        {
            return;
        }
        foreach (var name in mTweenMatParams)
        {
            StartFade(m, name, fromValue, toValue, fadeTime);
        }
    }

    /// <summary>
    /// Null when no effect is chosen or the effect camera is not loaded, which makes both fades do
    /// nothing. Unlike CoverMaterial, it does not create a missing material.
    /// </summary>
    private Material? FadeMaterial()
    {
        if (mCurType == ScreenEffectType.None || mCoverRenderer == null)
        {
            return null;
        }
        return mCoverRenderer.SharedMaterial;
    }

    private void StartFade(Material m, string name, float from, float to, float time)
    {
        var tween = new MaterialTween(new TweenMaterialTarget(m), name, from, to, time, EaseType.Linear);
        // Kept so that ClearMatTween can stop it; otherwise it would go on writing to the shared
        // material under the next effect.
        mMatTweens.Add(tween);
        TweenManager.Instance.ExecuteTween(tween);
    }
}
