/*
 * Builds the sample avatar's models from tables: s_bones gives the skeleton and s_meshes the
 * coloured boxes hung on its bones. Files yields them as GLB bytes, followed by the files of
 * SampleMount. Each model starts in Skeleton, which returns the joints in table order; AddMesh
 * then skins boxes to them and the clip methods animate them. That order is the shared contract:
 * box bones, skin joints and the j[...] numbers in the clips are all indexes into s_bones, so
 * inserting or moving a bone means changing them together.
 */
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;
using Num = System.Numerics;

namespace Kelvarn.ContentTool.Generated;

/// <summary>
/// The sample avatar: a base model on a small shared skeleton (its first child "Armature" tagged "Player") with the
/// default body, cape, hair and sword, and one model per outfit part (two bodies, hairs, heads and weapons), each on
/// its own copy of the skeleton so that its bones are matched by name. The rider's motions for the mount and the
/// throne come in motion files of their own. Authored in glTF's frame, facing -z there.
/// </summary>
public static class SampleAvatar
{
    public const string BasePath = "Model/Avatar/avatar.glb";

    // Bone, parent, offset from the parent. Kept small: four merged parts stay far below one draw's 128 bones.
    private static readonly (string Name, int Parent, Num.Vector3 Offset)[] s_bones =
    [
        ("Bip001", -1, new(0f, 1.0f, 0f)),
        ("Bip001 Spine", 0, new(0f, 0.1f, 0f)),
        ("Bip001 Spine1", 1, new(0f, 0.3f, 0f)),
        ("Bip001 Head", 2, new(0f, 0.24f, 0f)),
        ("Bip001 L UpperArm", 2, new(0.27f, 0.16f, 0f)),
        ("Bip001 L Forearm", 4, new(0f, -0.3f, 0f)),
        ("Bip001 L Hand", 5, new(0f, -0.28f, 0f)),
        ("Bip001 R UpperArm", 2, new(-0.27f, 0.16f, 0f)),
        ("Bip001 R Forearm", 7, new(0f, -0.3f, 0f)),
        ("Bip001 R Hand", 8, new(0f, -0.28f, 0f)),
        ("Bip001 L Thigh", 0, new(0.1f, -0.06f, 0f)),
        ("Bip001 L Calf", 10, new(0f, -0.44f, 0f)),
        ("Bip001 R Thigh", 0, new(-0.1f, -0.06f, 0f)),
        ("Bip001 R Calf", 12, new(0f, -0.44f, 0f)),
    ];

    public static int BoneCount => s_bones.Length;

    private static readonly Num.Vector4 s_skin = new(0.9f, 0.72f, 0.58f, 1f);

    /// <summary>A box on a bone: centre and size in the bone's frame, and its colour.</summary>
    private readonly record struct Piece(int Bone, Num.Vector3 Centre, Num.Vector3 Size, Num.Vector4 Colour);

    /// <summary>
    /// The full set of body boxes in two colours, with head and forearms in skin colour. The hands,
    /// bones 6 and 9, get no box. Limb boxes hang down from their joint: the thigh's is 0.42 long
    /// and centred at -0.21, so it runs from the hip to just above the calf joint at -0.44.
    /// </summary>
    private static Piece[] Figure(Num.Vector4 cloth, Num.Vector4 legs) =>
    [
        new(0, new(0f, 0f, 0f), new(0.34f, 0.16f, 0.2f), legs),
        new(1, new(0f, 0.15f, 0f), new(0.3f, 0.3f, 0.18f), cloth),
        new(2, new(0f, 0.1f, 0f), new(0.42f, 0.22f, 0.22f), cloth),
        new(3, new(0f, 0.12f, 0f), new(0.2f, 0.22f, 0.2f), s_skin),
        new(4, new(0f, -0.14f, 0f), new(0.1f, 0.3f, 0.1f), cloth),
        new(5, new(0f, -0.14f, 0f), new(0.09f, 0.28f, 0.09f), s_skin),
        new(7, new(0f, -0.14f, 0f), new(0.1f, 0.3f, 0.1f), cloth),
        new(8, new(0f, -0.14f, 0f), new(0.09f, 0.28f, 0.09f), s_skin),
        new(10, new(0f, -0.21f, 0f), new(0.13f, 0.42f, 0.13f), legs),
        new(11, new(0f, -0.22f, 0.02f), new(0.11f, 0.44f, 0.14f), legs),
        new(12, new(0f, -0.21f, 0f), new(0.13f, 0.42f, 0.13f), legs),
        new(13, new(0f, -0.22f, 0.02f), new(0.11f, 0.44f, 0.14f), legs),
    ];

    // Outfit pieces by mesh object name; the name decides the part ("cape" and "pads" count as "other").
    private static readonly Dictionary<string, Piece[]> s_meshes = new()
    {
        ["body_a"] = Figure(new(0.2f, 0.35f, 0.7f, 1f), new(0.2f, 0.2f, 0.3f, 1f)),
        ["cape_a"] = [new(2, new(0f, -0.15f, 0.14f), new(0.4f, 0.6f, 0.03f), new(0.7f, 0.1f, 0.1f, 1f))],
        ["body_b"] = Figure(new(0.75f, 0.25f, 0.15f, 1f), new(0.35f, 0.25f, 0.15f, 1f)),
        ["pads_b"] =
        [
            new(4, new(0f, 0f, 0f), new(0.18f, 0.08f, 0.18f), new(0.85f, 0.7f, 0.2f, 1f)),
            new(7, new(0f, 0f, 0f), new(0.18f, 0.08f, 0.18f), new(0.85f, 0.7f, 0.2f, 1f)),
        ],
        ["hair_a"] = [new(3, new(0f, 0.22f, 0.03f), new(0.23f, 0.08f, 0.24f), new(0.35f, 0.2f, 0.1f, 1f))],
        ["hair_b"] = [new(3, new(0f, 0.12f, 0.1f), new(0.24f, 0.3f, 0.1f), new(0.95f, 0.85f, 0.4f, 1f))],
        ["head_a"] = [new(3, new(0f, 0.16f, 0f), new(0.26f, 0.18f, 0.26f), new(0.7f, 0.72f, 0.78f, 1f))],
        ["head_b"] = [new(3, new(0f, 0.32f, 0f), new(0.16f, 0.22f, 0.16f), new(0.3f, 0.1f, 0.5f, 1f)),
                      new(3, new(0f, 0.22f, 0f), new(0.34f, 0.03f, 0.34f), new(0.3f, 0.1f, 0.5f, 1f))],
        ["weapon01_a"] = [new(9, new(0f, -0.45f, -0.05f), new(0.05f, 0.8f, 0.02f), new(0.85f, 0.85f, 0.9f, 1f)),
                          new(9, new(0f, -0.08f, -0.05f), new(0.18f, 0.04f, 0.04f), new(0.5f, 0.35f, 0.1f, 1f))],
        ["weapon02_b"] = [new(9, new(0f, -0.35f, -0.05f), new(0.04f, 0.8f, 0.04f), new(0.45f, 0.3f, 0.15f, 1f)),
                          new(9, new(0f, -0.7f, -0.15f), new(0.04f, 0.2f, 0.22f), new(0.6f, 0.6f, 0.65f, 1f))],
    };

    /// <summary>The outfit part models: asset path and the mesh objects each holds.</summary>
    public static readonly (string AssetPath, string[] Meshes)[] Parts =
    [
        ("Model/Avatar/body_a.glb", ["body_a", "cape_a"]),
        ("Model/Avatar/body_b.glb", ["body_b", "pads_b"]),
        ("Model/Avatar/hair_a.glb", ["hair_a"]),
        ("Model/Avatar/hair_b.glb", ["hair_b"]),
        ("Model/Avatar/head_a.glb", ["head_a"]),
        ("Model/Avatar/head_b.glb", ["head_b"]),
        ("Model/Avatar/weapon_a.glb", ["weapon01_a"]),
        ("Model/Avatar/weapon_b.glb", ["weapon02_b"]),
    ];

    /// <summary>Every model this class writes, by asset path.</summary>
    public static IEnumerable<(string AssetPath, byte[] Bytes)> Files()
    {
        yield return (BasePath, Write(BuildBase()));
        foreach (var (path, meshes) in Parts)
        {
            // The file name without its extension names the scene, so body_a.glb holds the scene
            // "body_a".
            yield return (path, Write(BuildPart(Path.GetFileNameWithoutExtension(path), meshes)));
        }
        // The rider's motions on the mount and the throne, per profession short name.
        foreach (var prof in new[] { "zs", "fs", "gs" })
        {
            // The three professions get the same motions; only path and scene name differ.
            yield return ("Model/Mount/" + prof + "_horse.glb", Write(BuildMotions(prof + "_horse", RideClips)));
            yield return ("Model/Throne/" + prof + "_throne.glb", Write(BuildMotions(prof + "_throne", ThroneClips)));
        }
        foreach (var file in SampleMount.Files())
        {
            yield return file;
        }
    }

    private static byte[] Write(ModelRoot model) => model.WriteGLB().ToArray();

    public static ModelRoot BuildBase()
    {
        var (model, scene, joints) = Skeleton("avatar");
        foreach (var name in new[] { "body_a", "hair_a", "weapon01_a", "cape_a" })
        {
            AddMesh(model, scene, joints, name);
        }
        // A capsule 1.8 high around y = 0.9 reaches from 0 to 1.8, so it stands on the ground
        // plane on which the figure is built.
        scene.Extras = new JsonObject
        {
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "CapsuleCollider",
                ["fields"] = new JsonObject { ["Center"] = new JsonArray(0, 0.9, 0), ["Radius"] = 0.35, ["Height"] = 1.8 },
            }),
        };
        // Twelve of the fourteen joints go to AddClips, without the hands 6 and 9. The right arm
        // therefore moves up to places 6 and 7 and the legs to 8 to 11.
        var j = joints;
        // The warrior's clips fit this skeleton: its bones in the warrior's order.
        SampleCharacter.AddClips(model, [j[0], j[1], j[2], j[3], j[4], j[5], j[7], j[8], j[10], j[11], j[12], j[13]], 1f);
        // Takes the full joint array, as its numbers are those of s_bones and not the shortened
        // list above.
        JumpClips(model, joints);
        return model;
    }

    private static ModelRoot BuildPart(string name, string[] meshes)
    {
        // A part gets the whole skeleton even when its mesh uses one bone, so a bone has the same
        // index in every part file.
        var (model, scene, joints) = Skeleton(name);
        foreach (var mesh in meshes)
        {
            AddMesh(model, scene, joints, mesh);
        }
        return model;
    }

    private static ModelRoot BuildMotions(string name, Action<ModelRoot, GltfNode[]> clips)
    {
        // Only the skeleton and its clips: no mesh or skin is added, so the motions rely on the
        // bone names to fit a model.
        var (model, _, joints) = Skeleton(name);
        clips(model, joints);
        return model;
    }

    private static (ModelRoot, SharpGLTF.Schema2.Scene, GltfNode[]) Skeleton(string name)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(name);
        var armature = scene.CreateNode("Armature");
        armature.Extras = new JsonObject { ["tag"] = "Player" };
        var joints = new GltfNode[s_bones.Length];
        for (var i = 0; i < s_bones.Length; i++)
        {
            var b = s_bones[i];
            // A parent must stand before its children in s_bones, because its node is looked up in
            // the part of joints already filled. Only the root has parent -1 and hangs on the
            // armature.
            joints[i] = (b.Parent < 0 ? armature : joints[b.Parent]).CreateNode(b.Name);
            // Bones get an offset but no rotation, so at rest their axes are parallel to the
            // world's; AddMesh counts on this.
            joints[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, b.Offset);
        }
        // Hanging points of the weapons, crossed as the model component expects.
        joints[9].CreateNode("effect1");
        // The effect nodes are not put in joints, so they take no part in the skin and leave the
        // bone indexes unchanged.
        joints[6].CreateNode("effect2");
        return (model, scene, joints);
    }

    private static void AddMesh(ModelRoot model, SharpGLTF.Schema2.Scene scene, GltfNode[] joints, string name)
    {
        // The name must be a key of s_meshes; an unknown one throws here.
        var pieces = s_meshes[name];
        var mesh = model.CreateMesh(name);
        // A primitive has a single material, so the boxes are grouped by colour. body_a has three
        // colours (legs, cloth and skin) and so gets three primitives, with materials body_a_0 to
        // body_a_2.
        var colours = pieces.Select(p => p.Colour).Distinct().ToArray();
        for (var c = 0; c < colours.Length; c++)
        {
            // The lists start empty for each colour, as a primitive's indices count from its own
            // first vertex.
            var positions = new List<Num.Vector3>();
            var normals = new List<Num.Vector3>();
            var bones = new List<ushort>();
            var weights = new List<Num.Vector4>();
            var indices = new List<uint>();
            foreach (var piece in pieces.Where(p => p.Colour == colours[c]))
            {
                // Box appends to the lists, so the vertices from here on belong to this piece and
                // need its bone.
                var first = positions.Count;
                // Vertices are stored in world space at rest. Adding the centre to the bone's
                // position is enough because no bone is turned: the head bone is at 1 + 0.1 + 0.3
                // + 0.24 = 1.64, so the head box is centred at 1.76.
                SampleCharacter.Box(joints[piece.Bone].WorldMatrix.Translation + piece.Centre, piece.Size, positions, normals, indices);
                for (var v = first; v < positions.Count; v++)
                {
                    // Each vertex follows one bone rigidly. The format wants four joints, so three
                    // zeros fill up the rest; they name bone 0 but have weight 0.
                    bones.AddRange([(ushort)piece.Bone, 0, 0, 0]);
                    weights.Add(new Num.Vector4(1f, 0f, 0f, 0f));
                }
            }
            GltfBuffers.SkinnedPrimitive(mesh, SampleCharacter.Material(model, name + "_" + c, colours[c]), positions.ToArray(), normals.ToArray(),
                bones.ToArray(), weights.ToArray(), indices.ToArray());
        }
        var skin = model.CreateSkin(name);
        // Must run while the joints are still in the rest pose in which the vertices were placed;
        // otherwise the inverse matrices would not cancel that pose and the mesh would be
        // distorted.
        GltfBuffers.BindAtRest(skin, joints);
        var node = scene.CreateNode(name);
        node.Mesh = mesh;
        node.Skin = skin;
    }

    /// <summary>
    /// The root bone's offset in s_bones, from which the clips work out their root keys. The two
    /// must change together, or the body would jump in height when a clip starts.
    /// </summary>
    private static readonly Num.Vector3 s_rest = new(0f, 1f, 0f);

    // A jump: crouch and spring ("jump_up"), the fall ("jump_decline") and the landing ("jump_down").
    private static void JumpClips(ModelRoot model, GltfNode[] j)
    {
        var up = SampleCharacter.Clip(model, "jump_up", "ClampForever");
        // The root rises from 0.85 to its rest height of 1 in 0.3 seconds while the arms swing up;
        // left and right take opposite signs to mirror each other.
        SampleCharacter.Move(up, j[0], (0f, s_rest - new Num.Vector3(0f, 0.15f, 0f)), (0.3f, s_rest));
        SampleCharacter.Rotate(up, j[4], (0f, SampleCharacter.Z(10f)), (0.3f, SampleCharacter.Z(150f)));
        SampleCharacter.Rotate(up, j[7], (0f, SampleCharacter.Z(-10f)), (0.3f, SampleCharacter.Z(-150f)));
        var decline = SampleCharacter.Clip(model, "jump_decline", "Loop");
        // First and last key are equal, so the loop closes without a jerk. The arms below have two
        // equal keys, which hold them still for the whole second.
        SampleCharacter.Rotate(decline, j[10], (0f, SampleCharacter.X(-30f)), (0.5f, SampleCharacter.X(-40f)), (1f, SampleCharacter.X(-30f)));
        SampleCharacter.Rotate(decline, j[12], (0f, SampleCharacter.X(-30f)), (0.5f, SampleCharacter.X(-40f)), (1f, SampleCharacter.X(-30f)));
        SampleCharacter.Rotate(decline, j[4], (0f, SampleCharacter.Z(60f)), (1f, SampleCharacter.Z(60f)));
        SampleCharacter.Rotate(decline, j[7], (0f, SampleCharacter.Z(-60f)), (1f, SampleCharacter.Z(-60f)));
        var down = SampleCharacter.Clip(model, "jump_down", "Once");
        // Starts and ends at rest height, with the lowest point at 0.15 seconds; the knees bend
        // with the same key times, so legs and body move together.
        SampleCharacter.Move(down, j[0], (0f, s_rest), (0.15f, s_rest - new Num.Vector3(0f, 0.2f, 0f)), (0.45f, s_rest));
        SampleCharacter.Rotate(down, j[11], (0f, SampleCharacter.X(0f)), (0.15f, SampleCharacter.X(40f)), (0.45f, SampleCharacter.X(0f)));
        SampleCharacter.Rotate(down, j[13], (0f, SampleCharacter.X(0f)), (0.15f, SampleCharacter.X(40f)), (0.45f, SampleCharacter.X(0f)));
    }

    // Seated with the legs about the mount's flanks; riding bobs the body.
    private static void RideClips(ModelRoot model, GltfNode[] j)
    {
        // The two clips differ only in name and in how far the body rises halfway, 0.01 or 0.05.
        foreach (var (name, bob) in new[] { ("ride_stand", 0.01f), ("ride_run", 0.05f) })
        {
            var clip = SampleCharacter.Clip(model, name, "Loop");
            SampleCharacter.Move(clip, j[0], (0f, s_rest), (0.3f, s_rest + new Num.Vector3(0f, bob, 0f)), (0.6f, s_rest));
            Sit(clip, j, 0.6f);
            // The lift about X is the same for both thighs, while the turn about Y changes sign to
            // spread them to either side. The order of the factors matters, as rotations do not
            // commute.
            SampleCharacter.Rotate(clip, j[10], (0f, SampleCharacter.Y(-20f) * SampleCharacter.X(-70f)), (0.6f, SampleCharacter.Y(-20f) * SampleCharacter.X(-70f)));
            SampleCharacter.Rotate(clip, j[12], (0f, SampleCharacter.Y(20f) * SampleCharacter.X(-70f)), (0.6f, SampleCharacter.Y(20f) * SampleCharacter.X(-70f)));
        }
    }

    private static void ThroneClips(ModelRoot model, GltfNode[] j)
    {
        var clip = SampleCharacter.Clip(model, "throne_stand", "Loop");
        // The seat is 0.45 below standing height, so the root stays at 0.55. Two equal keys give
        // the still pose its length of 2 seconds.
        SampleCharacter.Move(clip, j[0], (0f, s_rest - new Num.Vector3(0f, 0.45f, 0f)), (2f, s_rest - new Num.Vector3(0f, 0.45f, 0f)));
        Sit(clip, j, 2f);
        SampleCharacter.Rotate(clip, j[10], (0f, SampleCharacter.X(-90f)), (2f, SampleCharacter.X(-90f)));
        SampleCharacter.Rotate(clip, j[12], (0f, SampleCharacter.X(-90f)), (2f, SampleCharacter.X(-90f)));
    }

    /// <summary>
    /// Holds the calves and upper arms for a seated pose. The thighs are left to the caller, since
    /// mount and throne differ there, and length should equal the clip's last key time so that the
    /// pose lasts throughout.
    /// </summary>
    private static void Sit(SharpGLTF.Schema2.Animation clip, GltfNode[] j, float length)
    {
        // The calf turn works against the thigh's: on the throne -90 + 85 leaves -5 degrees, so
        // the lower legs hang almost straight down; on the mount's -70 it leaves 15.
        SampleCharacter.Rotate(clip, j[11], (0f, SampleCharacter.X(85f)), (length, SampleCharacter.X(85f)));
        SampleCharacter.Rotate(clip, j[13], (0f, SampleCharacter.X(85f)), (length, SampleCharacter.X(85f)));
        SampleCharacter.Rotate(clip, j[4], (0f, SampleCharacter.X(-40f)), (length, SampleCharacter.X(-40f)));
        SampleCharacter.Rotate(clip, j[7], (0f, SampleCharacter.X(-40f)), (length, SampleCharacter.X(-40f)));
    }
}
