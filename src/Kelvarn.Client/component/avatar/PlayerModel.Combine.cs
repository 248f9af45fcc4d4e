using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>Merging the shown parts into one skinned mesh on the avatar's own skeleton.</summary>
public partial class PlayerModel
{
    private bool mAddedRender;

    /// <summary>
    /// Adds a renderer's sub-meshes, materials and bones to the part. The merged mesh keeps each entry's bind poses,
    /// so every entry adds exactly one avatar bone per bind pose: a source bone maps to the avatar's bone of the
    /// same name, and one without a match to a stand-in, which keeps the bone indices of later entries aligned.
    /// </summary>
    protected void AddRenderer(Part part, SkinnedMeshRenderer renderer)
    {
        part.materials.AddRange(renderer.Materials);
        var mesh = renderer.SharedMesh;
        if (!EngineObject.IsAlive(mesh))
        {
            return;
        }
        Transform[]? mapped = null;
        for (int sub = 0; sub < mesh!.SubMeshCount; sub++)
        {
            part.combines.Add(new CombineInstance { mesh = mesh, subMeshIndex = sub, transform = Matrix4x4.Identity });
            mapped ??= MapBones(renderer, mesh.BindPoses.Length);
            part.bones.AddRange(mapped);
        }
    }

    private Transform[] MapBones(SkinnedMeshRenderer renderer, int count)
    {
        var source = renderer.Bones;
        var mapped = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var bone = i < source.Length ? EngineObject.Alive(source[i]) : null;
            var match = bone == null ? null : FindBone(bone.GameObject.Name);
            if (match == null)
            {
                match = StandIn(bone);
                LogHelper.Warning("PlayerModel: bone " + (bone == null ? "#" + i : bone.GameObject.Name) + " of " + renderer.GameObject.Name
                    + " is not in the skeleton of " + (mOriginGameObject == null ? "?" : mOriginGameObject.Name) + "; it follows " + match.GameObject.Name);
            }
            mapped[i] = match;
        }
        return mapped;
    }

    /// <summary>The first living bone of the skeleton with the name; destroyed entries never match.</summary>
    private Transform? FindBone(string? name)
    {
        if (name == null)
        {
            return null;
        }
        foreach (var bone in mAllBones)
        {
            if (EngineObject.IsAlive(bone) && bone.GameObject.Name == name)
            {
                return bone;
            }
        }
        return null;
    }

    // The nearest ancestor the skeleton has, else the skeleton root: the vertices then move with the closest bone.
    private Transform StandIn(Transform? bone)
    {
        for (var parent = bone == null ? null : bone.Parent; parent != null; parent = parent.Parent)
        {
            var match = FindBone(parent.GameObject.Name);
            if (match != null)
            {
                return match;
            }
        }
        var skeleton = EngineObject.Alive(root);
        if (skeleton != null)
        {
            return skeleton;
        }
        var boneRoot = GetBoneRootTransfrom();
        return boneRoot != null ? boneRoot : mOriginGameObject!.Transform;
    }

    /// <summary>Rebuilds the merged mesh when a part changed.</summary>
    protected void UpdateRender()
    {
        if (!mIsDirty || mOriginGameObject == null)
        {
            return;
        }
        mIsDirty = false;
        if (combineMesh && mPlayerObject != null)
        {
            var combines = new List<CombineInstance>();
            var materials = new List<Material?>();
            var bones = new List<Transform>();
            foreach (var part in mPartDic.Values)
            {
                combines.AddRange(part.combines);
                materials.AddRange(part.materials);
                bones.AddRange(part.bones);
            }
            DestroyCombined(materials);
            bool enabled = mPlayerRender != null ? mPlayerRender.Enabled : mIsVisible;
            if (mPlayerRender != null)
            {
                mPlayerRender.Enabled = false;
            }
            var render = mPlayerObject.GetComponent<SkinnedMeshRenderer>();
            if (render == null)
            {
                render = mPlayerObject.AddComponent<SkinnedMeshRenderer>();
                mAddedRender = true;
            }
            mPlayerRender = render;
            var mesh = new Mesh(mOriginGameObject.Name);
            // One sub-mesh per entry and no transforms: the materials stay index-aligned with the sub-meshes.
            mesh.CombineMeshes(combines.ToArray(), false, false);
            render.SharedMesh = mesh;
            if (HasAnimation(mPlayerObject))
            {
                render.Bones = bones.ToArray();
                render.RootBone = EngineObject.Alive(root);
            }
            render.SharedMaterials = materials.ToArray();
            KvMaterial.EnsureTags();
            render.GameObject.Tag = KvMaterial.RENDER_TAG;
            render.UpdateWhenOffscreen = true;
            render.Enabled = enabled;
        }
        SendEvent(ComEvent.MODEL_RENDER_EVENT, 0L);
    }

    // The merged object sits inside the animated model: its animation may be on any object above it.
    private static bool HasAnimation(GameObject go) =>
        go.GetComponentInParent<Kelvarn.Engine.Animation>() != null || go.GetComponentInParent<Animator>() != null;

    /// <summary>Destroys the merged mesh and the material copies made for the merged renderer alone.</summary>
    private void DestroyCombined(IReadOnlyList<Material?> keep)
    {
        var render = EngineObject.Alive(mPlayerRender);
        if (render == null)
        {
            return;
        }
        var mesh = render.SharedMesh;
        render.SharedMesh = null;
        if (EngineObject.IsAlive(mesh))
        {
            EngineObject.Destroy(mesh);
        }
        foreach (var material in render.SharedMaterials)
        {
            if (material != null && !keep.Contains(material) && !IsPartMaterial(material))
            {
                EngineObject.Destroy(material);
            }
        }
        render.SharedMaterials = Array.Empty<Material?>();
    }

    private bool IsPartMaterial(Material material)
    {
        foreach (var part in mCachePartDic.Values)
        {
            if (part.materials.Contains(material))
            {
                return true;
            }
        }
        return false;
    }
}
