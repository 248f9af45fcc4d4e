/*
 * Builds the mount, the passenger seat and the throne as glTF models in code and yields each as
 * binary bytes with its asset path. The mount is a skinned mesh of boxes over a bone table, with
 * unskinned details hung on its bones; the seat and throne are made of unskinned boxes only. Box
 * geometry, materials and clip keys come from SampleCharacter, and vertex, index and skin data go
 * through GltfBuffers. Bones are addressed by their position in the table, so its order binds the
 * box table, the parent links and the motions together.
 */
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;
using Num = System.Numerics;

namespace Kelvarn.ContentTool.Generated;

/// <summary>
/// The sample mount (a four-legged beast with the rider's seat bone "guadian_mount", two passenger seat bones
/// "multi_mount_N", a hit box, "mid" and "high" detail objects and its own motions for the skeleton animator), the
/// passenger seat model and the throne with its "stand_fight" motion.
/// </summary>
public static class SampleMount
{
    public const string MountPath = "Model/Mount/horse.glb";
    public const string SeatPath = "Model/Mount/seat.glb";
    public const string ThronePath = "Model/Throne/throne.glb";

    private static readonly Num.Vector4 s_coat = new(0.45f, 0.3f, 0.18f, 1f);
    private static readonly Num.Vector4 s_dark = new(0.15f, 0.1f, 0.08f, 1f);

    // Bone, parent, offset; the seat bone sits where the rider's feet-level origin must go for a seated rider.
    private static readonly (string Name, int Parent, Num.Vector3 Offset)[] s_bones =
    [
        ("HorseRoot", -1, new(0f, 0.9f, 0f)),
        ("HorseNeck", 0, new(0f, 0.2f, -0.6f)),
        ("HorseHead", 1, new(0f, 0.4f, -0.2f)),
        ("HorseLegFL", 0, new(0.22f, -0.1f, -0.5f)),
        ("HorseLegFR", 0, new(-0.22f, -0.1f, -0.5f)),
        ("HorseLegBL", 0, new(0.22f, -0.1f, 0.5f)),
        ("HorseLegBR", 0, new(-0.22f, -0.1f, 0.5f)),
        ("HorseTail", 0, new(0f, 0.15f, 0.75f)),
        ("Saddle", 0, new(0f, 0.3f, 0f)),
        ("guadian_mount", 8, new(0f, -0.85f, 0.05f)),
        ("multi_mount_1", 8, new(0f, 0f, 0.45f)),
        ("multi_mount_2", 8, new(0f, 0f, 0.8f)),
    ];

    /// <summary>
    /// Bone is an index into s_bones and Centre is relative to that bone. Bones 9 to 11 have no
    /// box: they only mark seat positions. Inserting or moving a bone means renumbering here, in
    /// the Parent column and wherever BuildMount indexes joints.
    /// </summary>
    private static readonly (int Bone, Num.Vector3 Centre, Num.Vector3 Size, Num.Vector4 Colour)[] s_boxes =
    [
        (0, new(0f, 0f, 0f), new(0.5f, 0.5f, 1.5f), s_coat),
        (1, new(0f, 0.2f, 0f), new(0.25f, 0.5f, 0.25f), s_coat),
        (2, new(0f, 0.05f, -0.15f), new(0.22f, 0.22f, 0.45f), s_coat),
        (3, new(0f, -0.4f, 0f), new(0.12f, 0.8f, 0.12f), s_dark),
        (4, new(0f, -0.4f, 0f), new(0.12f, 0.8f, 0.12f), s_dark),
        (5, new(0f, -0.4f, 0f), new(0.12f, 0.8f, 0.12f), s_dark),
        (6, new(0f, -0.4f, 0f), new(0.12f, 0.8f, 0.12f), s_dark),
        (7, new(0f, -0.25f, 0.05f), new(0.08f, 0.5f, 0.08f), s_dark),
        (8, new(0f, 0f, 0.1f), new(0.52f, 0.06f, 0.5f), new(0.55f, 0.1f, 0.1f, 1f)),
    ];

    /// <summary>
    /// Runs lazily: each model is built only when the caller's enumeration reaches it.
    /// </summary>
    public static IEnumerable<(string AssetPath, byte[] Bytes)> Files()
    {
        yield return (MountPath, BuildMount().WriteGLB().ToArray());
        yield return (SeatPath, BuildSeat().WriteGLB().ToArray());
        yield return (ThronePath, BuildThrone().WriteGLB().ToArray());
    }

    public static ModelRoot BuildMount()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("horse");
        var skeleton = scene.CreateNode("Skeleton");
        var joints = new GltfNode[s_bones.Length];
        // A parent must stand before its children in the table, because its node is read from
        // joints while the child is being created.
        for (var i = 0; i < s_bones.Length; i++)
        {
            var b = s_bones[i];
            joints[i] = (b.Parent < 0 ? skeleton : joints[b.Parent]).CreateNode(b.Name);
            joints[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, b.Offset);
        }
        var mesh = model.CreateMesh("horse");
        // One primitive per distinct colour, compared by value, since a primitive has a single
        // material. The table gives three: coat, dark and the saddle's red.
        foreach (var colour in s_boxes.Select(b => b.Colour).Distinct().ToArray())
        {
            var positions = new List<Num.Vector3>();
            var normals = new List<Num.Vector3>();
            var bones = new List<ushort>();
            var weights = new List<Num.Vector4>();
            var indices = new List<uint>();
            foreach (var box in s_boxes.Where(b => b.Colour == colour))
            {
                var first = positions.Count;
                // The bones are only translated at rest, so a box is placed by adding its centre
                // to the bone's world position. A front leg's bone is at height 0.9 - 0.1 = 0.8
                // and its box centre 0.4 below, so the 0.8 tall box reaches down exactly to the
                // ground at 0.
                SampleCharacter.Box(joints[box.Bone].WorldMatrix.Translation + box.Centre, box.Size, positions, normals, indices);
                for (var v = first; v < positions.Count; v++)
                {
                    // Each vertex has four joint slots; the first takes the full weight, so a box
                    // moves rigidly with its one bone.
                    bones.AddRange([(ushort)box.Bone, 0, 0, 0]);
                    weights.Add(new Num.Vector4(1f, 0f, 0f, 0f));
                }
            }
            // The primitive count is read before this call adds to the mesh, which numbers the
            // materials from horse_0.
            GltfBuffers.SkinnedPrimitive(mesh, SampleCharacter.Material(model, "horse_" + mesh.Primitives.Count, colour), positions.ToArray(), normals.ToArray(),
                bones.ToArray(), weights.ToArray(), indices.ToArray());
        }
        var skin = model.CreateSkin("horse");
        // The joints go in table order because the vertices already refer to them by that index.
        GltfBuffers.BindAtRest(skin, joints);
        var body = scene.CreateNode("HorseBody");
        body.Mesh = mesh;
        body.Skin = skin;
        // Detail objects switched by the performance quality: a mane ("mid") and a plume ("high").
        Static(model, joints[1], "mid", new(0f, 0.25f, 0.1f), new(0.06f, 0.5f, 0.12f), new(0.1f, 0.08f, 0.05f, 1f));
        // Hung on the head bone's node, the plume follows the head's motion without being skinned.
        Static(model, joints[2], "high", new(0f, 0.3f, 0f), new(0.05f, 0.3f, 0.05f), new(1f, 0.85f, 0.2f, 1f));
        scene.Extras = new JsonObject
        {
            ["animator"] = true,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "CapsuleCollider",
                ["fields"] = new JsonObject { ["Center"] = new JsonArray(0, 1.0, 0), ["Radius"] = 0.55, ["Height"] = 2.2, ["Direction"] = 2 },
            }),
        };
        // In each clip here the last key repeats the first, so the loop restarts without a jump.
        var stand = SampleCharacter.Clip(model, "mount_stand", "Loop");
        SampleCharacter.Rotate(stand, joints[1], (0f, SampleCharacter.X(0f)), (1f, SampleCharacter.X(6f)), (2f, SampleCharacter.X(0f)));
        SampleCharacter.Rotate(stand, joints[7], (0f, SampleCharacter.Y(-10f)), (1f, SampleCharacter.Y(10f)), (2f, SampleCharacter.Y(-10f)));
        var run = SampleCharacter.Clip(model, "mount_run", "Loop");
        // Diagonal legs swing together: front left with back right (3 and 6), against front right
        // with back left (4 and 5). At 0 s the first pair is at 35 degrees and the second at -35;
        // at 0.3 s they have changed places.
        foreach (var (leg, phase) in new[] { (3, 1f), (6, 1f), (4, -1f), (5, -1f) })
        {
            SampleCharacter.Rotate(run, joints[leg], (0f, SampleCharacter.X(35f * phase)), (0.3f, SampleCharacter.X(-35f * phase)), (0.6f, SampleCharacter.X(35f * phase)));
        }
        // Translation keys replace the node's own offset instead of adding to it, so each key must
        // include the rest position or the body would drop to the ground. The body rises twice per
        // cycle, at 0.15 s and 0.45 s, when the legs pass through vertical.
        var rest = s_bones[0].Offset;
        SampleCharacter.Move(run, joints[0], (0f, rest), (0.15f, rest + new Num.Vector3(0f, 0.06f, 0f)), (0.3f, rest), (0.45f, rest + new Num.Vector3(0f, 0.06f, 0f)), (0.6f, rest));
        return model;
    }

    private static ModelRoot BuildSeat()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("seat");
        Static(model, scene.CreateNode("cushion"), "pad", new(0f, 0.05f, 0f), new(0.45f, 0.1f, 0.35f), new(0.2f, 0.4f, 0.6f, 1f));
        return model;
    }

    private static ModelRoot BuildThrone()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("throne");
        var gold = new Num.Vector4(0.8f, 0.65f, 0.2f, 1f);
        var frame = scene.CreateNode("Frame");
        Static(model, frame, "seat", new(0f, 0.45f, 0f), new(0.8f, 0.15f, 0.7f), gold);
        // The back spans heights 0.45 to 1.95, starting inside the seat box, which ends at 0.525,
        // so no gap shows between them.
        Static(model, frame, "back", new(0f, 1.2f, 0.35f), new(0.8f, 1.5f, 0.12f), gold);
        var banner = frame.CreateNode("Banner");
        // The offset puts the pivot just above the back. The cloth box is centred 0.2 above it and
        // 0.4 tall, so its lower edge sits on the pivot at height 2.0.
        banner.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Num.Vector3(0f, 2.0f, 0.35f));
        Static(model, banner, "cloth", new(0f, 0.2f, 0f), new(0.5f, 0.4f, 0.04f), new(0.6f, 0.1f, 0.5f, 1f));
        var motion = SampleCharacter.Clip(model, "stand_fight", "Loop");
        // The keys turn the banner node, and the cloth follows as its child; the frame stays
        // still.
        SampleCharacter.Rotate(motion, banner, (0f, SampleCharacter.Y(-25f)), (1f, SampleCharacter.Y(25f)), (2f, SampleCharacter.Y(-25f)));
        return model;
    }

    /// <summary>An unskinned box on its own child node of <paramref name="parent"/>.</summary>
    private static void Static(ModelRoot model, GltfNode parent, string name, Num.Vector3 centre, Num.Vector3 size, Num.Vector4 colour)
    {
        var positions = new List<Num.Vector3>();
        var normals = new List<Num.Vector3>();
        var indices = new List<uint>();
        // The box is built around centre and its node gets no transform, so centre is measured in
        // the parent's frame and the box turns about the parent's origin.
        SampleCharacter.Box(centre, size, positions, normals, indices);
        var mesh = model.CreateMesh(name);
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", GltfBuffers.Vertices(model, positions.ToArray(), DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", GltfBuffers.Vertices(model, normals.ToArray(), DimensionType.VEC3));
        p.SetIndexAccessor(GltfBuffers.Indices(model, indices.ToArray()));
        p.Material = SampleCharacter.Material(model, name, colour);
        parent.CreateNode(name).Mesh = mesh;
    }
}
