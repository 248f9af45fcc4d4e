/*
 * Finds the model's renderers and the transforms on which effects and weapons hang, and manages
 * its blob shadow. CollectComponent looks everything up by name and stores it in fields; GetBone
 * and UpdatePartState work from those fields, so they reflect the last collection.
 * CreateShadowImage requests the shadow object or moves an existing one, and OnShadowLoaded checks
 * the model's state again before keeping the result. Visibility is a separate step, in which two
 * flags can overrule the caller.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The model's renderers, hanging points on the skeleton and blob shadow.</summary>
public partial class KvModel
{
    public const string BACK_BONE_NAME = "backBone";
    public const string HEAD_BONE_NAME = "headBone";
    public const string LEFTHAND_BONE_NAME = "leftHandBone";
    public const string RIGHTHAND_BONE_NAME = "rightHandBone";
    public const string BACK_BONE = "Bip001 Spine";
    public const string HEAD_BONE = "Bip001 Head";
    public const string LEFT_HAND_BONE = "Bip001 L Hand";
    public const string RIGHT_HAND_BONE = "Bip001 R Hand";
    // Crossed on purpose: the left weapon hangs on "effect2".
    public const string LEFT_WEAPON = "effect2";
    public const string RIGHT_WEAPON = "effect1";
    public const string More_Weapon = "WeaponBindRight";

    protected Transform? mBackBoneTrans;
    protected Transform? mHeadBoneTrans;
    protected Transform? mLeftHandBoneTrans;
    protected Transform? mRightHandBoneTrans;
    protected Transform? mLeftWeaponTrans;
    protected Transform? mRightWeaponTrans;
    protected Transform[]? mMoreWeaponRtList;
    protected SkinnedMeshRenderer? mRender;
    protected Renderer[] mRenders = Array.Empty<Renderer>();
    protected bool mCloseShadow;
    protected ShadowType mShadowType;
    protected bool mIsShutDownShadow;

    /// <summary>Every renderer on an active object of the model.</summary>
    public IReadOnlyList<Renderer> renderers => mRenders;

    /// <summary>
    /// A named point is null when the skeleton lacks its bone, so callers have to expect null. A
    /// location without a case gives the model's own transform.
    /// </summary>
    public virtual Transform? GetBone(EffectLocType loc, int extraIndex) => loc switch
    {
        EffectLocType.Back => mBackBoneTrans,
        EffectLocType.Head => mHeadBoneTrans,
        EffectLocType.LeftHand => mLeftHandBoneTrans,
        EffectLocType.RightHand => mRightHandBoneTrans,
        EffectLocType.LeftWeapon => mLeftWeaponTrans,
        EffectLocType.RightWeapon => mRightWeaponTrans,
        EffectLocType.MoreWeapon => MoreWeapon(extraIndex),
        _ => mTransform,
    };

    /// <summary>
    /// An index past the end falls back to the model's transform, while a negative index or an
    /// empty list gives null. With two weapon points, index 1 gives the second, 2 the model and -1
    /// null.
    /// </summary>
    private Transform? MoreWeapon(int index)
    {
        if (mMoreWeaponRtList == null || mMoreWeaponRtList.Length == 0 || index < 0)
        {
            return null;
        }
        return index < mMoreWeaponRtList.Length ? mMoreWeaponRtList[index] : mTransform;
    }

    protected virtual Transform? GetBoneRootTransfrom() => mTransform;

    /// <summary>
    /// Finds one bone by name and then gathers the children of its parent whose names contain that
    /// name. Siblings WeaponBindRight and WeaponBindRight2 are both returned, in child order, which
    /// is the order GetBone's extraIndex counts in.
    /// </summary>
    protected virtual Transform[]? GetTransByMoreWeaponBone(string name)
    {
        var bone = CommonHelper.FindChild(GetBoneRootTransfrom(), name);
        var parent = EngineObject.Alive(bone)?.Parent;
        if (parent == null)
        {
            return null;
        }
        var result = new List<Transform>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name.Contains(name, StringComparison.Ordinal))
            {
                result.Add(child);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Returns the bone itself when no part name is given, and otherwise a child of the bone with
    /// that name, made if missing. Null means that the bone was not found.
    /// </summary>
    protected virtual Transform? GenTransByBone(string? partName, string boneName, GameObject? root)
    {
        var bone = CommonHelper.FindChild(root != null ? root.Transform : GetBoneRootTransfrom(), boneName);
        if (bone == null)
        {
            return null;
        }
        if (string.IsNullOrEmpty(partName))
        {
            return bone;
        }
        var part = CommonHelper.FindChild(bone, partName);
        // An existing point is reused, so collecting again on the same skeleton does not pile up
        // objects.
        if (part != null)
        {
            return part;
        }
        var made = new GameObject(partName) { Layer = bone.GameObject.Layer };
        made.Transform.SetParent(bone, true);
        // SetParent keeps the world placement, so the local values are reset afterwards to put the
        // point exactly on the bone.
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalRotation = Quaternion.Identity;
        made.Transform.LocalScale = Vector3.One;
        return made.Transform;
    }

    protected virtual void CollectComponent()
    {
        // Without an object the renderer fields keep their earlier values, while the hanging
        // points below are looked up again in either case.
        if (mOriginGameObject != null)
        {
            mRender = mOriginGameObject.GetComponentInChildren<SkinnedMeshRenderer>();
            mRenders = mOriginGameObject.GetComponentsInChildren<Renderer>();
        }
        mBackBoneTrans = GenTransByBone(BACK_BONE_NAME, BACK_BONE, null);
        mHeadBoneTrans = GenTransByBone(HEAD_BONE_NAME, HEAD_BONE, null);
        mLeftHandBoneTrans = GenTransByBone(LEFTHAND_BONE_NAME, LEFT_HAND_BONE, null);
        mRightHandBoneTrans = GenTransByBone(RIGHTHAND_BONE_NAME, RIGHT_HAND_BONE, null);
        // The weapon points are bones of the skeleton itself, so no child is made for them and a
        // missing bone leaves null.
        mLeftWeaponTrans = GenTransByBone(null, LEFT_WEAPON, null);
        mRightWeaponTrans = GenTransByBone(null, RIGHT_WEAPON, null);
        mMoreWeaponRtList = GetTransByMoreWeaponBone(More_Weapon);
    }

    /// <summary>Activates or deactivates every hanging point (riding hides them).</summary>
    public void UpdatePartState(bool active)
    {
        foreach (var point in new[] { mBackBoneTrans, mHeadBoneTrans, mLeftHandBoneTrans, mRightHandBoneTrans, mLeftWeaponTrans, mRightWeaponTrans })
        {
            // Points that are missing or already destroyed are passed over.
            EngineObject.Alive(point)?.GameObject.SetActive(active);
        }
        foreach (var point in mMoreWeaponRtList ?? Array.Empty<Transform>())
        {
            EngineObject.Alive(point)?.GameObject.SetActive(active);
        }
    }

    /// <summary>
    /// Stored only; it takes effect at the next CreateShadowImage. The two flags below likewise
    /// wait for the next SetShadowVisible.
    /// </summary>
    public void SetShadow(ShadowType type) => mShadowType = type;

    public void CloseShadow(bool close) => mCloseShadow = close;

    public void ShutDownShadow(bool shutDown) => mIsShutDownShadow = shutDown;

    public void SetShadowVisible(bool visible)
    {
        if (mShadowObj == null)
        {
            return;
        }
        // Either flag wins over the argument: with mCloseShadow set, SetShadowVisible(true) still
        // hides the shadow.
        if (mCloseShadow || mIsShutDownShadow)
        {
            if (mShadowObj.ActiveSelf)
            {
                mShadowObj.SetActive(false);
            }
            return;
        }
        // The state is compared first, so repeated calls with the same value do not touch the
        // object.
        if (mShadowObj.ActiveSelf != visible)
        {
            mShadowObj.SetActive(visible);
        }
    }

    // Only a model of shadow type Light keeps its asset's real-time shadow and probe settings; the others draw the blob or none.
    protected virtual void CreateShadowImage()
    {
        if (mOriginGameObject == null)
        {
            return;
        }
        // Runs before the type test below, so a model that gets no blob has these settings turned
        // off too.
        if (mRender != null && mShadowType != ShadowType.Light)
        {
            mRender.ShadowCastingMode = ShadowCastingMode.Off;
            mRender.ReceiveShadows = false;
            mRender.LightProbeUsage = LightProbeUsage.Off;
            mRender.ReflectionProbeUsage = ReflectionProbeUsage.Off;
            mRender.SkinnedMotionVectors = false;
        }
        if (mShadowType != ShadowType.Image)
        {
            return;
        }
        if (mShadowObj != null)
        {
            // The shadow made under a placeholder moves onto the real object, or the placeholder takes it into the cache.
            if (mShadowObj.Transform.Parent != mOriginGameObject.Transform)
            {
                PlaceShadow(mShadowObj);
            }
            return;
        }
        // Reached only while no shadow object is held, so a load that gave nothing is requested
        // again on the next call.
        LoadGoInstance(SHADOW_PATH, OnShadowLoaded, 0);
    }

    private void OnShadowLoaded(GameObject? go)
    {
        if (go == null)
        {
            return;
        }
        // The model may have changed between request and callback. If it was shut down, lost its
        // object or already has a shadow, the loaded object is given back under its path instead
        // of being kept.
        if (isUninit || mOriginGameObject == null || mShadowObj != null)
        {
            DestroyObj(SHADOW_PATH, go);
            return;
        }
        mShadowObj = go;
        go.SetActive(true);
        PlaceShadow(go);
    }

    /// <summary>
    /// Needs mOriginGameObject, which both callers have tested. The local reset puts the shadow at
    /// the object's origin, wherever it was before.
    /// </summary>
    private void PlaceShadow(GameObject go)
    {
        go.Transform.SetParent(mOriginGameObject!.Transform, true);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
    }
}
