/*
 * Sorts the skinned meshes of a loaded object into named parts, swaps single parts at runtime and
 * undoes those swaps. A new model object enters through AfterCreateGameObject, which builds the
 * default parts with GenerateMesh, caches them and then replays the part requests recorded so far.
 * A later ChangePart records its request, loads the object and ends in OnPartLoaded, which builds
 * the new part and parks the source object. mPartDic holds the parts shown now and mCachePartDic
 * the defaults that RevertPart puts back. DestroyOriginGameObject takes this apart and hands over
 * to the base class last.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>Grouping a model's skinned meshes into parts, and changing, reverting and clearing parts.</summary>
public partial class PlayerModel
{
    /// <summary>
    /// GetPartByName takes the first entry contained in the object name, so the order here decides
    /// when a name contains several.
    /// </summary>
    private static readonly string[] sBaseParts = { Part.BODY, Part.HAIR, Part.L_WEAPON, Part.R_WEAPON };
    private static readonly string[] sBodyParts = { Part.BODY };
    private static readonly string[] sRightWeaponParts = { Part.R_WEAPON, Part.L_WEAPON };
    private static readonly string[] sStrictParts = { Part.BODY, Part.HAIR, Part.HEAD, Part.L_WEAPON, Part.R_WEAPON };

    protected static string[] GetSubParts(string? expected) => expected switch
    {
        null => sBaseParts,
        Part.BODY => sBodyParts,
        Part.R_WEAPON => sRightWeaponParts,
        _ => new[] { expected },
    };

    /// <summary>The part a renderer of the object named <paramref name="objName"/> belongs to.</summary>
    public static string? GetPartByName(string objName, string? expected, bool strict)
    {
        // Strict matching wants the whole name: the expected part, even if sStrictParts lacks it,
        // or one of the listed names. Other names give null.
        if (strict)
        {
            if (objName == expected)
            {
                return expected;
            }
            return Array.IndexOf(sStrictParts, objName) >= 0 ? objName : null;
        }
        // With Part.BODY expected only that name is tried, so a mesh whose name contains neither
        // it nor Part.WEAPON comes back as Part.OTHER, which GenerateMesh adds to the body.
        foreach (var candidate in GetSubParts(expected))
        {
            if (objName.Contains(candidate, StringComparison.Ordinal))
            {
                return candidate;
            }
        }
        if (!objName.Contains(Part.WEAPON, StringComparison.Ordinal))
        {
            return Part.OTHER;
        }
        // An unmatched weapon name goes to the part being loaded, or to the right hand when none
        // is given.
        return string.IsNullOrEmpty(expected) ? Part.R_WEAPON : expected;
    }

    /// <summary>Builds parts from the skinned meshes under <paramref name="target"/>.</summary>
    public virtual void GenerateMesh(GameObject? target, string? name, bool isPart)
    {
        if (!isNeedGenerateMesh || target == null)
        {
            return;
        }
        var groups = new OrderedDictionary<string, List<SkinnedMeshRenderer>>(StringComparer.Ordinal);
        foreach (var renderer in target.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            var part = GetPartByName(renderer.GameObject.Name, name, false) ?? Part.OTHER;
            if (!groups.TryGetValue(part, out var list))
            {
                list = new List<SkinnedMeshRenderer>();
                groups.Add(part, list);
            }
            list.Add(renderer);
        }
        // Unmatched meshes are worn as part of the body. Without a body group they join no part,
        // because the first call has already taken them out of groups.
        if (groups.Remove(Part.OTHER, out var others) && groups.TryGetValue(Part.BODY, out var body))
        {
            body.AddRange(others);
        }
        if (groups.ContainsKey(Part.BODY))
        {
            ClearPart(Part.BODY, false);
        }
        foreach (var (partName, renderers) in groups)
        {
            var part = new Part(partName);
            foreach (var renderer in renderers)
            {
                AddRenderer(part, renderer);
                if (!isPart)
                {
                    // The base object's own meshes give way to the merged mesh.
                    renderer.GameObject.SetActive(false);
                }
            }
            // The shown part of that name leaves mPartDic first, so the new one is appended at the
            // end of the merge order instead of taking the old slot.
            ClearPart(partName, false);
            mPartDic[partName] = part;
        }
    }

    public virtual void ChangePart(string part, string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        // A part has one slot: a second request overwrites its path in place, and OnPartLoaded
        // later compares against it.
        var index = mLoadPart.IndexOf(part);
        if (index >= 0)
        {
            mLoadPath[index] = path;
        }
        else
        {
            mLoadPart.Add(part);
            mLoadPath.Add(path);
        }
        // Without a model object the request just stays in the lists, and AfterCreateGameObject
        // issues it again.
        if (mOriginGameObject != null)
        {
            LoadPartGoInstance(path, go => OnPartLoaded(part, path, go), 0);
        }
    }

    private void OnPartLoaded(string part, string path, GameObject? go)
    {
        mChangePartList.Remove(path);
        if (go == null)
        {
            return;
        }
        if (isUninit)
        {
            ResourceHelper.ReleaseGameObject(go);
            return;
        }
        var index = mLoadPart.IndexOf(part);
        // If a part is asked for with path A and then B, the slot holds B when A arrives, so A
        // goes back and cannot overwrite B.
        if (mOriginGameObject == null || index < 0 || mLoadPath[index] != path)
        {
            // A newer request for the part, or a new model object, has taken its place.
            DestroyObj(path, go);
            return;
        }
        go.Transform.Position = VISIBLE;
        // Order matters: the new part replaces the old one before DestroyPartObj switches this
        // object off and releases the object parked earlier for the same part.
        GenerateMesh(go, part, true);
        DestroyPartObj(path, go, part);
        mIsDirty = true;
    }

    public virtual void RevertPart(string part)
    {
        if (mPartDic.Remove(part, out var shown))
        {
            shown.Clear(false);
        }
        // The default comes back as the same Part object; a part with no default simply
        // disappears.
        if (mCachePartDic.TryGetValue(part, out var cached))
        {
            mPartDic[part] = cached;
        }
        // Restoring the body also brings back the default hair, unless some hair is already shown.
        if (part == Part.BODY && !mPartDic.ContainsKey(Part.HAIR) && mCachePartDic.TryGetValue(Part.HAIR, out var hair))
        {
            mPartDic[Part.HAIR] = hair;
        }
        mIsDirty = true;
    }

    public virtual void ClearPart(string part, bool isDirty)
    {
        // A name with a cached default is only taken out of the shown set, so RevertPart can put
        // the default back; without one the part is cleared as well.
        if (mPartDic.Remove(part, out var shown) && !mCachePartDic.ContainsKey(part))
        {
            shown.Clear(true);
        }
        if (isDirty)
        {
            mIsDirty = true;
        }
    }

    protected override void AfterCreateGameObject()
    {
        ReleaseParkedParts();
        var model = mOriginGameObject!;
        mAllBones = model.GetComponentsInChildren<Transform>(false);
        mIsDirty = true;
        GenerateMesh(model, null, false);
        // What the bare model wears becomes the default set. This runs before the requests are
        // replayed, because a part from the scene's cache arrives inside ChangePart and would
        // otherwise be recorded as a default.
        foreach (var part in mPartDic.Values)
        {
            if (mCachePartDic.TryGetValue(part.name, out var old) && !ReferenceEquals(old, part))
            {
                old.Clear(true);
            }
            part.isDefault = true;
            mCachePartDic[part.name] = part;
        }
        // The copies keep the loop independent of changes made to the two lists by callbacks.
        var parts = mLoadPart.ToArray();
        var paths = mLoadPath.ToArray();
        for (int i = 0; i < parts.Length; i++)
        {
            ChangePart(parts[i], paths[i]);
        }
        mCapsuleCollider = model.GetComponent<CapsuleCollider>();
        combineMesh = mPartDic.Count > 0;
        // The combined renderer gets its own object only when there are parts and the first child
        // carries the player tag; root is then the skeleton that gets moved onto a mount.
        // Otherwise the model itself serves and root is left unset.
        if (mPlayerObject == null)
        {
            var first = model.Transform.ChildCount > 0 ? model.Transform.GetChild(0) : null;
            if (combineMesh && first != null && first.GameObject.CompareTag(Tags.Player))
            {
                var role = new GameObject("role");
                role.Transform.SetParent(first, true);
                role.Layer = model.Layer;
                role.Transform.LocalRotation = Quaternion.Identity;
                role.Transform.LocalScale = Vector3.One;
                role.Transform.LocalPosition = Vector3.Zero;
                mPlayerObject = role;
                boneRootGo = first.GameObject;
                root = first;
                animRoot = CommonHelper.FindChild(model.Transform, MOUNT_BONE);
            }
            else
            {
                mPlayerObject = model;
            }
        }
        // Repeats a ride asked for before the model existed, or one the previous model object was
        // on; an empty path makes it do nothing.
        Ride(mRidePath, mMountScale);
        UpdateRender();
    }

    protected override void DestroyOriginGameObject()
    {
        ReleaseParkedParts();
        foreach (var part in mPartDic.Values)
        {
            part.Clear(true);
        }
        foreach (var part in mCachePartDic.Values)
        {
            part.Clear(true);
        }
        mPartDic.Clear();
        mCachePartDic.Clear();
        // Requests made before the first object arrives are for that object; a replaced object takes its own along.
        if (mOriginGameObject != null)
        {
            mLoadPart.Clear();
            mLoadPath.Clear();
        }
        DestroyCombined(Array.Empty<Material?>());
        var model = mOriginGameObject;
        // The skeleton goes home before the mount leaves, else the pooled model loses its bones.
        if (model != null && EngineObject.IsAlive(root) && root!.Parent != model.Transform)
        {
            CommonHelper.SetParent(root, model.Transform, SetParentStyle.ResetLocal);
            root.SetAsFirstSibling();
        }
        // The extra object built in AfterCreateGameObject is detached and destroyed so that the
        // model goes back without it, after animRoot has been returned to the model.
        if (combineMesh && model != null && mPlayerObject != null && !ReferenceEquals(mPlayerObject, model))
        {
            if (EngineObject.IsAlive(animRoot))
            {
                animRoot!.SetParent(model.Transform, true);
            }
            mPlayerObject.Transform.SetParent(null, true);
            EngineObject.Destroy(mPlayerObject);
        }
        else if (mPlayerRender != null && mAddedRender && EngineObject.IsAlive(mPlayerRender))
        {
            mPlayerRender.GameObject.RemoveComponent(mPlayerRender);
        }
        mPlayerObject = null;
        mPlayerRender = null;
        mAddedRender = false;
        combineMesh = false;
        boneRootGo = null;
        root = null;
        animRoot = null;
        bind_mount = null;
        // mIsRide, mRidePath and mMountScale are left as they are, so AfterCreateGameObject can
        // load the same mount again for the next model object.
        if (mMountGo != null)
        {
            DestroyObj(mRidePath, mMountGo);
            mMountGo = null;
        }
        mLoadMountDic.Clear();
        mHangingPoint.Clear();
        // Comes last because the steps above still need mOriginGameObject.
        base.DestroyOriginGameObject();
    }
}
