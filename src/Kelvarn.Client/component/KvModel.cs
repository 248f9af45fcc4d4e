using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>
/// The component that owns an entity's visible model: one object instantiated from an asset path, its shadow,
/// its hanging points and the entity's pose. Every model change bumps a load index; an object that arrives for an
/// older index goes back to the scene's object pool instead of being used.
/// </summary>
public partial class KvModel : KvComponent, IModel
{
    public const string DEFAULT_OBJ_NAME = "defaultObj";

    public static string SHADOW_PATH = "Prefab/RoleNewNeed/Common/shadow.prefab";

    protected int mLayer;
    protected string? mOriginGOPrefabPath;
    protected GameObject? mShadowObj;
    protected Vector3 mCurPos;
    protected Quaternion mInitialRot = Quaternion.Identity;
    protected bool isNeedGenerateMesh;
    protected bool isUninit;
    protected int loadIndex;
    protected bool isLoadNewBoj;
    protected GameObject? mDefaultObj;

    private readonly OneBoolDelegate<string> mOnLoadComplete;

    public KvModel() : base(COM_MODEL)
    {
        mOnLoadComplete = LoadComplete;
    }

    public GameObject? gameobject => mOriginGameObject;

    public Transform? transform => mTransform;

    public int layer => mLayer;

    /// <summary>The asset path of the current or loading model object.</summary>
    public string? prefabPath => mOriginGOPrefabPath;

    public virtual void SetLoadPrefabNewObj(bool value) => isLoadNewBoj = value;

    public virtual void ChangeModelByPath(string path, bool isNeedGenerateMesh)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        if (mTransform != null)
        {
            mCurPos = mTransform.Position;
            mInitialRot = mTransform.Rotation;
        }
        this.isNeedGenerateMesh = isNeedGenerateMesh;
        if (path == mOriginGOPrefabPath)
        {
            return;
        }
        loadIndex++;
        _ = CreateOriginGameObject(path);
    }

    protected async Task CreateOriginGameObject(string path)
    {
        try
        {
            DestroyOriginGameObject();
            mOriginGOPrefabPath = path;
            int index = loadIndex;
            if (SceneHelper.IsHero(mID))
            {
                ChainNodeManager.Instance.UpdateProgressInfo(0.8f);
            }
            GameObject? go;
            GameObject? placeholder = null;
            if (isLoadNewBoj)
            {
                go = HandleLoadNewObj(path);
                if (go.Name == DEFAULT_OBJ_NAME)
                {
                    placeholder = go;
                }
            }
            else
            {
                go = await LoadGoInstanceAsync(path, null, 0);
            }
            HandleGameObject(index, path, go);
            if (placeholder == null)
            {
                return;
            }
            var real = await LoadGoInstanceAsync(path, null, 0);
            HandleGameObject(index, path, real);
            // A newer load has already given this placeholder back when it took over.
            if (real != null && ReferenceEquals(mDefaultObj, placeholder))
            {
                DestroyDefaultObj();
            }
        }
        catch (Exception e)
        {
            LogHelper.Error("KvModel load of " + path + " failed: " + e.Message);
        }
    }

    /// <summary>The pooled object of the path, else a pooled or new placeholder capsule.</summary>
    protected GameObject HandleLoadNewObj(string path)
    {
        var pool = ScenePool.hub;
        var go = pool?.GetGO(path, 0);
        if (go != null)
        {
            return go;
        }
        go = pool?.GetGO(DEFAULT_OBJ_NAME, 0);
        if (go == null)
        {
            go = new GameObject(DEFAULT_OBJ_NAME);
        }
        // Whatever the pooled placeholder was called, its name marks it as the stand-in still to be replaced.
        go.Name = DEFAULT_OBJ_NAME;
        var capsule = CommonHelper.AddComponent<CapsuleCollider>(go);
        capsule.Center = new Vector3(0f, 1.5f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        mDefaultObj = go;
        return go;
    }

    protected void HandleGameObject(int index, string path, GameObject? go)
    {
        if (index != loadIndex || isUninit)
        {
            // Superseded or uninitialised: the object goes back, the current placeholder stays the new load's.
            DestroyObj(path, go);
            return;
        }
        if (go == null)
        {
            if (mOriginGameObject != null && ReferenceEquals(mOriginGameObject, mDefaultObj))
            {
                // The placeholder must not also be given back under the failed path later.
                mOriginGameObject = null;
                mTransform = null;
            }
            DestroyDefaultObj();
            LoadNullError(path);
            return;
        }
        if (!go.ActiveSelf)
        {
            go.SetActive(true);
        }
        mOriginGameObject = go;
        mTransform = go.Transform;
        SendEvent(ComEvent.MODEL_CREATED_EVENT, new object[] { go });
        if (mWaitSetScale != 0f)
        {
            SetScale(mWaitSetScale);
        }
        UpdateParent();
        AfterCreateGameObject();
        UpdatePosRot();
        UpdateLayer(mLayer);
        CollectComponent();
        CreateShadowImage();
        SetVisible(false);
        SendEvent(ComEvent.MODEL_CHANGE_EVENT, new object[] { go });
    }

    protected virtual void AfterCreateGameObject()
    {
    }

    /// <summary>The current load produced nothing.</summary>
    protected virtual void LoadNullError(string path) => SendEvent(ComEvent.LOAD_NULL_ERROR, path);

    protected virtual void DestroyOriginGameObject()
    {
        if (mOriginGameObject != null)
        {
            if (ReferenceEquals(mOriginGameObject, mDefaultObj))
            {
                DestroyDefaultObj();
            }
            else
            {
                DestroyObj(mOriginGOPrefabPath ?? string.Empty, mOriginGameObject);
            }
        }
        if (mShadowObj != null)
        {
            DestroyObj(SHADOW_PATH, mShadowObj);
        }
        mShadowObj = null;
        mOriginGameObject = null;
        mTransform = null;
        mRender = null;
        mRenders = Array.Empty<Renderer>();
    }

    protected void DestroyDefaultObj()
    {
        if (mDefaultObj == null)
        {
            return;
        }
        var pool = ScenePool.hub;
        if (pool != null)
        {
            pool.CacheGO(DEFAULT_OBJ_NAME, mDefaultObj);
        }
        else
        {
            EngineObject.Destroy(mDefaultObj);
        }
        mDefaultObj = null;
    }

    public virtual bool LoadComplete(string path)
    {
        if (path == mOriginGOPrefabPath)
        {
            ChangeModelByPath(mOriginGOPrefabPath, false);
            return true;
        }
        if (path == SHADOW_PATH)
        {
            CreateShadowImage();
        }
        return false;
    }

    protected override void Init()
    {
        isUninit = false;
        AddEvent(ComEvent.LOAD_COMPLETE, mOnLoadComplete);
    }

    protected override void UnInit()
    {
        RemoveEvent(ComEvent.LOAD_COMPLETE, mOnLoadComplete);
        DestroyOriginGameObject();
        DestroyDefaultObj();
        mOriginGOPrefabPath = null;
        isUninit = true;
        // Loads in flight must not be adopted after the entity is reused from its pool.
        loadIndex++;
        mRender = null;
        mBackBoneTrans = null;
        mHeadBoneTrans = null;
        mLeftHandBoneTrans = null;
        mRightHandBoneTrans = null;
        mLeftWeaponTrans = null;
        mRightWeaponTrans = null;
        mMoreWeaponRtList = null;
        mCurPos = Vector3.Zero;
        mInitialRot = Quaternion.Identity;
        rotateSpeed = 5f;
        isNeedFixRotation = false;
        mRenders = Array.Empty<Renderer>();
        mLayer = 0;
        mIsVisible = true;
        mCloseShadow = false;
        mShadowType = ShadowType.None;
        mRealForward = Vector3.Zero;
        mCurScale = Vector3.One;
        mWaitSetScale = 0f;
    }

    public override void Loop() => FixRotation();
}
