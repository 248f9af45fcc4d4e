using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// One world effect: an effect object loaded by asset path, placed in the world or under a bone of an entity,
/// played, paused, timed out and removed. Its owner constructs it, calls <see cref="Init"/>, calls
/// <see cref="Loop"/> every frame and <see cref="LateLoop"/> every late frame, and calls <see cref="Uninit"/> and
/// drops it once <see cref="IsDestory"/> answers true.
/// </summary>
public partial class BaseEffect : KvObject
{
    /// <summary>Loops before a waiting effect starts its load.</summary>
    public const int LOAD_DELAY = 15;

    /// <summary>The motion played when a played motion runs out.</summary>
    public const string DEFIND_MOTION = "stand_fight";

    /// <summary>Failed loads after which a waiting effect gives up.</summary>
    public const int MAX_LOAD_FAILS = 5;

    public enum Status
    {
        Initializing = 0,
        Playing = 1,
        Paused = 2,
        ToBeDestroyed = 3,
    }

    protected IEffectModel mModel = null!;
    protected IEffectMaterial? mMaterial;
    protected KvListener mListener = null!;
    protected int mLoadCount;
    protected int mLoadTimes;
    protected long mEntityId;
    protected float mPlayMotionTime;
    public int mLayer;
    protected Status mStatus;
    protected float mLife;
    protected float mDuration;
    public bool mInHide;
    protected bool mIsGroundEffect;
    protected bool mIsPartEffect;
    public EffectType mTag;
    public int mTagID;
    public int mEffectID;
    protected EmptyDelegate? mPlayEndCall;
    public bool mIsBillboard;
    public bool mIsFacePoint;
    public bool mIsLoadWait;
    protected bool mIsHighestQuality;
    protected Vector3 mFacePoint;
    public int mSceneEffectTagID;
    public bool mIsHeroEffect;
    protected ParticleSystem?[]? mParticleSystems;
    protected Engine.Animation?[]? mAnimations;
    protected Animator?[]? mAnimators;
    protected TrailRenderer?[]? mTrailRenderers;
    protected Engine.Animation? mMainAnimation;
    protected string mAssetPath;
    protected bool isModelCreateSucc;
    public EffectBindRoleType mBindRoleType;
    public Quaternion mSelfRotation;
    public Transform? mPosTransform;
    public Transform? mRotTransform;
    public Vector3 mOffsetPos;

    // Failed loads of a waiting effect; it stops at MAX_LOAD_FAILS.
    protected int mLoadFails;

    private readonly ParamsDelegate mOnModelChange;
    private readonly OneBoolDelegate<string> mOnLoadError;
    private readonly OneDelegate<long> mOnQualityChange;

    public BaseEffect(string assetPath, bool isGroundEffect, bool isPartEffect, EffectType tag, long id, bool isLoadWait, long entityID, bool isHighestQuality)
    {
        mLoadCount = LOAD_DELAY;
        isModelCreateSucc = true;
        mFacePoint = Vector3.Zero;
        mOffsetPos = Vector3.Zero;
        mSelfRotation = Quaternion.Identity;
        mAssetPath = assetPath;
        mIsGroundEffect = isGroundEffect;
        mIsPartEffect = isPartEffect;
        mTag = tag;
        mId = id;
        mIsLoadWait = isLoadWait;
        mEntityId = entityID;
        mIsHighestQuality = isHighestQuality;
        mStatus = Status.Initializing;
        // Made once, so registering and removing them allocates nothing per effect life.
        mOnModelChange = OnModelChange;
        mOnLoadError = OnLoadError;
        mOnQualityChange = OnQualityChange;
        InitComponent();
    }

    /// <summary>Creates the effect model and the bus; a part effect also gets a material component.</summary>
    public virtual void InitComponent()
    {
        mModel = new EffectModel();
        mListener = new KvListener();
        mModel.AddEventListener(mListener);
        if (mIsPartEffect)
        {
            mMaterial = CreateMaterial();
            mMaterial.AddEventListener(mListener);
        }
    }

    /// <summary>The material component of a part effect.</summary>
    protected virtual IEffectMaterial CreateMaterial() => KvMaterial.ForEffect();

    public Transform? transform => mModel.transform;

    public long entityId
    {
        get => mEntityId;
        set => mEntityId = value;
    }

    public Vector3 position => mModel != null ? mModel.position : Vector3.Zero;

    public Quaternion rotation => mModel != null ? mModel.rotation : Quaternion.Identity;

    public string path => mAssetPath;

    /// <summary>Drawn on a character's body parts, with a material component of its own.</summary>
    public bool isPartEffect => mIsPartEffect;

    /// <summary>The part effect's material component; null for other effects.</summary>
    public IEffectMaterial? material => mMaterial;

    public int effectID
    {
        get => mEffectID;
        set => mEffectID = value;
    }

    public EffectBindRoleType bindRoleType
    {
        get => mBindRoleType;
        set => mBindRoleType = value;
    }

    public bool isBillboard
    {
        get => mIsBillboard;
        set => mIsBillboard = value;
    }

    public bool isFacePoint
    {
        get => mIsFacePoint;
        set => mIsFacePoint = value;
    }

    public bool isHeroEffect
    {
        get => mIsHeroEffect;
        set => mIsHeroEffect = value;
    }

    public bool isLoadWait
    {
        set => mIsLoadWait = value;
    }

    public Vector3 facePoint
    {
        get => mFacePoint;
        set => mFacePoint = value;
    }

    public int layer
    {
        get => mLayer;
        set => mLayer = value;
    }

    public int sceneEffectTagID => mSceneEffectTagID;

    public void SetDuration(float seconds)
    {
        mLife = seconds;
        mDuration = seconds;
    }

    public void SetTag(EffectType tag) => mTag = tag;

    public EffectType GetTag() => mTag;

    public void SetTagID(int tagId) => mTagID = tagId;

    public int GetTagID() => mTagID;

    public void SetSceneEffectTagID(int tagId) => mSceneEffectTagID = tagId;

    public Status GetStatus() => mStatus;

    public void SetHide(bool hide) => mInHide = hide;

    public void SetPlayEndCall(EmptyDelegate? callback) => mPlayEndCall = callback;

    public void SetSelfRotation(Quaternion rotation) => mSelfRotation = rotation;

    public void SetPosTranform(Transform? target) => mPosTransform = target;

    public void SetRotTranform(Transform? target) => mRotTransform = target;

    public void SetOffsetPos(Vector3 offset) => mOffsetPos = offset;

    public void SetBindRole(bool bind) => mModel.SetBindRole(bind);

    public void SetInitialParent(Transform? parent) => mModel.SetInitialParent(parent);

    public void SetIntialTransform(Vector3 position, Quaternion rotation) => mModel.SetIntialTransform(position, rotation);

    public void StopRotation() => mModel.StopRotationAnim();

    public void SetRotation(Quaternion rotation, bool isAnim, float rotateSpeed) => mModel.SetRotation(rotation, isAnim, rotateSpeed);

    public void FaceToPoint(Vector3 worldPoint, bool isAnim, float rotateSpeed) => mModel.FaceToPoint(worldPoint, isAnim, rotateSpeed);

    /// <summary>Turns about the vertical axis only.</summary>
    public void FaceToDirection(Vector3 direction, bool isAnim, float rotateSpeed) => mModel.FaceToDir(direction, isAnim, rotateSpeed);

    /// <summary>Uniform scale of the effect object, kept until it has arrived.</summary>
    public void Scale(float factor) => mModel.SetScale(factor);

    public bool IsPlaying() => mStatus == Status.Playing;

    public bool IsDestory() => mStatus == Status.ToBeDestroyed;
}
