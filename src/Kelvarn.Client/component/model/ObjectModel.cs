/*
 * ChangeModelByPath numbers each request and starts CreateOriginGameObject, which gives the old
 * object back, awaits the source and passes the result to HandleGameObject. That method either
 * discards an outdated result or adopts the object, running the overridable steps in a fixed order
 * between a created and a changed post on the bus. Position, rotation, scale, parent and layer set
 * while no object is there stay in fields that the adoption reads. UnInit gives the object back
 * and resets those fields; Create lifts the mark that makes finished loads be turned away.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// The model of an object that is not a character: one scene object loaded by asset path, asynchronously and
/// superseded by a newer request, with its pose kept while no object is there and applied when it arrives. It
/// carries what the bullet and effect models need of a model; the character model adds bones, shadows and parts.
/// </summary>
public abstract class ObjectModel
{
    protected GameObject? mOriginGameObject;
    protected Transform? mTransform;
    protected Transform? mParentTrans;
    protected IModelBus? mBus;
    protected int mLayer;
    /// <summary>
    /// Set as soon as a request starts, not when its object arrives, so it also names a load still
    /// under way.
    /// </summary>
    protected string? mOriginGOPrefabPath;
    protected Vector3 mCurPos;
    protected Quaternion mInitialRot = Quaternion.Identity;
    /// <summary>
    /// Scale asked for before the object arrived; zero means none is waiting.
    /// </summary>
    protected float mWaitSetScale;

    /// <summary>Everything that draws under the object: renderers, particle systems and trails.</summary>
    protected Behaviour[] mRenders = [];
    protected bool mIsVisible = true;
    protected bool isUninit;
    /// <summary>
    /// Number of the newest request; a load holding an older number has been superseded.
    /// </summary>
    protected int loadIndex;
    private readonly IModelObjectSource mObjects;

    protected ObjectModel(IModelObjectSource? objects) => mObjects = objects ?? ResourceModelObjects.Instance;

    public GameObject? gameobject => mOriginGameObject;

    public Transform? transform => mTransform;

    public Vector3 position => EngineObject.IsAlive(mTransform) ? mTransform!.Position : mCurPos;

    public Quaternion rotation => EngineObject.IsAlive(mTransform) ? mTransform!.Rotation : Quaternion.Identity;

    public int layer => mLayer;

    public void Create() => isUninit = false;

    public void Destroy() => UnInit();

    public void AddEventListener(IModelBus bus) => mBus = bus;

    public void ChangeModelByPath(string path, bool isNeedGenerateMesh)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        // The old object is about to go, so its world pose is taken over for its successor.
        if (EngineObject.IsAlive(mTransform))
        {
            mCurPos = mTransform!.Position;
            mInitialRot = mTransform.Rotation;
        }
        // Repeating the current path neither reloads nor supersedes the load under way; a failed
        // load and UnInit clear the path, so it can then be asked for again.
        if (path == mOriginGOPrefabPath)
        {
            return;
        }
        loadIndex++;
        _ = CreateOriginGameObject(path);
    }

    private async Task CreateOriginGameObject(string path)
    {
        // Must come before the new path is stored, because the release passes the path the old
        // object was loaded from.
        DestroyOriginGameObject();
        mOriginGOPrefabPath = path;
        // Taken before the await, while it is still this request's own number; later calls may
        // raise loadIndex during the load.
        var index = loadIndex;
        GameObject? go = null;
        try
        {
            // Paths come from configuration: only names inside the bundle roots reach the loader.
            if (ManifestNames.IsSafe(path))
            {
                go = await mObjects.Load(path);
            }
            else
            {
                LogHelper.Error("model path refused: " + path);
            }
        }
        catch (Exception e)
        {
            // Nobody awaits this task, so a failing load is logged here and goes on with a null
            // object, the same way as a refused path.
            LogHelper.Exception(e);
        }
        HandleGameObject(index, path, go);
    }

    private void HandleGameObject(int index, string path, GameObject? go)
    {
        // If A is request 1 and B is request 2, A arriving late finds 1 != 2 and is released under
        // its own path, leaving B's state untouched.
        if (index != loadIndex || isUninit)
        {
            if (EngineObject.IsAlive(go))
            {
                mObjects.Release(path, go!);
            }
            return;
        }
        if (!EngineObject.IsAlive(go))
        {
            // Forget the path, so asking for it again loads again.
            mOriginGOPrefabPath = null;
            mBus?.Post(ModelEvents.LOAD_NULL_ERROR, path);
            return;
        }
        if (!go!.ActiveSelf)
        {
            go.SetActive(true);
        }
        mOriginGameObject = go;
        mTransform = go.Transform;
        mBus?.Post(ModelEvents.MODEL_CREATED_EVENT, [go]);
        if (mWaitSetScale != 0f)
        {
            SetScale(mWaitSetScale);
        }
        // Parenting zeroes the local pose, so UpdatePosRot has to follow to put the kept pose
        // back.
        UpdateParent();
        AfterCreateGameObject();
        UpdatePosRot();
        // With mLayer still 0 this changes nothing and the object keeps the layers it was loaded
        // with.
        UpdateLayer(mLayer);
        CollectComponent();
        CreateShadowImage();
        // Hiding works through mRenders, so it must come after CollectComponent. Every new object
        // therefore starts hidden until SetVisible(true) is called.
        SetVisible(false);
        mBus?.Post(ModelEvents.MODEL_CHANGE_EVENT, [go]);
    }

    /// <summary>Gives the current object back.</summary>
    protected virtual void DestroyOriginGameObject()
    {
        if (EngineObject.IsAlive(mOriginGameObject))
        {
            mObjects.Release(mOriginGOPrefabPath ?? string.Empty, mOriginGameObject!);
        }
        mOriginGameObject = null;
        mTransform = null;
        mRenders = [];
    }

    /// <summary>Runs once the adopted object stands under its parent, before it is placed.</summary>
    protected virtual void AfterCreateGameObject()
    {
    }

    protected virtual void CreateShadowImage()
    {
    }

    /// <summary>Collects everything that draws on an active object under the model object.</summary>
    protected virtual void CollectComponent()
    {
        if (!EngineObject.IsAlive(mOriginGameObject))
        {
            return;
        }
        var found = new List<Behaviour>();
        found.AddRange(mOriginGameObject!.GetComponentsInChildren<Renderer>(false));
        found.AddRange(mOriginGameObject.GetComponentsInChildren<ParticleSystem>(false));
        found.AddRange(mOriginGameObject.GetComponentsInChildren<TrailRenderer>(false));
        mRenders = found.ToArray();
    }

    public virtual void UpdatePosRot()
    {
        if (!EngineObject.IsAlive(mTransform))
        {
            return;
        }
        // Only the parent's position is added, not its rotation or scale: a kept (1,0,0) under a
        // parent at (10,0,0) lands at (11,0,0).
        mTransform!.Position = EngineObject.IsAlive(mParentTrans) ? mCurPos + mParentTrans!.Position : mCurPos;
        mTransform.Rotation = mInitialRot;
    }

    public virtual void SetPosition(Vector3 position, bool isWorld)
    {
        if (EngineObject.IsAlive(mTransform))
        {
            mTransform!.Position = position;
        }
        // Kept even when an object is there, since UpdatePosRot places the object from this value.
        mCurPos = position;
    }

    public void SetIntialTransform(Vector3 position, Quaternion rotation)
    {
        mCurPos = position;
        mInitialRot = rotation;
        UpdatePosRot();
    }

    // The world effects turn their objects at once, so a turn is never spread over frames here.
    public void SetRotation(Quaternion rotation, bool isAnim, float rotateSpeed)
    {
        mInitialRot = rotation;
        if (EngineObject.IsAlive(mTransform))
        {
            mTransform!.Rotation = rotation;
        }
    }

    public void StopRotationAnim()
    {
    }

    public void FaceToPoint(Vector3 point, bool isAnim, float rotateSpeed)
    {
        if (!EngineObject.IsAlive(mTransform))
        {
            return;
        }
        var from = mTransform!.Position;
        // Dropping the height difference keeps the model upright: from (1,2,1) to (4,9,5) gives
        // (3,0,4), length 5.
        var direction = new Vector3(point.x - from.x, 0f, point.z - from.z);
        if (direction.SqrMagnitude < 1e-10f || direction.Magnitude < 0.1f)
        {
            return;
        }
        SetRotation(Quaternion.LookRotation(direction), isAnim, rotateSpeed);
    }

    public void FaceToDir(Vector3 direction, bool isAnim, float rotateSpeed)
    {
        var flat = new Vector3(direction.x, 0f, direction.z);
        // A purely vertical direction such as (0,5,0) flattens to zero and gives no heading, so
        // the rotation stays.
        if (flat.SqrMagnitude < 1e-10f)
        {
            return;
        }
        SetRotation(Quaternion.LookRotation(flat), isAnim, rotateSpeed);
    }

    public void SetScale(float factor)
    {
        if (!EngineObject.IsAlive(mTransform))
        {
            mWaitSetScale = factor;
            return;
        }
        // Clears the waiting value, so a later object is not scaled by it again.
        mWaitSetScale = 0f;
        mTransform!.LocalScale = Vector3.One * factor;
    }

    public virtual void SetInitialParent(Transform? parent)
    {
        mParentTrans = parent;
        UpdateParent();
    }

    protected void UpdateParent()
    {
        if (!EngineObject.IsAlive(mTransform))
        {
            return;
        }
        if (!EngineObject.IsAlive(mParentTrans))
        {
            // Without a living parent the object goes under the shared model root, and its local
            // pose is not zeroed here.
            Kelvarn.Game.GlobalContext.AssignModelRoot(mTransform);
            return;
        }
        mTransform!.SetParent(mParentTrans, false);
        mTransform.LocalPosition = Vector3.Zero;
        mTransform.LocalRotation = Quaternion.Identity;
    }

    public virtual void UpdateLayer(int layer)
    {
        // Zero and below mean no layer given; the remembered layer stays as it was.
        if (layer <= 0)
        {
            return;
        }
        mLayer = layer;
        if (EngineObject.IsAlive(mTransform))
        {
            CommonHelper.SetGOLayer(mTransform, layer);
        }
    }

    public bool SetVisible(bool show)
    {
        // Without an object the request is not remembered: mIsVisible stays unchanged and the
        // caller gets false.
        if (!EngineObject.IsAlive(mOriginGameObject))
        {
            return false;
        }
        mIsVisible = show;
        EnableRenderer(show);
        mBus?.Post(ModelEvents.MODEL_VISIBLE_EVENT, show ? 1L : 0L);
        return true;
    }

    protected void EnableRenderer(bool enable)
    {
        if (enable)
        {
            // Showing must not draw a trail from where the object stood before.
            foreach (var drawn in mRenders)
            {
                if (drawn is TrailRenderer trail && EngineObject.IsAlive(trail))
                {
                    trail.Clear();
                    // Switched off while cleared; the loop below turns it on again together with
                    // the rest.
                    trail.Enabled = false;
                }
            }
        }
        foreach (var drawn in mRenders)
        {
            if (EngineObject.IsAlive(drawn))
            {
                drawn.Enabled = enable;
            }
        }
    }

    protected void RaiseRender() => mBus?.Post(ModelEvents.MODEL_RENDER_EVENT, 0L);

    public virtual void UnInit()
    {
        // Runs first because the release still needs the path cleared on the next line.
        DestroyOriginGameObject();
        mOriginGOPrefabPath = null;
        // A load finishing while this is set is released instead of adopted.
        isUninit = true;
        mCurPos = Vector3.Zero;
        mLayer = 0;
        mIsVisible = true;
        mWaitSetScale = 0f;
        mParentTrans = null;
        mInitialRot = Quaternion.Identity;
    }
}
