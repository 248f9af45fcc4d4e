using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components.Avatar;

/// <summary>
/// Small avatar objects built in code: a root whose first child "Armature" (tagged "Player") holds a chain of
/// bones, and skinned mesh objects whose vertices each follow one named bone, so a merged mesh can be checked
/// vertex by vertex against the bone names.
/// </summary>
internal static class AvatarRig
{
    public static readonly string[] Skeleton = { "Bip001", "Bip001 Spine", "Bip001 Head", "Bip001 R Hand", "Bip001 L Hand" };

    /// <summary>A model object with the skeleton and one skinned mesh per (object name, bones) entry.</summary>
    public static GameObject Build(string name, params (string Object, string[] Bones)[] meshes) =>
        Build(name, Skeleton, meshes);

    public static GameObject Build(string name, string[] skeleton, params (string Object, string[] Bones)[] meshes)
    {
        var root = new GameObject(name);
        var armature = new GameObject("Armature");
        armature.Transform.SetParent(root.Transform, false);
        armature.Tag = Tags.Player;
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var parent = armature.Transform;
        foreach (var boneName in skeleton)
        {
            var bone = new GameObject(boneName);
            // A bone named "X Tail" hangs under "X": enough to give a missing bone a known ancestor.
            var under = boneName.EndsWith(" Tail", StringComparison.Ordinal) && bones.TryGetValue(boneName[..^5], out var owner) ? owner : parent;
            bone.Transform.SetParent(under, false);
            bone.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            bones[boneName] = bone.Transform;
            if (ReferenceEquals(under, parent))
            {
                parent = bone.Transform;
            }
        }
        foreach (var (objectName, meshBones) in meshes)
        {
            var go = new GameObject(objectName);
            go.Transform.SetParent(root.Transform, false);
            var renderer = go.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = Quads(objectName, meshBones.Select(b => bones[b]).ToArray());
            renderer.Bones = meshBones.Select(b => (Transform?)bones[b]).ToArray();
            renderer.SharedMaterials = new Material?[] { new Material("Kelvarn/Lit") { Name = objectName + "_mat" } };
        }
        root.AddComponent<Kelvarn.Engine.Animation>();
        return root;
    }

    // One quad per bone at the bone's rest position; its four vertices follow only that bone.
    private static Mesh Quads(string name, Transform[] bones)
    {
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        for (int b = 0; b < bones.Length; b++)
        {
            var at = bones[b].Position;
            int first = vertices.Count;
            vertices.AddRange(new[] { at, at + new Vector3(0.1f, 0f, 0f), at + new Vector3(0.1f, 0.1f, 0f), at + new Vector3(0f, 0.1f, 0f) });
            for (int v = 0; v < 4; v++)
            {
                weights.Add(new BoneWeight { boneIndex0 = b, weight0 = 1f });
            }
            indices.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            BoneWeights = weights.ToArray(),
            BindPoses = bones.Select(b => b.WorldToLocalMatrix).ToArray(),
        };
        mesh.SetIndices(indices.ToArray(), 0);
        return mesh;
    }

    /// <summary>The name of the bone each vertex of the merged renderer follows, vertex by vertex.</summary>
    public static string[] VertexBones(SkinnedMeshRenderer renderer) =>
        renderer.SharedMesh!.BoneWeights.Select(w => renderer.Bones[w.boneIndex0]!.GameObject.Name).ToArray();

    /// <summary>The same for a source renderer, in its own bone list.</summary>
    public static string[] SourceBones(GameObject model, string objectName)
    {
        var renderer = model.GetComponentsInChildren<SkinnedMeshRenderer>(true).First(r => r.GameObject.Name == objectName);
        return VertexBones(renderer);
    }
}
