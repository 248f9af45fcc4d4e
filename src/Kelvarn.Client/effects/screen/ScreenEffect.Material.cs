/*
 * Turns the requested effect type into what is drawn: UpdateEffectMaterial picks a shader, puts it
 * and the render texture on the cover's material, and switches the main camera between that
 * texture and the screen. The effect camera is loaded at first need; until its callback runs, a
 * request only records its type and returns null, and the callback then applies the latest one.
 * mCurType, mCameraGOLoadState and mCoverRenderer carry the state between these steps. While there
 * is a main camera, a switch on or off also ends the running material fades.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

public partial class ScreenEffect
{
    /// <summary>Switches to <paramref name="type"/>; the cover's material when the effect is drawn, else null.</summary>
    public Material? UpdateEffectMaterial(ScreenEffectType type)
    {
        // Recorded before anything can return early, because OnEffectCameraLoaded and
        // SetCustomEnable reapply mCurType later.
        mCurType = type;
        var effective = type;
        if (mCustomEnable)
        {
            // Only the local value changes; mCurType keeps the request, so its shader comes back
            // when SetCustomEnable(false) updates again.
            effective = ScreenEffectType.Dummy;
        }
        else if (type == ScreenEffectType.None)
        {
            // A texture of the screen's size needs no effect camera. A 1152 x 648 texture on a
            // 1920 x 1080 screen still has to be stretched by the cover, so that case goes on with
            // the dummy shader.
            if (mRenderTexture == null || (mRenderTexture.Width == Screen.Width && mRenderTexture.Height == Screen.Height))
            {
                CoverMaterial();
                EnableImageEffectCover(false);
                return null;
            }
            effective = ScreenEffectType.Dummy;
        }
        CheckImageEffectCamera();
        // Fetched after the check, since a loader that calls back at once sets mCoverRenderer
        // during it.
        var material = CoverMaterial();
        var shader = ShaderOf(effective);
        if (mCameraGO != null && material != null && shader != null)
        {
            material.Shader = shader;
            material.SetTexture("_MainTex", mRenderTexture);
            EnableImageEffectCover(true);
            return material;
        }
        // A missing camera is normal while the load is running, so the error is kept for when it
        // has ended; a failed load counts as Loaded too.
        if (mCameraGOLoadState == EffectCameraLoadingState.Loaded)
        {
            LogHelper.Error(string.Format("Failed to enable screen effect, mCameraGO:{0}, screenEffectType:{1}, effectMaterial:{2}, shader:{3}.",
                mCameraGO != null ? mCameraGO.Name : "null", type, material != null ? material.Name : "null", shader != null ? shader.Name : "null"));
        }
        EnableImageEffectCover(false);
        return null;
    }

    /// <summary>
    /// Creates the material at first use and stores it on the renderer, so later updates and
    /// FadeMaterial work on the same instance. Null until the effect camera has given a cover
    /// renderer.
    /// </summary>
    private Material? CoverMaterial()
    {
        if (mCoverRenderer == null)
        {
            return null;
        }
        var material = mCoverRenderer.SharedMaterial;
        if (material == null)
        {
            var shader = EffectShaders.Load(ResourceDefine.dummyShader);
            if (shader == null)
            {
                return null;
            }
            material = new Material(shader) { Name = CoverMaterialName };
            mCoverRenderer.SharedMaterial = material;
        }
        return material;
    }

    /// <summary>
    /// Bloom and water wave take the dummy shader because their components do the work. BrokenGlass
    /// and GaussianBlur have no case, so they give null and UpdateEffectMaterial turns the cover
    /// off.
    /// </summary>
    private Shader? ShaderOf(ScreenEffectType type) => type switch
    {
        ScreenEffectType.Dummy or ScreenEffectType.Bloom or ScreenEffectType.WaterWave => mDummyShader,
        ScreenEffectType.RadialBlur => mRadialBlurShader,
        ScreenEffectType.GrayScale => mGrayScaleShader,
        ScreenEffectType.BCS => mBCSShader,
        ScreenEffectType.BrightGrayRadialBlur => mBrightRadialBlurShader,
        ScreenEffectType.HDR => mHDRShader,
        ScreenEffectType.Pixelate => mPixelateShader,
        _ => null,
    };

    private void CheckImageEffectCamera()
    {
        // Only the None state starts a load. A failed one stays Loaded with no camera, so it is
        // not tried again until ClearEffectCamera resets the state.
        if (mCameraGO != null || mCameraGOLoadState != EffectCameraLoadingState.None)
        {
            return;
        }
        // Set before the loader is called, because the callback destroys what it receives in any
        // other state.
        mCameraGOLoadState = EffectCameraLoadingState.Loading;
        if (effectCameraLoader != null)
        {
            effectCameraLoader(EffectCameraPath, OnEffectCameraLoaded);
        }
        else if (ResourceHelper.resLoader != null)
        {
            _ = ResourceHelper.LoadGameObjectAsync(EffectCameraPath, OnEffectCameraLoaded);
        }
        else
        {
            OnEffectCameraLoaded(null);
        }
    }

    private void OnEffectCameraLoaded(GameObject? go)
    {
        // Cleared while loading: the object is not wanted any more.
        if (mCameraGOLoadState != EffectCameraLoadingState.Loading)
        {
            if (go != null)
            {
                EngineObject.Destroy(go);
            }
            return;
        }
        mCameraGOLoadState = EffectCameraLoadingState.Loaded;
        if (go == null)
        {
            LogHelper.Error(string.Format("Failed to load image effect camera {0}.", EffectCameraPath));
            return;
        }
        mCameraGO = go;
        SceneLoader.MarkPersistent(go);
        mCoverRenderer = go.GetComponentInChildren<Renderer>(true);
        // Stays inactive until EnableImageEffectCover(true) turns it on.
        go.SetActive(false);
        var camera = go.GetComponent<Camera>();
        if (camera != null && go.CompareTag(Camera.MainCameraTag))
        {
            // Keeps a lookup by the main camera tag from finding the effect camera.
            go.Tag = "Untagged";
        }
        mEffectScripts.Clear();
        var bloom = go.AddComponent<BloomEffect>();
        bloom.Enabled = false;
        mEffectScripts[ScreenEffectType.Bloom] = bloom;
        var wave = go.AddComponent<WaterWaveEffect>();
        wave.Enabled = false;
        mEffectScripts[ScreenEffectType.WaterWave] = wave;
        // Applies the type last requested while the load was running.
        UpdateEffectMaterial(mCurType);
    }

    private void EnableImageEffectCover(bool enable)
    {
        // Without a main camera nothing is switched: the effect camera, the scripts and the fades
        // stay as they are.
        var main = GlobalContext.mainCamera;
        if (main == null)
        {
            return;
        }
        if (enable)
        {
            if (!mHideMainCamera)
            {
                main.TargetTexture = mRenderTexture;
            }
            if (mAffectUI && mUiCamera != null)
            {
                // The UI camera clears to transparent black while the effect covers the UI, and
                // goes back to a depth-only clear when it is turned off.
                mUiCamera.ClearFlags = CameraClearFlags.SolidColor;
                mUiCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            }
        }
        else
        {
            main.TargetTexture = null;
            if (mAffectUI && mUiCamera != null)
            {
                mUiCamera.TargetTexture = null;
                mUiCamera.ClearFlags = CameraClearFlags.Depth;
            }
        }
        if (mCameraGO != null)
        {
            mCameraGO.SetActive(enable);
        }
        foreach (var (key, script) in mEffectScripts)
        {
            if (script != null)
            {
                script.Enabled = enable && key == mCurType;
            }
        }
        // This empties the fade names as well, so an Enable method must add its own after
        // UpdateEffectMaterial returns.
        ClearMatTween();
    }

    private void ClearEffectCamera()
    {
        // None allows a new load, and also tells the callback of a load still running to destroy
        // its object.
        mCameraGOLoadState = EffectCameraLoadingState.None;
        if (mCameraGO != null)
        {
            EngineObject.DestroyImmediate(mCameraGO);
        }
        mCameraGO = null;
        mCoverRenderer = null;
    }

    private void ClearMatTween()
    {
        mTweenMatParams.Clear();
        foreach (var tween in mMatTweens)
        {
            tween.Stop();
        }
        mMatTweens.Clear();
    }

    private void SaveAndSetCullingMask(int mask)
    {
        var main = GlobalContext.mainCamera;
        if (main == null)
        {
            return;
        }
        main.TargetTexture = null;
        // A mask of 0 means already hidden. Saving it on a second hide would lose the real mask
        // and leave RestoreCullingMask nothing to put back.
        if (main.CullingMask != 0)
        {
            mPreCullingMask = main.CullingMask;
        }
        main.CullingMask = mask;
    }

    private void RestoreCullingMask()
    {
        var main = GlobalContext.mainCamera;
        // Restores only while the mask is still 0, so a mask set elsewhere since the hide is kept.
        if (main != null && main.CullingMask == 0 && mPreCullingMask != main.CullingMask)
        {
            main.CullingMask = mPreCullingMask;
        }
    }
}
