/*
 * Takes an effect from loading to teardown. Init wires the listener and, unless the effect waits,
 * asks for the object; the answer comes back through OnModelChange or OnLoadError. Arrival fills
 * the component arrays that playing and sampling walk, then starts play; failure either stops the
 * effect or reopens loading for the countdown in Loop. isModelCreateSucc ties these together: it
 * is true when a new load may go out, false while one is outstanding or given up.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

public partial class BaseEffect
{
    private static readonly object[] s_xrayArgs = [new Color(0.05f, 0.82f, 0.93f, 0.5f), 2.0f, 10.0f, true];
    private static readonly object[] s_heroFilter = [ShaderType.KvPlayerSimplePBR];
    private static readonly object[] s_otherFilter = [ShaderType.KvPlayerSimplePBRXray];
    private static readonly object[] s_noArgs = [];

    /// <summary>
    /// Handlers are registered before the load is requested, so an answer posted during the request
    /// still finds them. A waiting effect requests nothing here; LoadCheck does it later.
    /// </summary>
    public override void Init()
    {
        base.Init();
        mModel.Create();
        mListener.Create();
        mMaterial?.Create();
        mListener.AddEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChange);
        mListener.AddEvent(ComEvent.LOAD_NULL_ERROR, mOnLoadError);
        if (!mIsLoadWait)
        {
            CreateByPath(mAssetPath);
        }
        EventDispatcher.Instance.Register(KvEventType.OnQualityyChange, mOnQualityChange);
    }

    /// <summary>Asks the model for the object unless a load is outstanding.</summary>
    protected void CreateByPath(string assetPath)
    {
        if (!isModelCreateSucc)
        {
            return;
        }
        // Cleared before the call, because an answer arriving inside it sets the flag again and
        // must not be overwritten.
        isModelCreateSucc = false;
        mModel.ChangeModelByPath(assetPath, false);
    }

    private void OnModelChange(params object[] args)
    {
        if (args.Length == 0 || args[0] is not GameObject go || !EngineObject.IsAlive(go))
        {
            return;
        }
        // Quality groups are switched before the searches below, so these see the object with its
        // groups already on or off.
        UpdateByQuality();
        isModelCreateSucc = true;
        mParticleSystems = go.GetComponentsInChildren<ParticleSystem>(false);
        mAnimations = go.GetComponentsInChildren<Engine.Animation>(true);
        mAnimators = go.GetComponentsInChildren<Animator>(false);
        mTrailRenderers = go.GetComponentsInChildren<TrailRenderer>(false);
        CommonHelper.SetGOLayer(go.Transform, mLayer);
        if (mIsGroundEffect)
        {
            mModel.SetPosition(CommonHelper.GetGroundPosition(mModel.position, 10f), true);
        }
        if (mIsPartEffect)
        {
            if (!Tags.IsDefined(KvMaterialTag))
            {
                Tags.Define(KvMaterialTag);
            }
            go.Tag = KvMaterialTag;
            if (mMaterial != null)
            {
                if (mIsHeroEffect)
                {
                    mMaterial.SetShaderTypeFilters(s_heroFilter);
                    mMaterial.SetMaterialEffect((int)ShaderType.KvPlayerSimplePBRXray, s_xrayArgs);
                }
                else
                {
                    mMaterial.SetShaderTypeFilters(s_otherFilter);
                    mMaterial.SetMaterialEffect((int)ShaderType.KvPlayerSimplePBR, s_noArgs);
                }
            }
        }
        Play();
        // Pause acts on a playing effect alone, so it has to follow Play; the object stays visible
        // and Continue sets it moving.
        if (mTag == EffectType.MOVE_PLAY)
        {
            Pause();
        }
    }

    /// <summary>The tag that marks a sub-object carrying a material component of its own.</summary>
    public const string KvMaterialTag = "KvMaterial";

    /// <summary>
    /// Leaves isModelCreateSucc false when it stops the effect, so CreateByPath starts no further
    /// load. With a limit of 5, failures 1 to 4 set the flag for another try and the fifth stops.
    /// </summary>
    private bool OnLoadError(string failedPath)
    {
        if (!mIsLoadWait)
        {
            Stop();
            return true;
        }
        // A waiting effect tries again through its countdown, and gives up after a few failures.
        mLoadFails++;
        if (mLoadFails >= MAX_LOAD_FAILS)
        {
            LogHelper.Warning("effect " + mAssetPath + " failed to load " + mLoadFails + " times; stopped");
            Stop();
        }
        else
        {
            isModelCreateSucc = true;
        }
        return true;
    }

    private void UpdateByQuality()
    {
        var go = mModel.gameobject;
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        CommonHelper.UpdateEffectInnerGroupActiveByQuality(go, mIsHighestQuality ? QualityType.High : EffectPerform.Quality());
    }

    /// <summary>
    /// The reported level is ignored; UpdateByQuality asks EffectPerform for the current one,
    /// unless the effect is held at High.
    /// </summary>
    private void OnQualityChange(long quality) => UpdateByQuality();

    public override void Uninit()
    {
        mListener.RemoveEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChange);
        mListener.RemoveEvent(ComEvent.LOAD_NULL_ERROR, mOnLoadError);
        EventDispatcher.Instance.UnRegister(KvEventType.OnQualityyChange, mOnQualityChange);
        mStatus = Status.Initializing;
        mLife = 0f;
        mDuration = 0f;
        mInHide = false;
        mIsGroundEffect = false;
        mModel.Destroy();
        mListener.Destroy();
        mPlayEndCall = null;
        mIsBillboard = false;
        mIsFacePoint = false;
        mFacePoint = Vector3.Zero;
        mLoadCount = LOAD_DELAY;
        mLoadTimes = 0;
        mLoadFails = 0;
        mParticleSystems = null;
        mAnimations = null;
        mAnimators = null;
        mTrailRenderers = null;
        mMainAnimation = null;
        mBindRoleType = EffectBindRoleType.None;
        mPlayMotionTime = 0f;
        mLayer = 0;
        mMaterial?.Destroy();
        // An effect still shown was counted in by SetActive(true) and not yet out, so it is
        // subtracted here; one already hidden must not be subtracted twice.
        if (mIsActive)
        {
            EffectPerform.EffectChange(false);
        }
        base.Uninit();
    }
}
