using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>An effect model whose loads the test answers: an object arrives, or the load fails.</summary>
internal sealed class FakeEffectModel : IEffectModel
{
    private IListener? mBus;
    /// <summary>
    /// Path of the load in flight, null when none is. A second request overwrites it, so Fail
    /// reports the latest path.
    /// </summary>
    private string? mLoading;

    public readonly List<string> Loads = new();
    public readonly List<bool> Visibility = new();

    public GameObject? gameobject { get; private set; }

    /// <summary>
    /// Null until an object has arrived; position and rotation then fall back to zero and identity.
    /// </summary>
    public Transform? transform => EngineObject.IsAlive(gameobject) ? gameobject!.Transform : null;

    public Vector3 position => EngineObject.IsAlive(transform) ? transform!.Position : Vector3.Zero;

    public Quaternion rotation => EngineObject.IsAlive(transform) ? transform!.Rotation : Quaternion.Identity;

    public int layer => 0;

    public bool Destroyed { get; private set; }

    public void Create()
    {
    }

    public void Destroy() => Destroyed = true;

    public void AddEventListener(IListener listener) => mBus = listener;

    public void ChangeModelByPath(string path, bool isNeedGenerateMesh)
    {
        Loads.Add(path);
        mLoading = path;
    }

    /// <summary>The load in flight brings this object (a bare one by default).</summary>
    public GameObject Arrive(GameObject? go = null)
    {
        go ??= new GameObject("effect");
        // Stored before the event is posted, so a handler that reads gameobject or transform
        // already finds the new object.
        gameobject = go;
        mLoading = null;
        mBus!.Post(ComEvent.MODEL_CHANGE_EVENT, [go]);
        return go;
    }

    public void Fail()
    {
        var path = mLoading ?? string.Empty;
        mLoading = null;
        // The failure carries the bare path, while a success carries the object in an array. An
        // object that arrived earlier stays in place.
        mBus!.Post(ComEvent.LOAD_NULL_ERROR, path);
    }

    public void SetBindRole(bool bind)
    {
    }

    public void SetInitialParent(Transform? parent)
    {
        // A parent given before the object arrives is dropped, not kept for later.
        if (EngineObject.IsAlive(transform) && EngineObject.IsAlive(parent))
        {
            transform!.SetParent(parent, false);
        }
    }

    public void SetIntialTransform(Vector3 position, Quaternion rotation)
    {
    }

    public void SetPosition(Vector3 position, bool isWorld)
    {
        if (EngineObject.IsAlive(transform))
        {
            transform!.Position = position;
        }
    }

    public void SetRotation(Quaternion rotation, bool isAnim, float rotateSpeed)
    {
        if (EngineObject.IsAlive(transform))
        {
            transform!.Rotation = rotation;
        }
    }

    public void StopRotationAnim()
    {
    }

    public void Loop()
    {
    }

    public void FaceToPoint(Vector3 point, bool isAnim, float rotateSpeed)
    {
    }

    public void FaceToDir(Vector3 direction, bool isAnim, float rotateSpeed)
    {
        // Without the height part the turn keeps the model upright. A direction such as (0, 1, 0)
        // flattens to zero length, gives no heading to look along and is ignored.
        var flat = new Vector3(direction.x, 0f, direction.z);
        if (flat.SqrMagnitude > 1e-10f)
        {
            SetRotation(Quaternion.LookRotation(flat), isAnim, rotateSpeed);
        }
    }

    public void SetScale(float factor)
    {
    }

    public bool SetVisible(bool show)
    {
        if (!EngineObject.IsAlive(gameobject))
        {
            // Refused calls are not recorded, so Visibility lists only changes made while an
            // object was there.
            return false;
        }
        Visibility.Add(show);
        return true;
    }

    public void UpdateLayer(int layer)
    {
    }
}

/// <summary>A world effect on a <see cref="FakeEffectModel"/>.</summary>
internal sealed class FakeModelEffect : BaseEffect
{
    public FakeModelEffect(EffectType tag = EffectType.DEFAULT, bool isLoadWait = false, string path = "Effects/test.prefab", bool isPartEffect = false)
        : base(path, false, isPartEffect, tag, 1, isLoadWait, 0, false)
    {
    }

    public FakeEffectModel Model => (FakeEffectModel)mModel;

    public bool Active => mIsActive;

    public override void InitComponent()
    {
        mModel = new FakeEffectModel();
        mListener = new KvListener();
        mModel.AddEventListener(mListener);
        if (mIsPartEffect)
        {
            mMaterial = CreateMaterial();
            mMaterial.AddEventListener(mListener);
        }
    }

    /// <summary>The material component the next part effect made gets instead of its own; taken once.</summary>
    public static IEffectMaterial? NextMaterial;

    protected override IEffectMaterial CreateMaterial()
    {
        // The base material is created only when no replacement is waiting.
        var material = NextMaterial ?? base.CreateMaterial();
        NextMaterial = null;
        return material;
    }
}

/// <summary>A material component that records what a part effect asks of it.</summary>
internal sealed class RecordingMaterial : IEffectMaterial
{
    public readonly List<string> Calls = new();

    public void Create() => Calls.Add("create");

    public void Destroy() => Calls.Add("destroy");

    public void AddEventListener(IListener listener)
    {
    }

    public void SetShaderTypeFilters(object[] args) => Calls.Add("filter " + string.Join(",", args));

    /// <summary>
    /// Keeps the number of arguments, not their values: type 3 with two arguments is recorded as
    /// "effect 3 2".
    /// </summary>
    public void SetMaterialEffect(int type, object[] args) => Calls.Add("effect " + type + " " + args.Length);
}
