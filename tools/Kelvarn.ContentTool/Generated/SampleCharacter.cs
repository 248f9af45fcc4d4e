using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;
using Num = System.Numerics;

namespace Kelvarn.ContentTool.Generated;

/// <summary>
/// The sample content's rigged character: a jointed figure of boxes, each box skinned to its bone, with the clips
/// "idle", "run", "attack", "hit", "die" and "stand_fight" keyed in code; the character (not the monsters) wears a
/// hair chain of spring bones that swings once "stand_fight" has played. Written as a binary glTF, which the build then imports
/// like any other model. Authored in glTF's frame, facing -z there (+z once imported).
/// </summary>
public static class SampleCharacter
{
    /// <summary>Where the build puts it among the generated sources.</summary>
    public const string AssetPath = "Model/Player/warrior.glb";

    private static readonly Num.Vector4 s_cloth = new(0.25f, 0.35f, 0.6f, 1f);
    private static readonly Num.Vector4 s_skin = new(0.9f, 0.72f, 0.58f, 1f);

    // Bone, parent, offset from the parent, and its box (centre and size in the bone's frame; skin-coloured or not).
    private static readonly (string Name, int Parent, Num.Vector3 Offset, Num.Vector3 Centre, Num.Vector3 Size, bool Skin)[] s_bones =
    [
        ("Hips", -1, new(0f, 1.0f, 0f), new(0f, 0f, 0f), new(0.34f, 0.16f, 0.2f), false),
        ("Spine", 0, new(0f, 0.1f, 0f), new(0f, 0.15f, 0f), new(0.3f, 0.3f, 0.18f), false),
        ("Chest", 1, new(0f, 0.3f, 0f), new(0f, 0.1f, 0f), new(0.42f, 0.22f, 0.22f), false),
        ("Head", 2, new(0f, 0.24f, 0f), new(0f, 0.14f, 0f), new(0.2f, 0.24f, 0.22f), true),
        ("UpperArmL", 2, new(0.27f, 0.16f, 0f), new(0f, -0.14f, 0f), new(0.1f, 0.3f, 0.1f), false),
        ("LowerArmL", 4, new(0f, -0.3f, 0f), new(0f, -0.14f, 0f), new(0.09f, 0.28f, 0.09f), true),
        ("UpperArmR", 2, new(-0.27f, 0.16f, 0f), new(0f, -0.14f, 0f), new(0.1f, 0.3f, 0.1f), false),
        ("LowerArmR", 6, new(0f, -0.3f, 0f), new(0f, -0.14f, 0f), new(0.09f, 0.28f, 0.09f), true),
        ("UpperLegL", 0, new(0.1f, -0.06f, 0f), new(0f, -0.21f, 0f), new(0.13f, 0.42f, 0.13f), false),
        ("LowerLegL", 8, new(0f, -0.44f, 0f), new(0f, -0.22f, 0.02f), new(0.11f, 0.44f, 0.14f), false),
        ("UpperLegR", 0, new(-0.1f, -0.06f, 0f), new(0f, -0.21f, 0f), new(0.13f, 0.42f, 0.13f), false),
        ("LowerLegR", 10, new(0f, -0.44f, 0f), new(0f, -0.22f, 0.02f), new(0.11f, 0.44f, 0.14f), false),
    ];

    // The hair: a chain hanging straight down from the back of the head (+z in glTF's frame), each link's box
    // below its bone, so that the bone axis points down at the next link.
    private static readonly (string Name, int Parent, Num.Vector3 Offset, Num.Vector3 Centre, Num.Vector3 Size, bool Skin)[] s_hair =
    [
        ("HairA", 3, new(0f, 0.2f, 0.13f), new(0f, -0.06f, 0f), new(0.09f, 0.12f, 0.05f), false),
        ("HairB", 12, new(0f, -0.12f, 0f), new(0f, -0.06f, 0f), new(0.08f, 0.12f, 0.05f), false),
        ("HairC", 13, new(0f, -0.12f, 0f), new(0f, -0.06f, 0f), new(0.07f, 0.12f, 0.05f), false),
        ("HairTip", 14, new(0f, -0.12f, 0f), new(0f, -0.03f, 0f), new(0.05f, 0.06f, 0.04f), false),
    ];

    /// <summary>The hair links that swing (all but the tip, which only gives the last link its length).</summary>
    public static readonly string[] SpringBones = ["HairA", "HairB", "HairC"];

    /// <summary>The two sample monsters: the same rig in other colours and sizes, at their asset paths.</summary>
    public static readonly (string AssetPath, string Name, Num.Vector4 Cloth, Num.Vector4 Skin, float Scale)[] Monsters =
    [
        ("Model/monster/ogre.glb", "ogre", new(0.3f, 0.45f, 0.2f, 1f), new(0.45f, 0.6f, 0.35f, 1f), 1.35f),
        ("Model/monster/imp.glb", "imp", new(0.55f, 0.12f, 0.1f, 1f), new(0.8f, 0.35f, 0.25f, 1f), 0.7f),
    ];

    /// <summary>
    /// The crowd monsters: the rig again in one colour and one primitive, since a crowd draws one sub-mesh per
    /// instanced draw; their templates beside them carry the crowd marker.
    /// </summary>
    public static readonly (string AssetPath, string Name, Num.Vector4 Colour, float Scale)[] CrowdMonsters =
    [
        ("Model/monster/ogre_crowd.glb", "ogre_crowd", new(0.35f, 0.55f, 0.25f, 1f), 1.35f),
        ("Model/monster/imp_crowd.glb", "imp_crowd", new(0.75f, 0.2f, 0.15f, 1f), 0.7f),
    ];

    // The crowd's rig names its hanging-point bones as models look them up, so its baked joints carry those names.
    private static readonly Dictionary<string, string> s_crowdBoneNames = new(StringComparer.Ordinal)
    {
        ["Spine"] = "Bip001 Spine", ["Head"] = "Bip001 Head", ["LowerArmL"] = "Bip001 L Hand", ["LowerArmR"] = "Bip001 R Hand",
    };

    /// <summary>The name of a rig bone in the crowd monsters' rig.</summary>
    public static string CrowdBoneName(string bone) => s_crowdBoneNames.GetValueOrDefault(bone, bone);

    public static byte[] WriteGlb() => Build().WriteGLB().ToArray();

    public static byte[] WriteCrowdGlb(int index)
    {
        var m = CrowdMonsters[index];
        return Build(m.Name, m.Colour, m.Colour, m.Scale, onePart: true).WriteGLB().ToArray();
    }

    public static byte[] WriteMonsterGlb(int index)
    {
        var m = Monsters[index];
        return Build(m.Name, m.Cloth, m.Skin, m.Scale).WriteGLB().ToArray();
    }

    public static ModelRoot Build() => Build("warrior", s_cloth, s_skin, 1f, hair: true);

    private static ModelRoot Build(string name, Num.Vector4 cloth, Num.Vector4 skinColour, float scale, bool hair = false, bool onePart = false)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(name);
        var root = scene.CreateNode("Armature");
        var rig = hair ? [.. s_bones, .. s_hair] : s_bones;
        var bones = rig.Select(b => (Name: onePart ? CrowdBoneName(b.Name) : b.Name, b.Parent, Offset: b.Offset * scale, Centre: b.Centre * scale, Size: b.Size * scale, b.Skin)).ToArray();
        var joints = new GltfNode[bones.Length];
        var bindWorld = new Num.Vector3[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            joints[i] = (b.Parent < 0 ? root : joints[b.Parent]).CreateNode(b.Name);
            joints[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, b.Offset);
            bindWorld[i] = b.Offset + (b.Parent < 0 ? Num.Vector3.Zero : bindWorld[b.Parent]);
        }

        var mesh = model.CreateMesh(name);
        if (onePart)
        {
            AddPart(mesh, Material(model, name + "_body", cloth), bones, bindWorld, skin: null);
        }
        else
        {
            AddPart(mesh, Material(model, name + "_cloth", cloth), bones, bindWorld, skin: false);
            AddPart(mesh, Material(model, name + "_skin", skinColour), bones, bindWorld, skin: true);
        }
        var skin = model.CreateSkin(name);
        GltfBuffers.BindAtRest(skin, joints);
        var body = scene.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = skin;

        AddClips(model, joints, scale);
        if (onePart)
        {
            // The crowd's templates carry their own marker; the crowd renderer flashes them without renderers.
            return model;
        }
        // The hit flash and the x-ray change only renderers tagged as the figure's own mesh.
        body.Extras = new JsonObject { ["tag"] = "RenderObjectMesh" };
        var components = new JsonArray(HitCapsule(scale));
        if (hair)
        {
            components.Add(AddSprings(joints));
        }
        scene.Extras = new JsonObject { ["components"] = components };
        return model;
    }

    /// <summary>The figure's be-hit capsule, standing on its feet and as tall as the figure.</summary>
    public static (Num.Vector3 Centre, float Radius, float Height) Capsule(float scale) => (new(0f, 0.9f * scale, 0f), 0.35f * scale, 1.8f * scale);

    // Other fighters' check boxes find the figure by it, and the figure's own check box is sized from it.
    private static JsonObject HitCapsule(float scale)
    {
        var (centre, radius, height) = Capsule(scale);
        return new JsonObject
        {
            ["type"] = "CapsuleCollider",
            ["fields"] = new JsonObject { ["Center"] = new JsonArray(centre.X, centre.Y, centre.Z), ["Radius"] = radius, ["Height"] = height },
        };
    }

    // A spring bone on each swinging link, and the spring manager for the main object (returned), in the
    // template form the importer reads from the extras.
    private static JsonObject AddSprings(GltfNode[] joints)
    {
        foreach (var name in SpringBones)
        {
            var bone = joints.First(j => j.Name == name);
            var child = bone.VisualChildren.First();
            bone.Extras = new JsonObject
            {
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "SpringBone",
                    ["fields"] = new JsonObject
                    {
                        ["child"] = new JsonObject { ["node"] = PathOf(child), ["component"] = "Transform" },
                        ["boneAxis"] = new JsonArray(0, -1, 0),
                    },
                }),
            };
        }
        return new JsonObject
        {
            ["type"] = "SpringManager",
            ["fields"] = new JsonObject { ["stiffnessForce"] = 0.004, ["dragForce"] = 0.25 },
        };
    }

    private static string PathOf(GltfNode node) => node.VisualParent is { } parent ? PathOf(parent) + "/" + node.Name : node.Name;

    internal static Material Material(ModelRoot model, string name, Num.Vector4 colour)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        return m;
    }

    private static void AddPart(SharpGLTF.Schema2.Mesh mesh, Material material,
        (string Name, int Parent, Num.Vector3 Offset, Num.Vector3 Centre, Num.Vector3 Size, bool Skin)[] bones, Num.Vector3[] bindWorld, bool? skin)
    {
        var positions = new List<Num.Vector3>();
        var normals = new List<Num.Vector3>();
        var joints = new List<ushort>();
        var weights = new List<Num.Vector4>();
        var indices = new List<uint>();
        for (var i = 0; i < bones.Length; i++)
        {
            if (skin is { } wanted && bones[i].Skin != wanted)
            {
                continue;
            }
            var first = positions.Count;
            Box(bindWorld[i] + bones[i].Centre, bones[i].Size, positions, normals, indices);
            for (var v = first; v < positions.Count; v++)
            {
                joints.AddRange([(ushort)i, 0, 0, 0]);
                weights.Add(new Num.Vector4(1f, 0f, 0f, 0f));
            }
        }
        GltfBuffers.SkinnedPrimitive(mesh, material, positions.ToArray(), normals.ToArray(), joints.ToArray(), weights.ToArray(), indices.ToArray());
    }

    /// <summary>A box of four vertices per face, wound counter-clockwise seen from outside.</summary>
    internal static void Box(Num.Vector3 centre, Num.Vector3 size, List<Num.Vector3> positions, List<Num.Vector3> normals, List<uint> indices)
    {
        var h = size * 0.5f;
        Num.Vector3[] axes = [Num.Vector3.UnitX, -Num.Vector3.UnitX, Num.Vector3.UnitY, -Num.Vector3.UnitY, Num.Vector3.UnitZ, -Num.Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Num.Vector3.UnitX : Num.Vector3.UnitY;
            var w = Num.Vector3.Cross(n, u);
            u = Num.Vector3.Cross(w, n);
            var start = (uint)positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add(centre + (n + u * a + w * b) * h);
                normals.Add(n);
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
    }

    internal static void AddClips(ModelRoot model, GltfNode[] j, float scale)
    {
        // Bone indices, by name, as above.
        GltfNode hips = j[0], spine = j[1], chest = j[2], head = j[3], upperArmL = j[4], lowerArmL = j[5], upperArmR = j[6], lowerArmR = j[7];
        GltfNode upperLegL = j[8], lowerLegL = j[9], upperLegR = j[10], lowerLegR = j[11];
        var rest = s_bones[0].Offset * scale;

        var idle = Clip(model, "idle", "Loop");
        Rotate(idle, chest, (0f, X(0f)), (1f, X(3f)), (2f, X(0f)));
        Rotate(idle, upperArmL, (0f, Z(4f)), (1f, Z(7f)), (2f, Z(4f)));
        Rotate(idle, upperArmR, (0f, Z(-4f)), (1f, Z(-7f)), (2f, Z(-4f)));
        Move(idle, hips, (0f, rest), (1f, rest - new Num.Vector3(0f, 0.015f, 0f) * scale), (2f, rest));

        var run = Clip(model, "run", "Loop");
        Rotate(run, upperLegL, (0f, X(-35f)), (0.4f, X(35f)), (0.8f, X(-35f)));
        Rotate(run, upperLegR, (0f, X(35f)), (0.4f, X(-35f)), (0.8f, X(35f)));
        Rotate(run, lowerLegL, (0f, X(10f)), (0.2f, X(60f)), (0.4f, X(10f)), (0.6f, X(20f)), (0.8f, X(10f)));
        Rotate(run, lowerLegR, (0f, X(10f)), (0.2f, X(20f)), (0.4f, X(10f)), (0.6f, X(60f)), (0.8f, X(10f)));
        Rotate(run, upperArmL, (0f, X(30f)), (0.4f, X(-30f)), (0.8f, X(30f)));
        Rotate(run, upperArmR, (0f, X(-30f)), (0.4f, X(30f)), (0.8f, X(-30f)));
        Rotate(run, lowerArmL, (0f, X(-40f)), (0.8f, X(-40f)));
        Rotate(run, lowerArmR, (0f, X(-40f)), (0.8f, X(-40f)));
        Rotate(run, spine, (0f, X(-8f)), (0.8f, X(-8f)));
        var up = new Num.Vector3(0f, 0.05f, 0f) * scale;
        Move(run, hips, (0f, rest), (0.2f, rest + up), (0.4f, rest), (0.6f, rest + up), (0.8f, rest));

        var attack = Clip(model, "attack", "Once");
        Rotate(attack, upperArmR, (0f, X(0f)), (0.3f, X(150f)), (0.5f, X(20f)), (0.8f, X(0f)));
        Rotate(attack, lowerArmR, (0f, X(0f)), (0.3f, X(-30f)), (0.5f, X(0f)), (0.8f, X(0f)));
        Rotate(attack, chest, (0f, Y(0f)), (0.3f, Y(-25f)), (0.5f, Y(20f)), (0.8f, Y(0f)));

        var hit = Clip(model, "hit", "Once");
        Rotate(hit, chest, (0f, X(0f)), (0.15f, X(-20f)), (0.5f, X(0f)));
        Rotate(hit, head, (0f, X(0f)), (0.15f, X(-15f)), (0.5f, X(0f)));
        Move(hit, hips, (0f, rest), (0.15f, rest + new Num.Vector3(0f, 0f, 0.08f) * scale), (0.5f, rest));

        var die = Clip(model, "die", "ClampForever");
        Rotate(die, hips, (0f, X(0f)), (0.6f, X(-40f)), (1.2f, X(-90f)));
        Move(die, hips, (0f, rest), (0.6f, new Num.Vector3(0f, 0.7f, 0.2f) * scale), (1.2f, new Num.Vector3(0f, 0.15f, 0.5f) * scale));
        Rotate(die, upperLegL, (0f, X(0f)), (1.2f, X(20f)));
        Rotate(die, upperLegR, (0f, X(0f)), (1.2f, X(15f)));
        Rotate(die, upperArmL, (0f, Z(0f)), (1.2f, Z(70f)));
        Rotate(die, upperArmR, (0f, Z(0f)), (1.2f, Z(-70f)));

        // A guard: knees bent, arms up before the chest, a slow sway of the body.
        var fight = Clip(model, "stand_fight", "Loop");
        var low = rest - new Num.Vector3(0f, 0.06f, 0f) * scale;
        Move(fight, hips, (0f, low), (0.75f, low + new Num.Vector3(0.03f, 0f, 0f) * scale), (1.5f, low));
        Rotate(fight, spine, (0f, Y(-10f)), (0.75f, Y(10f)), (1.5f, Y(-10f)));
        Rotate(fight, upperArmL, (0f, X(-60f)), (1.5f, X(-60f)));
        Rotate(fight, upperArmR, (0f, X(-60f)), (1.5f, X(-60f)));
        Rotate(fight, lowerArmL, (0f, X(-60f)), (1.5f, X(-60f)));
        Rotate(fight, lowerArmR, (0f, X(-60f)), (1.5f, X(-60f)));
        Rotate(fight, upperLegL, (0f, X(-20f)), (1.5f, X(-20f)));
        Rotate(fight, upperLegR, (0f, X(-20f)), (1.5f, X(-20f)));
        Rotate(fight, lowerLegL, (0f, X(35f)), (1.5f, X(35f)));
        Rotate(fight, lowerLegR, (0f, X(35f)), (1.5f, X(35f)));
    }

    internal static SharpGLTF.Schema2.Animation Clip(ModelRoot model, string name, string wrap)
    {
        var a = model.CreateAnimation(name);
        a.Extras = new JsonObject { ["wrap"] = wrap, ["rate"] = 30 };
        return a;
    }

    internal static void Rotate(SharpGLTF.Schema2.Animation a, GltfNode node, params (float T, Num.Quaternion Q)[] keys) =>
        a.CreateRotationChannel(node, keys.ToDictionary(k => k.T, k => k.Q));

    internal static void Move(SharpGLTF.Schema2.Animation a, GltfNode node, params (float T, Num.Vector3 P)[] keys) =>
        a.CreateTranslationChannel(node, keys.ToDictionary(k => k.T, k => k.P));

    internal static Num.Quaternion X(float degrees) => Num.Quaternion.CreateFromAxisAngle(Num.Vector3.UnitX, degrees * MathF.PI / 180f);

    internal static Num.Quaternion Y(float degrees) => Num.Quaternion.CreateFromAxisAngle(Num.Vector3.UnitY, degrees * MathF.PI / 180f);

    internal static Num.Quaternion Z(float degrees) => Num.Quaternion.CreateFromAxisAngle(Num.Vector3.UnitZ, degrees * MathF.PI / 180f);
}
