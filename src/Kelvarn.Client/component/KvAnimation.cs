/*
 * Holds the state shared by the loading and playing code and advances it on each Loop call. Init
 * subscribes to LOAD_COMPLETE, and UnInit unsubscribes and drops players, paths and timers. Loop
 * first judges whether the run has ended, then moves time on, raises the key frames that are due,
 * and last sends the end event and sets the elapsed time to zero. The end is read from clip time
 * or wrap mode, depending on the player, or from a plain duration when no clip can tell.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Com;

/// <summary>
/// Plays an entity's motions on a crowd-skinned model, a skeleton animator through the state player, or the legacy
/// animation player, picked when the model object arrives. Keeps the current motion's name, length and elapsed
/// time and raises its key frames, its end and its break on the entity's bus.
/// </summary>
public partial class KvAnimation : KvComponent, IAnimation
{
    public const float CROSS_FADE_TIME = 0.3f;
    private const string NULL_PATH_WARNING = "KvAnimation motion path is null !!   please check the config !!";

    protected ISkinObject? mSkinObject;
    protected AnimatorStatePlayer? mAnimancer;
    protected EngineAnimation? mAnimation;
    protected readonly List<string> mMixMotionPaths = new();
    protected string? mExtraMotionPath;
    protected string? mMotionPath;
    protected string? mMotionName;
    protected string? mCurLoadMotionPath;
    /// <summary>
    /// Seconds since the run began; set to zero by a started motion, by the end of a run and by new
    /// key data.
    /// </summary>
    protected float mProccess;
    protected int mLoopCount;
    protected bool mAlwaysActive;
    /// <summary>
    /// Length of the whole run; the legacy and state players include the loop count, a crowd
    /// instance has one pass.
    /// </summary>
    protected float mLength;
    protected string? mMixMotionName;
    /// <summary>
    /// Fallback run time in seconds; zero or less means none is set.
    /// </summary>
    protected float mDurationTime = -1f;
    /// <summary>
    /// Names of single clips whose load was started and has not succeeded.
    /// </summary>
    protected readonly List<string> curLoadingAnimList = new();
    protected ClipState? mCurrState;
    protected AnimationState? mCurrMotion;
    protected readonly List<KeyData> mKeyDatas = new();
    /// <summary>
    /// Number of loads per asset path, owed to the pool when the component is torn down.
    /// </summary>
    protected readonly Dictionary<string, int> mAniRefCountDic = new(StringComparer.Ordinal);
    protected string? waitLoadMotion;
    protected string? waitLoadReplaceMotion;
    protected int modelId;

    // Key-frame records are this component's own copies, reused across motions.
    private readonly List<KeyData> mSpareKeys = new();
    /// <summary>
    /// One stored delegate serves both AddEvent and RemoveEvent, so the two calls name the same
    /// handler.
    /// </summary>
    private readonly OneBoolDelegate<string> mOnLoadComplete;

    public KvAnimation() : base(COM_ANIMATION)
    {
        mOnLoadComplete = OnLoadComplete;
    }

    /// <summary>
    /// Comes from the legacy player's state alone and is 0 while mCurrMotion is null.
    /// </summary>
    public float progress => mCurrMotion?.NormalizedTime ?? 0f;

    public string? motionName => mMotionName;

    public EngineAnimation? animation => mAnimation;

    public float length => mLength;

    public bool alwaysActive { set => mAlwaysActive = value; }

    /// <summary>Seconds elapsed in the current run of the motion.</summary>
    public float elapsed => mProccess;

    /// <summary>The key frames scheduled on the current motion.</summary>
    public IReadOnlyList<KeyData> keyDatas => mKeyDatas;

    public virtual void ChangeModel(int modelId) => this.modelId = modelId;

    public virtual void SetDuration(float duration) => mDurationTime = duration;

    public virtual void SetWaitAndReplaceAnim(string? wait, string? replace)
    {
        waitLoadMotion = wait;
        waitLoadReplaceMotion = replace;
    }

    public virtual ISkinObject? GetSkinObject() => mSkinObject;

    /// <summary>
    /// The record may be a recycled one, so all its fields are written, including check.
    /// </summary>
    public virtual void AddKeyFrame(KeyFrameType type, float time, int index)
    {
        var key = TakeKey();
        key.type = type;
        key.time = time;
        key.index = index;
        key.check = false;
        mKeyDatas.Add(key);
    }

    /// <summary>
    /// Replaces the schedule with copies, so Loop can alter times and flags without touching the
    /// caller's list. Null just clears it.
    /// </summary>
    public virtual void SetKeyData(List<KeyData>? keyData)
    {
        ClearKeyFrames();
        if (keyData == null)
        {
            return;
        }
        foreach (var key in keyData)
        {
            AddKeyFrame(key.type, key.time, key.index);
        }
    }

    /// <summary>
    /// Keeps the old records for reuse and restarts the elapsed time, so new key frames count from
    /// zero.
    /// </summary>
    private void ClearKeyFrames()
    {
        mSpareKeys.AddRange(mKeyDatas);
        mKeyDatas.Clear();
        mProccess = 0f;
    }

    private KeyData TakeKey()
    {
        if (mSpareKeys.Count == 0)
        {
            return new KeyData();
        }
        var key = mSpareKeys[^1];
        mSpareKeys.RemoveAt(mSpareKeys.Count - 1);
        return key;
    }

    public virtual void ClearMixMotionFile() => mMixMotionPaths.Clear();

    public override void Loop()
    {
        bool ended = CheckPlayEnd();
        mProccess += Time.DeltaTime;
        // A handler may replace the key frames; the count is read again every step.
        for (int i = 0; i < mKeyDatas.Count; i++)
        {
            var key = mKeyDatas[i];
            // A frame past the end would be missed, so it is pulled just inside: with length 1 and
            // time 1.2 it becomes 0.9999.
            if (mLength > 0f && mLength < key.time)
            {
                key.time = mLength - 0.0001f;
            }
            if (!key.check && mProccess >= key.time)
            {
                key.check = true;
                SendEvent(ComEvent.MOTION_KEY_EVENT, (long)key.type, key.index);
            }
            // Rearms the frame for the next run; done after the firing test, so it cannot fire
            // twice in one step.
            if (ended)
            {
                key.check = false;
            }
        }
        if (ended)
        {
            SendEvent(ComEvent.MOTION_PLAY_END_EVENT, mMotionName ?? string.Empty);
            mProccess = 0f;
        }
    }

    /// <summary>Whether the current run of the motion has ended (judged before time advances).</summary>
    protected bool CheckPlayEnd()
    {
        // A crowd clip that plays once ends by its own clip time, a looping one by elapsed time
        // against mLength, and an idle instance by duration.
        if (mAnimation == null && mSkinObject != null)
        {
            if (!mSkinObject.isPlaying)
            {
                return ByDuration();
            }
            if (mSkinObject.playingOnce)
            {
                return mSkinObject.clipTime >= mSkinObject.clipLength;
            }
            return mSkinObject.playingLoops && mProccess >= mLength;
        }
        if (mAnimation == null && mAnimancer != null && mCurrState != null && EngineObject.IsAlive(mCurrState.Clip) && mCurrState.IsValid)
        {
            // Default is passed as the state's wrap, so the clip's own mode decides, or Once if it
            // has none.
            return EndedByWrap(WrapOf(mCurrState.Clip.WrapMode, ClipWrapMode.Default), mCurrState.NormalizedTime);
        }
        if (mAnimation != null && mCurrMotion != null && EngineObject.IsAlive(mCurrMotion.Clip))
        {
            return EndedByWrap(WrapOf(mCurrMotion.Clip.WrapMode, mCurrMotion.WrapMode), mCurrMotion.NormalizedTime);
        }
        return ByDuration();
    }

    /// <summary>
    /// With -1 or 0 this stays false; with 1 it turns true when one second has elapsed.
    /// </summary>
    private bool ByDuration() => mDurationTime > 0f && mDurationTime <= mProccess;

    /// <summary>
    /// A Once clip is taken as ended when its normalized time is back at 0; requiring elapsed time
    /// above 0 keeps a motion that has just started from counting as ended. Wrap modes not listed
    /// never end.
    /// </summary>
    private bool EndedByWrap(ClipWrapMode wrap, float normalizedTime) => wrap switch
    {
        ClipWrapMode.ClampForever => normalizedTime > 1f,
        ClipWrapMode.Once => mProccess > 0f && normalizedTime == 0f,
        ClipWrapMode.Loop => mProccess >= mLength,
        _ => false,
    };

    // A state's own wrap wins over its clip's; clips without one play once.
    private static ClipWrapMode WrapOf(ClipWrapMode clip, ClipWrapMode state) =>
        state != ClipWrapMode.Default ? state : clip != ClipWrapMode.Default ? clip : ClipWrapMode.Once;

    /// <summary>
    /// Lowers the animation work out of view and raises it again in view. With mAlwaysActive set,
    /// leaving the view changes nothing.
    /// </summary>
    protected override void OnInViewChange()
    {
        if (mAnimation != null)
        {
            if (mInView)
            {
                mAnimation.CullingType = AnimationCullingType.AlwaysAnimate;
            }
            else if (!mAlwaysActive)
            {
                mAnimation.CullingType = AnimationCullingType.BasedOnRenderers;
            }
            return;
        }
        var animator = EngineObject.Alive(mAnimancer)?.Animator;
        if (animator == null)
        {
            return;
        }
        if (mInView)
        {
            animator.CullingMode = mAlwaysActive ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullUpdateTransforms;
        }
        else if (!mAlwaysActive)
        {
            animator.CullingMode = AnimatorCullingMode.CullCompletely;
        }
    }

    protected override void OnInHideChange()
    {
        if (mAnimation != null)
        {
            mAnimation.CullingType = !mInHide || mAlwaysActive ? AnimationCullingType.AlwaysAnimate : AnimationCullingType.BasedOnRenderers;
            return;
        }
        var animator = EngineObject.Alive(mAnimancer)?.Animator;
        if (animator == null)
        {
            return;
        }
        // The always-active flag outranks hiding; a shown model that lacks it still skips
        // transform updates while culled.
        animator.CullingMode = mAlwaysActive ? AnimatorCullingMode.AlwaysAnimate
            : mInHide ? AnimatorCullingMode.CullCompletely : AnimatorCullingMode.CullUpdateTransforms;
    }

    protected override void Init() => AddEvent(ComEvent.LOAD_COMPLETE, mOnLoadComplete);

    protected override void UnInit()
    {
        inHide = true;
        RemoveEvent(ComEvent.LOAD_COMPLETE, mOnLoadComplete);
        ClearKeyFrames();
        if (mSkinObject != null)
        {
            CrowdSkinning.manager?.RemoveEntity(mID);
            mSkinObject = null;
        }
        // The player component stays on the model object, so its culling is set back before the
        // reference is dropped.
        if (mAnimation != null)
        {
            mAnimation.CullingType = AnimationCullingType.BasedOnRenderers;
        }
        mAnimancer = null;
        mAnimation = null;
        mCurrState = null;
        mCurrMotion = null;
        UnloadAni();
        mMixMotionPaths.Clear();
        mProccess = 0f;
        mLoopCount = 0;
        mLength = 0f;
        mMotionName = null;
        mMotionPath = null;
        mMixMotionName = null;
        mExtraMotionPath = null;
        mCurLoadMotionPath = null;
        waitLoadMotion = null;
        waitLoadReplaceMotion = null;
        mDurationTime = -1f;
    }

    // Pooled model objects take their motion assets along; the pool releases them when the object expires.
    private void UnloadAni()
    {
        // The model object's name is the pool key, and a path loaded three times is handed over
        // three times. Without a pool or a model the counts are just dropped.
        var pool = ScenePool.hub;
        if (pool != null && mOriginGameObject != null)
        {
            foreach (var (path, count) in mAniRefCountDic)
            {
                for (int i = 0; i < count; i++)
                {
                    pool.CacheAnimRef(mOriginGameObject.Name, path);
                }
            }
        }
        mAniRefCountDic.Clear();
        // Also forgets clips whose load failed, so they can be requested again after the next
        // Init.
        curLoadingAnimList.Clear();
    }

    /// <summary>
    /// Reloads whichever use the finished path has, checking main package, then mix, then extra;
    /// true means the path belonged to this component.
    /// </summary>
    private bool OnLoadComplete(string path)
    {
        if (path == mMotionPath)
        {
            UpdateMotionData(path, false);
            return true;
        }
        if (mMixMotionPaths.Contains(path))
        {
            AddMixMotionFile(path);
            // Has to follow AddMixMotionFile, which puts a missing path back into the list.
            mMixMotionPaths.Remove(path);
            return true;
        }
        if (path == mExtraMotionPath)
        {
            PlayExtraMotion(mExtraMotionPath, mMotionName, false, 1);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Does nothing for entities other than the hero.
    /// </summary>
    private void ReportHeroProgress()
    {
        if (SceneHelper.IsHero(mID))
        {
            ChainNodeManager.Instance.UpdateProgressInfo(1f);
        }
    }
}
