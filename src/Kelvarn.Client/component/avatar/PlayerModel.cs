/*
 * Holds the state that part changes, mounting and the throne share, and ties them to the base
 * model's life cycle. Init and UnInit hook and unhook the animator rebind events, and UnInit also
 * dismounts and resets the ride state before the base class shuts down. Loop updates the render
 * and passes a change of performance quality on to the mount. LoadComplete starts waiting work
 * again when a resource is reported as loaded. Source objects of parts are parked under the model
 * and released when replaced or when the model goes.
 */
using Kelvarn.Engine;
using Kelvarn.Effect;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>
/// The model of avatars: one skeleton wearing exchangeable parts (body, hair, weapons, others) merged into one
/// skinned mesh, plus the mount, the passengers' seat models and the throne.
/// </summary>
public partial class PlayerModel : KvModel, IPlayerModel
{
    public const int LOW = 0;
    public const int MID = 1;
    public const int HIGH = 2;
    public const string BODY_BONE = "Bip001";
    public const string MOUNT_BONE = "Bip002";
    public const string BIND_BONE = "guadian_mount";

    public static string BACK_MULTI_MOUNT = "back_multi_mount_";
    public static string MULTI_MOUNT_NAME = "multi_mount_";

    /// <summary>Where part objects are parked while their meshes are borrowed.</summary>
    public static Vector3 VISIBLE = new(-999f, -999f, -999f);

    /// <summary>
    /// Last quality seen by Loop, kept so that mount effects are updated only when it changes.
    /// </summary>
    protected int mQuality;
    protected Transform? animRoot;
    /// <summary>
    /// Top of the skeleton, which moves under the mount while riding and back under the model
    /// afterwards.
    /// </summary>
    protected Transform? root;
    /// <summary>
    /// mLoadPart and mLoadPath form one table: the same index holds a part and its wanted path, so
    /// they must be changed together.
    /// </summary>
    protected readonly List<string> mLoadPart = new();
    protected readonly List<string> mLoadPath = new();
    protected bool combineMesh;
    /// <summary>
    /// Either an extra object built under the skeleton or the model object itself;
    /// DestroyOriginGameObject destroys it only in the first case.
    /// </summary>
    protected GameObject? mPlayerObject;
    protected SkinnedMeshRenderer? mPlayerRender;
    /// <summary>
    /// A default part being worn sits here and in mCachePartDic as the same object.
    /// </summary>
    protected readonly OrderedDictionary<string, Part> mPartDic = new(StringComparer.Ordinal);
    protected readonly OrderedDictionary<string, Part> mCachePartDic = new(StringComparer.Ordinal);
    protected readonly List<Transform> mHighMountEffect = new();
    protected readonly List<Transform> mMiddleMountEffect = new();
    protected Transform[] mAllBones = Array.Empty<Transform>();
    protected bool mIsDirty;
    protected CapsuleCollider? mCapsuleCollider;
    protected bool mIsRide;
    protected bool mIsThrone;
    protected string mRidePath = string.Empty;
    /// <summary>
    /// The rider's own collider size, kept while the mount's size is in use.
    /// </summary>
    protected Vector3 mBoxCenter = Vector3.Zero;
    protected float mBoxHeight = 1f;
    protected float mBoxRad = 1f;
    protected bool mAlwaysEffect;
    protected float mMountScale = 1f;
    protected readonly List<Transform?> mHangingPoint = new();
    /// <summary>
    /// Paths of passengers that still wait for their seat or their load, by seat index.
    /// </summary>
    protected readonly SortedDictionary<int, string> mLoadMountDic = new();
    protected GameObject? mThroneObj;
    protected string mThronePath = string.Empty;
    protected string mThroneAnimPath = string.Empty;
    protected GameObject? mMountGo;
    protected GameObject? boneRootGo;
    protected readonly List<string> mChangePartList = new();
    protected Transform? mBackBoneParent;
    /// <summary>
    /// Number of the latest mount load; a callback carrying an older number is rejected.
    /// </summary>
    protected int rideLoadIndex;
    /// <summary>
    /// The source object of a changed part, by part name. It is kept while the part is worn, since
    /// the part borrows its meshes.
    /// </summary>
    protected readonly Dictionary<string, GameObject> m_heroPartObj = new(StringComparer.Ordinal);
    protected Transform? bind_mount;

    /// <summary>
    /// Kept in fields so that RemoveEvent gets the same delegates that AddEvent was given.
    /// </summary>
    private readonly OneDelegate<long> mOnBeforeRebind;
    private readonly OneDelegate<long> mOnAfterRebind;

    public PlayerModel()
    {
        mQuality = (int)EffectPerform.Quality();
        mOnBeforeRebind = OnBeforeAnimatorRebind;
        mOnAfterRebind = OnAfterAnimatorRebind;
    }

    /// <summary>The object that carries the combined renderer.</summary>
    public GameObject? GetPlayerObject() => mPlayerObject;

    /// <summary>The combined renderer; none before the first merge.</summary>
    public SkinnedMeshRenderer? playerRender => mPlayerRender;

    /// <summary>The parts shown now, in merge order.</summary>
    public IReadOnlyDictionary<string, Part> parts => mPartDic;

    public bool isRide => mIsRide;

    public bool isThrone => mIsThrone;

    public GameObject? mountObject => mMountGo;

    public GameObject? throneObject => mThroneObj;

    /// <summary>Passenger seats on the mount, by seat index; entries may be null.</summary>
    public IReadOnlyList<Transform?> hangingPoints => mHangingPoint;

    /// <summary>
    /// Self means the model's own transform, whatever extraIndex says.
    /// </summary>
    public override Transform? GetBone(Config.EffectLocType loc, int extraIndex) =>
        loc == Config.EffectLocType.Self ? mTransform : base.GetBone(loc, extraIndex);

    /// <summary>
    /// Prefers the tagged skeleton child found in AfterCreateGameObject and falls back to the
    /// model's transform.
    /// </summary>
    protected override Transform? GetBoneRootTransfrom() => boneRootGo != null ? boneRootGo.Transform : mTransform;

    protected override void Init()
    {
        base.Init();
        AddEvent(ComEvent.BEFORE_ANIMATOR_REBIND, mOnBeforeRebind);
        AddEvent(ComEvent.AFTER_ANIMATOR_REBIND, mOnAfterRebind);
    }

    protected override void UnInit()
    {
        RemoveEvent(ComEvent.BEFORE_ANIMATOR_REBIND, mOnBeforeRebind);
        RemoveEvent(ComEvent.AFTER_ANIMATOR_REBIND, mOnAfterRebind);
        // Comes before the base call and the resets below, since it needs the model object and
        // mRidePath to move the skeleton back and return the mount.
        UnRide();
        mAllBones = Array.Empty<Transform>();
        mIsDirty = false;
        mCapsuleCollider = null;
        // UnRide leaves early when nothing is ridden, so the ride state is reset here in either
        // case.
        mIsRide = false;
        mMountScale = 1f;
        mRidePath = string.Empty;
        mBoxCenter = Vector3.Zero;
        mBoxHeight = 1f;
        mBoxRad = 1f;
        mAlwaysEffect = false;
        mHighMountEffect.Clear();
        mMiddleMountEffect.Clear();
        base.UnInit();
        mChangePartList.Clear();
        // Finds nothing left if DestroyOriginGameObject has already run, because that empties the
        // same map.
        ReleaseParkedParts();
    }

    public override void Loop()
    {
        UpdateRender();
        base.Loop();
        var quality = (int)EffectPerform.Quality();
        if (quality != mQuality)
        {
            mQuality = quality;
            UpdateMountEffect();
        }
    }

    /// <summary>A reported load retries what waited for it: the throne, a part, or the first seat waiting for that mount.</summary>
    public override bool LoadComplete(string path)
    {
        if (base.LoadComplete(path))
        {
            return false;
        }
        // Only the first match is handled, in the order throne, part, seat.
        if (!string.IsNullOrEmpty(mThronePath) && path == mThronePath)
        {
            Throne(mThronePath, mThroneAnimPath);
            return true;
        }
        var index = mLoadPath.IndexOf(path);
        if (index >= 0)
        {
            ChangePart(mLoadPart[index], path);
            return true;
        }
        foreach (var (seat, seatPath) in mLoadMountDic)
        {
            if (seatPath == path)
            {
                // Returning at once matters, because the callback may remove this entry from the
                // dictionary being enumerated. The keys are sorted, so the lowest matching seat
                // goes first.
                CreateModel(path, seat, true);
                return true;
            }
        }
        return false;
    }

    // The back hanging point must not be rebound as a bone of the skeleton.
    private void OnBeforeAnimatorRebind(long _)
    {
        var back = EngineObject.Alive(mBackBoneTrans);
        if (back == null)
        {
            return;
        }
        // Remembered for OnAfterAnimatorRebind, which hangs the back point on the same parent
        // again.
        mBackBoneParent = back.Parent;
        back.SetParent(null, true);
    }

    private void OnAfterAnimatorRebind(long _)
    {
        var back = EngineObject.Alive(mBackBoneTrans);
        // If the old parent was destroyed in between, the back point stays detached.
        if (back != null && EngineObject.IsAlive(mBackBoneParent))
        {
            back.SetParent(mBackBoneParent, true);
        }
        mBackBoneParent = null;
    }

    public override Task<GameObject?> LoadGoInstance(string path, int prority, Action<GameObject?>? callback) =>
        base.LoadGoInstance(path, prority, null);

    /// <summary>Part objects come from the scene's object cache first.</summary>
    public virtual void LoadPartGoInstance(string path, Action<GameObject?> callback, int priority)
    {
        var cached = ScenePool.hub?.GetGO(path, 0);
        if (cached != null)
        {
            // A cache hit calls back before this method returns, so a caller must have recorded
            // its request beforehand, as ChangePart does.
            callback(cached);
            return;
        }
        base.LoadGoInstance(path, callback, priority);
    }

    /// <summary>The part meshes that merging switched off come back on before the object is pooled.</summary>
    public override void DestroyObj(string path, GameObject? go)
    {
        if (go != null)
        {
            // Only direct children are switched on, not deeper ones.
            foreach (var child in go.Transform.GetChildren())
            {
                child.GameObject.SetActive(true);
            }
        }
        base.DestroyObj(path, go);
    }

    /// <summary>Parks a part object under the model, switched off, until the part is replaced.</summary>
    public virtual void DestroyPartObj(string path, GameObject? go, string part)
    {
        if (go == null || mOriginGameObject == null)
        {
            return;
        }
        go.Transform.SetParent(mOriginGameObject.Transform, false);
        go.SetActive(false);
        // The object parked earlier for this part is released only now that its successor is in
        // place; parking the same object again releases nothing.
        if (m_heroPartObj.TryGetValue(part, out var old) && !ReferenceEquals(old, go))
        {
            ResourceHelper.ReleaseGameObject(old);
        }
        m_heroPartObj[part] = go;
    }

    private void ReleaseParkedParts()
    {
        foreach (var go in m_heroPartObj.Values)
        {
            ResourceHelper.ReleaseGameObject(go);
        }
        // Emptying the map lets several places call this without releasing an object twice.
        m_heroPartObj.Clear();
    }
}
