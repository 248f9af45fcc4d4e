/*
 * Puts the model on a mount, takes it off again, and places passenger models on the mount's seats.
 * Ride records the request and starts a load; OnMountLoaded checks that the result is still
 * wanted, hangs the skeleton on the mount, takes over its collider size and creates the passengers
 * that were waiting. MoreRideMount loads a passenger at once if its seat exists and otherwise
 * leaves the path in mLoadMountDic for OnMountLoaded. UnRide reverses the mounting and must move
 * the skeleton off before the mount is released. Detail objects on the mount follow the
 * performance quality through UpdateMountEffect.
 */
using Kelvarn.Engine;
using Kelvarn.Effect;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Com;

/// <summary>Riding a mount: the rider on the seat bone, the mount's hit box, passenger seats and mount effects.</summary>
public partial class PlayerModel
{
    public const string MULTIPLE_MOUNT_GUEST = "multipleMountMaGuest";

    private const string OUTLOOK_MARK = "outlook_";
    private const int MAX_SEATS = 5;

    // Set only when mounting really took the mount's box, so that dismounting never restores a box never saved.
    private bool mBoxSaved;

    public virtual void Ride(string path, float scale)
    {
        // The same mount is loaded again only while its object is missing, as after a change of
        // the model object.
        if (string.IsNullOrEmpty(path) || (path == mRidePath && mMountGo != null))
        {
            return;
        }
        // The request is recorded before the model check, so that AfterCreateGameObject can repeat
        // it once there is a model.
        mIsRide = true;
        mRidePath = path;
        // A scale of 0 is read as 1, since 0 would shrink the mount to nothing.
        mMountScale = scale == 0f ? 1f : scale;
        if (mOriginGameObject == null)
        {
            return;
        }
        // The token tells the newest request from older ones: if mount A loads with token 1 and B
        // is then asked for with token 2, A arrives to find rideLoadIndex at 2 and is returned.
        int token = ++rideLoadIndex;
        LoadGoInstance(path, go => OnMountLoaded(path, token, go), 0);
    }

    private void OnMountLoaded(string path, int token, GameObject? go)
    {
        if (go == null)
        {
            return;
        }
        var model = mOriginGameObject;
        if (model == null || !mIsRide || rideLoadIndex != token || isUninit)
        {
            DestroyObj(path, go);
            return;
        }
        // Must come before the rename below, because it recognises a frozen preview by its object
        // name.
        RecoverFromOutLook(go);
        mMountGo = go;
        go.Name = Part.MOUNT;
        go.SetActive(true);
        // A hidden rider's mount stays hidden with it until the model is shown.
        foreach (var renderer in go.GetComponentsInChildren<Renderer>(true))
        {
            renderer.Enabled = mIsVisible;
        }
        go.Transform.SetParent(model.Transform, true);
        // The scale is reset to one before mMountScale is applied, so a reused mount does not
        // build it up: with 1.5 it ends at 1.5, not at 1.5 times an earlier value.
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalPosition = Vector3.Zero;
        CommonHelper.SetGOLayer(go.Transform, mLayer, true);
        go.Transform.LocalScale *= mMountScale;
        bind_mount = CommonHelper.FindChild(go.Transform, BIND_BONE);
        // Without a live skeleton root the mount is only placed under the model; the collider,
        // seats, effects and completion event are skipped.
        if (root == null || !EngineObject.IsAlive(root))
        {
            return;
        }
        // The rider hangs on the bind bone, or on the mount object itself if it has none.
        root.SetParent(bind_mount != null ? bind_mount : go.Transform, true);
        root.LocalRotation = Quaternion.Identity;
        root.LocalPosition = Vector3.Zero;
        UpdatePartState(false);
        // The bones are read again because the mount's transforms now sit under the model too.
        mAllBones = model.GetComponentsInChildren<Transform>(false);
        UpdatePartState(true);
        ChangeBehitBox(go);
        CollectComponent();
        // With mAlwaysEffect set, UpdateMountEffect returns before it uses these lists, so they
        // need not be filled.
        if (!mAlwaysEffect)
        {
            CollectByName(go.Transform, "mid", mMiddleMountEffect);
            CollectByName(go.Transform, "high", mHighMountEffect);
        }
        SendEvent(ComEvent.LOAD_RIDE_COMPLETE, 0L);
        UpdateMountEffect();
        if (mRidePath == path || mLoadMountDic.ContainsValue(path))
        {
            // The callbacks are told not to remove their entries, since the whole dictionary is
            // cleared after the loop.
            foreach (var (seat, seatPath) in mLoadMountDic.ToArray())
            {
                CreateModel(seatPath, seat, false);
            }
            mLoadMountDic.Clear();
        }
    }

    private static void CollectByName(Transform node, string name, List<Transform> into)
    {
        // The old content goes first, so the list never mixes objects of two mounts.
        into.Clear();
        foreach (var t in node.GameObject.GetComponentsInChildren<Transform>(true))
        {
            if (t.GameObject.Name == name)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>A mount last used as a frozen preview plays again from its start.</summary>
    protected static void RecoverFromOutLook(GameObject go)
    {
        if (!go.Name.Contains(OUTLOOK_MARK, StringComparison.Ordinal))
        {
            return;
        }
        foreach (var particles in go.GetComponentsInChildren<ParticleSystem>(true))
        {
            particles.SimulationSpeed = 1f;
            particles.Time = 0f;
            particles.Play();
        }
        foreach (var animation in go.GetComponentsInChildren<EngineAnimation>(true))
        {
            foreach (var state in animation.States)
            {
                state.Speed = 1f;
            }
            animation.Stop();
            animation.Play();
        }
        foreach (var animator in go.GetComponentsInChildren<Animator>(true))
        {
            animator.Speed = 1f;
            var player = animator.GameObject.GetComponent<AnimatorStatePlayer>();
            // Only the state that is playing is rewound; an animator without a state player just
            // gets its speed back.
            var current = player == null ? null : player.States.FirstOrDefault(s => s.IsPlaying);
            if (current != null)
            {
                current.Time = 0f;
                player!.Play(current, 0f);
            }
        }
    }

    private void ChangeBehitBox(GameObject mount)
    {
        var capsule = EngineObject.Alive(mCapsuleCollider);
        var mountBox = mount.GetComponent<CapsuleCollider>();
        if (capsule == null || mountBox == null)
        {
            return;
        }
        // The rider's size is saved once, not at a change from mount to mount. With a rider of
        // height 2 and mounts of 3 and then 4, the saved height stays 2.
        if (!mBoxSaved)
        {
            mBoxCenter = capsule.Center;
            mBoxHeight = capsule.Height;
            mBoxRad = capsule.Radius;
            mBoxSaved = true;
        }
        capsule.Center = mountBox.Center;
        capsule.Height = mountBox.Height;
        capsule.Radius = mountBox.Radius;
        SendEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, 0L);
    }

    private void RevertBehitBox()
    {
        var capsule = EngineObject.Alive(mCapsuleCollider);
        if (capsule == null || !mBoxSaved)
        {
            return;
        }
        capsule.Center = mBoxCenter;
        capsule.Height = mBoxHeight;
        capsule.Radius = mBoxRad;
        // Clearing the flag makes a second call do nothing and lets the next mount save the box
        // afresh.
        mBoxSaved = false;
        SendEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, 0L);
    }

    protected override void CollectComponent()
    {
        base.CollectComponent();
        mHangingPoint.Clear();
        int seats = SeatCount();
        // Seat names count from 1 and the list from 0, so seat index 0 belongs to
        // back_multi_mount_1.
        for (int n = 1; n <= seats; n++)
        {
            mHangingPoint.Add(GenTransByBone(BACK_MULTI_MOUNT + n, MULTI_MOUNT_NAME + n, mMountGo));
        }
    }

    /// <summary>
    /// The default is no seats, and a negative setting is raised to 0.
    /// </summary>
    private static int SeatCount() => Math.Max(0, ParamConfigHelper.GetInt(MULTIPLE_MOUNT_GUEST, 0));

    public virtual void MoreRideMount(int modelId, int index)
    {
        if (modelId == 0)
        {
            return;
        }
        // With 2 seats, indexes 0 and 1 pass, while 2 is logged and dropped.
        if (index < 0 || index >= SeatCount())
        {
            LogHelper.Warning("PlayerModel:MoreRideMount() seat " + index + " is not among the " + SeatCount() + " passenger seats");
            return;
        }
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        var path = row.Length > 0 ? ConfigHelper.GetModelPath(row) : null;
        if (string.IsNullOrEmpty(path))
        {
            LogHelper.Warning("PlayerModel:MoreRideMount() can't find config modelID = " + modelId);
            return;
        }
        // The path waits here until the passenger has been seated or the next mount load picks it
        // up.
        mLoadMountDic.TryAdd(index, path);
        // One more collection is tried before the request is left to wait for a mount.
        if (SeatPoint(index) == null)
        {
            CollectComponent();
        }
        if (SeatPoint(index) != null)
        {
            CreateModel(path, index, true);
        }
    }

    /// <summary>
    /// Gives null for an index out of range as well as for a seat whose object has been destroyed.
    /// </summary>
    private Transform? SeatPoint(int index) => index >= 0 && index < mHangingPoint.Count ? EngineObject.Alive(mHangingPoint[index]) : null;

    protected void CreateModel(string path, int seat, bool isRemoveIndex) =>
        LoadGoInstance(path, go => OnSeatModelLoaded(path, seat, isRemoveIndex, go), 0);

    private void OnSeatModelLoaded(string path, int seat, bool isRemoveIndex, GameObject? go)
    {
        if (go == null)
        {
            return;
        }
        // The seat is looked up again on arrival, since the mount may have left during the load;
        // the passenger then goes back.
        var point = SeatPoint(seat);
        if (isUninit || point == null)
        {
            DestroyObj(path, go);
            return;
        }
        go.SetActive(true);
        go.Transform.SetParent(point, true);
        CommonHelper.ResetTransform(go.Transform);
        if (isRemoveIndex)
        {
            mLoadMountDic.Remove(seat);
        }
    }

    public virtual void DeleteMoreMountModel()
    {
        mLoadMountDic.Clear();
        var model = mOriginGameObject;
        if (model == null)
        {
            return;
        }
        // Goes through five seat names whatever the configured count, so seats beyond a smaller
        // setting go as well. mHangingPoint keeps its entries, but SeatPoint then reports the
        // destroyed ones as null.
        for (int n = 1; n <= MAX_SEATS; n++)
        {
            var point = CommonHelper.FindChild(model.Transform, BACK_MULTI_MOUNT + n);
            if (point != null)
            {
                EngineObject.DestroyImmediate(point.GameObject);
            }
        }
    }

    public virtual void UnRide()
    {
        if (!mIsRide)
        {
            return;
        }
        // A mount still loading finds this off when it arrives and is returned.
        mIsRide = false;
        mMountScale = 1f;
        var model = mOriginGameObject;
        if (model != null && EngineObject.IsAlive(root))
        {
            CommonHelper.SetParent(root, model.Transform, SetParentStyle.ResetLocal);
            root!.SetAsFirstSibling();
        }
        if (mMountGo != null)
        {
            mMountGo.Name += "(Clone)";
            // Needs mRidePath, which is therefore emptied only at the end.
            DestroyObj(mRidePath, mMountGo);
            mMountGo = null;
            bind_mount = null;
            SendEvent(ComEvent.UNLOAD_RIDE, 0L);
        }
        RevertBehitBox();
        // Runs with mMountGo already null, so the seats are looked up without the mount that left.
        CollectComponent();
        mMiddleMountEffect.Clear();
        mHighMountEffect.Clear();
        mRidePath = string.Empty;
    }

    /// <summary>
    /// Only sets the flag; a mount already worn changes at the next UpdateMountEffect, which then
    /// takes the quality as high.
    /// </summary>
    public virtual void SetAlwaysEffect() => mAlwaysEffect = true;

    /// <summary>Switches the mount's detail objects by the performance quality.</summary>
    protected void UpdateMountEffect()
    {
        var mount = mMountGo;
        if (mount == null)
        {
            return;
        }
        var quality = mAlwaysEffect ? QualityType.High : EffectPerform.Quality();
        CommonHelper.UpdateEffectInnerGroupActiveByQuality(mount, quality);
        if (mAlwaysEffect)
        {
            return;
        }
        // Quality 2 shows both groups, 1 only the middle one and 0 neither; another value gives
        // null and leaves the objects as they are.
        var (mid, high) = (int)quality switch
        {
            2 => (true, true),
            1 => (true, false),
            0 => (false, false),
            _ => (default(bool?), default(bool?)),
        };
        if (mid == null)
        {
            return;
        }
        SetActive(mMiddleMountEffect, mid.Value);
        SetActive(mHighMountEffect, high!.Value);
    }

    private static void SetActive(List<Transform> objects, bool active)
    {
        foreach (var t in objects)
        {
            // Objects may have been destroyed since they were collected, and those already in the
            // wanted state are not touched.
            if (EngineObject.IsAlive(t) && t.GameObject.ActiveSelf != active)
            {
                t.GameObject.SetActive(active);
            }
        }
    }
}
