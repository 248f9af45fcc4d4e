/*
 * Builds small GameObject hierarchies that the mount and rider tests register as loader templates.
 * Build makes the mount and nests its bones through Child, while Rider takes its skeleton from
 * AvatarRig and adds a capsule.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components.Avatar;

/// <summary>A mount built in code: a seat bone, two passenger seat bones, "mid" and "high" details, a capsule and an animator.</summary>
internal static class MountRig
{
    /// <summary>
    /// The seat position relative to the mount's root, not to the saddle bone that carries it.
    /// </summary>
    public static readonly Vector3 Seat = new(0f, 1.2f, -0.1f);

    public static GameObject Build(string name, bool capsule = true, params string[] clips)
    {
        var root = new GameObject(name);
        var saddle = Child(root.Transform, "Saddle", new Vector3(0f, 1f, 0f));
        // The saddle already stands 1 above the root, so that is subtracted: the local offset is
        // (0, 0.2, -0.1), which adds up to Seat again.
        Child(saddle, "guadian_mount", Seat - new Vector3(0f, 1f, 0f));
        Child(saddle, "multi_mount_1", new Vector3(0f, 0.1f, -0.5f));
        Child(saddle, "multi_mount_2", new Vector3(0f, 0.1f, -0.9f));
        Child(root.Transform, "mid", Vector3.Zero);
        Child(Child(root.Transform, "mane", Vector3.Zero), "high", Vector3.Zero);
        if (capsule)
        {
            var box = root.AddComponent<CapsuleCollider>();
            box.Center = new Vector3(0f, 1f, 0f);
            box.Radius = 0.7f;
            box.Height = 2.6f;
        }
        // With no clip names the animator still exists and holds an empty array.
        root.AddComponent<Animator>().Clips = clips.Select(c => new AnimationClip(c) { Length = 1f, WrapMode = ClipWrapMode.Loop }).ToArray();
        return root;
    }

    /// <summary>An avatar with a hit box of its own.</summary>
    public static GameObject Rider(string name)
    {
        var go = AvatarRig.Build(name, ("body_r", new[] { "Bip001", "Bip001 Spine" }));
        var box = go.AddComponent<CapsuleCollider>();
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.Radius = 0.3f;
        box.Height = 1.8f;
        return go;
    }

    /// <summary>
    /// Returns the new transform so that calls can be nested, as with "high" under "mane".
    /// </summary>
    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }
}
