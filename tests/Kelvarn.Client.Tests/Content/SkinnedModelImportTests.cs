/*
 * Checks the path from glTF bytes to an animated, skinned character. Two tests write a small model
 * with SharpGLTF, pass it through Import, which runs GltfImporter and opens the resulting bundle,
 * and then instantiate the prefab and inspect its bones, mesh and clip keys. The other three open
 * the built warrior bundle and check its baked crowd texture, its clip playback and its
 * spring-driven hair. Each test creates its HeadlessHost before it touches a bundle or an object,
 * and disposes it when the test ends.
 */
using System.Text.Json.Nodes;
using Kelvarn.ContentTool;
using Kelvarn.ContentTool.Generated;
using Kelvarn.ContentTool.Importers;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;
using SharpGLTF.Schema2;
using EngineAnimation = Kelvarn.Engine.Animation;
using Mesh = Kelvarn.Engine.Mesh;
using Num = System.Numerics;

namespace Kelvarn.Client.Tests.Content;

public class SkinnedModelImportTests
{
    /// <summary>
    /// Absolute tolerance of AssertIdentity and AssertNear. Checks elsewhere that pass a whole
    /// number instead are comparing to that many decimal places.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>Two bones ("Root" at z = 1 in glTF's frame, "Tip" one up), a triangle weighted across them and one clip.</summary>
    private static byte[] TwoBoneGlb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("s");
        var root = scene.CreateNode("Root");
        // Tip's offset is local to Root, so at rest Tip stands at (0, 1, 1) in glTF's frame. The
        // triangle runs from Root's position up to one unit above Tip.
        root.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Num.Vector3(0f, 0f, 1f));
        var tip = root.CreateNode("Tip");
        tip.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Num.Vector3(0f, 1f, 0f));
        var mesh = model.CreateMesh("limb");
        var material = model.CreateMaterial("m");
        material.InitializePBRMetallicRoughness();
        // Joints and weights come four to a vertex. The third vertex names joint 1 before joint 0
        // with equal weights, so the import test can see that the influences keep their written
        // order.
        GltfBuffers.SkinnedPrimitive(mesh, material,
            [new(0f, 0f, 1f), new(0.5f, 1f, 1f), new(0f, 2f, 1f)],
            [Num.Vector3.UnitZ, Num.Vector3.UnitZ, Num.Vector3.UnitZ],
            [0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0],
            [new(1f, 0f, 0f, 0f), new(0.25f, 0.75f, 0f, 0f), new(0.5f, 0.5f, 0f, 0f)],
            [0, 1, 2]);
        var skin = model.CreateSkin("skin");
        // This order gives the joint numbers above their meaning: 0 is Root and 1 is Tip. Swapping
        // the two would attach the weights to the wrong bones.
        GltfBuffers.BindAtRest(skin, [root, tip]);
        var body = scene.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = skin;
        var wave = model.CreateAnimation("wave");
        // The wrap mode travels in the animation's extras, and the import test expects it back as
        // ClipWrapMode.Loop.
        wave.Extras = new JsonObject { ["wrap"] = "Loop" };
        wave.CreateTranslationChannel(root, new Dictionary<float, Num.Vector3> { [0f] = new(0f, 0f, 1f), [1f] = new(0f, 0f, 2f) });
        wave.CreateRotationChannel(tip, new Dictionary<float, Num.Quaternion>
        {
            [0f] = Num.Quaternion.Identity,
            [1f] = Num.Quaternion.CreateFromAxisAngle(Num.Vector3.UnitZ, MathF.PI / 2f),
        });
        // With linear set to false the channel is a step curve: the scale stays 1 until t = 1 and
        // then jumps to 2. The importer has to express that jump with an extra key.
        wave.CreateScaleChannel(tip, new Dictionary<float, Num.Vector3> { [0f] = Num.Vector3.One, [1f] = new(2f, 2f, 2f) }, linear: false);
        return model.WriteGLB().ToArray();
    }

    private static Bundle Import(byte[] glb, string assetName)
    {
        // The importer takes a file path, so the bytes go to disk first. The GUID keeps tests that
        // run at the same time from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), "kv-gltf-" + Guid.NewGuid().ToString("N") + ".glb");
        File.WriteAllBytes(file, glb);
        try
        {
            var writer = new BundleWriter("test.bundle");
            GltfImporter.Import(file, assetName, writer, new ReferenceScope(new AssetCatalog(), "test.bundle", file));
            // The bundle is opened from the writer's bytes, not from the temporary file, so it
            // stays usable after the finally block has deleted that file.
            return Bundle.OpenFromMemory(writer.ToArray())!;
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void AssertIdentity(Matrix4x4 m)
    {
        // The identity matrix equals its own transpose, so the check holds whether the flat index
        // runs by rows or by columns.
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(Matrix4x4.Identity[i], m[i], Eps);
        }
    }

    private static void AssertNear(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.x, actual.x, Eps);
        Assert.Equal(expected.y, actual.y, Eps);
        Assert.Equal(expected.z, actual.z, Eps);
        Assert.Equal(expected.w, actual.w, Eps);
    }

    // A cubic-spline translation from 0 to 2 along glTF's z over 1 s with flat tangents: z(t) = 2 (3t² - 2t³).
    [Theory]
    [InlineData(10f)]
    [InlineData(4f)]
    public void A_cubic_spline_channel_is_sampled_at_the_clips_rate(float rate)
    {
        // At t = 0.25 the spline gives 2 (3/16 - 2/64) = 0.3125, where a straight line would give
        // 0.5. Comparing the keys between the ends therefore tells real spline sampling from
        // copying the two written keys.
        using var host = new HeadlessHost();
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("s");
        var root = scene.CreateNode("Root");
        var glide = model.CreateAnimation("glide");
        // The rate extra sets how many keys per second the importer writes for the spline.
        glide.Extras = new JsonObject { ["rate"] = rate };
        glide.CreateTranslationChannel(root, new Dictionary<float, (Num.Vector3 TangentIn, Num.Vector3 Value, Num.Vector3 TangentOut)>
        {
            [0f] = (Num.Vector3.Zero, Num.Vector3.Zero, Num.Vector3.Zero),
            [1f] = (Num.Vector3.Zero, new Num.Vector3(0f, 0f, 2f), Num.Vector3.Zero),
        });
        var bundle = Import(model.WriteGLB().ToArray(), "Assets/Res/Model/glide.glb");
        var copy = EngineObject.Instantiate(bundle.Load<GameObject>("Assets/Res/Model/glide.glb")!);

        var clip = Assert.Single(copy.GetComponent<EngineAnimation>()!.Clips);
        var keys = clip.Curves.Single(c => c.Property == ClipProperty.Position).Keys;
        // One second at 10 keys per second needs 11 keys, counting both ends. One more is
        // tolerated, so the accepted counts are 11 or 12 here and 5 or 6 at rate 4.
        Assert.InRange(keys.Count, (int)rate + 1, (int)rate + 2);
        Assert.Equal(1f / rate, keys[1].Time, 4);
        // The last key must sit on the clip's end, or the final pose would be cut short.
        Assert.Equal(1f, keys[^1].Time, 4);
        foreach (var (time, value) in keys)
        {
            // Our frame turns glTF's z round.
            Assert.Equal(-2f * (3f * time * time - 2f * time * time * time), value.z, 3);
        }
    }

    [Fact]
    public void A_written_gltf_imports_its_bones_weights_bind_poses_and_clip_keys_in_our_frame()
    {
        using var host = new HeadlessHost();
        var bundle = Import(TwoBoneGlb(), "Assets/Res/Model/limb.glb");
        var copy = EngineObject.Instantiate(bundle.Load<GameObject>("Assets/Res/Model/limb.glb")!);

        var renderer = copy.Transform.Find("Body")!.GetComponent<SkinnedMeshRenderer>()!;
        // The bone array must follow the skin's joint order, because the vertex weights refer to
        // bones by their index in it.
        Assert.Equal(new[] { copy.Transform.Find("Root"), copy.Transform.Find("Root/Tip") }, renderer.Bones);
        Assert.Same(copy.Transform.Find("Root"), renderer.RootBone);
        Assert.Single(renderer.SharedMaterials);
        // Import negates z, so the root written at z = 1 arrives at z = -1. The vertices and
        // position keys below are turned the same way.
        Assert.Equal(new Vector3(0f, 0f, -1f), copy.Transform.Find("Root")!.LocalPosition);

        var mesh = renderer.SharedMesh!;
        Assert.Equal(new Vector3(0.5f, 1f, -1f), mesh.Vertices[1]);
        var w = mesh.BoneWeights;
        Assert.Equal((1f, 0, 0f), (w[0].weight0, w[0].boneIndex0, w[0].weight1));
        Assert.Equal((0.25f, 0, 0.75f, 1), (w[1].weight0, w[1].boneIndex0, w[1].weight1, w[1].boneIndex1));
        // Equal weights are not reordered: bone 1 still comes first, as it was written.
        Assert.Equal((0.5f, 1, 0.5f, 0), (w[2].weight0, w[2].boneIndex0, w[2].weight1, w[2].boneIndex1));
        Assert.Equal(2, mesh.BindPoses.Length);
        // Bind poses undo the bones' rest pose: at rest every skin matrix is the identity.
        foreach (var m in renderer.ComputeSkinMatrices())
        {
            AssertIdentity(m);
        }

        var animation = copy.GetComponent<EngineAnimation>()!;
        var clip = Assert.Single(animation.Clips);
        Assert.Equal(("wave", 1f, ClipWrapMode.Loop), (clip.Name, clip.Length, clip.WrapMode));
        // The imported clip also becomes the component's default clip, as the same object and not
        // as a copy.
        Assert.Same(clip, animation.Clip);
        var position = clip.Curves.Single(c => c.Property == ClipProperty.Position);
        Assert.Equal("Root", position.Path);
        // A position key fills x, y and z of the Vector4 and leaves w at 0, as a scale key does. A
        // rotation key uses the four parts as a quaternion.
        AssertNear(new Vector4(0f, 0f, -2f, 0f), position.Keys[1].Value);
        var rotation = clip.Curves.Single(c => c.Property == ClipProperty.Rotation);
        Assert.Equal("Root/Tip", rotation.Path);
        // A quarter turn has sin 45° = cos 45° = √0.5 as its z and w parts. Negating the z axis
        // leaves a turn about z unchanged, so the sign stays positive.
        var s = MathF.Sqrt(0.5f);
        AssertNear(new Vector4(0f, 0f, s, s), rotation.Keys[1].Value);
        // A step curve holds its value until just before the next key.
        var scale = clip.Curves.Single(c => c.Property == ClipProperty.Scale);
        // The two written keys become three: scale 1 at 0, scale 1 again just before 1, and scale
        // 2 at 1. Without the middle key, interpolation would turn the jump into a ramp.
        Assert.Equal(3, scale.Keys.Count);
        AssertNear(new Vector4(1f, 1f, 1f, 0f), scale.Keys[1].Value);
        Assert.True(scale.Keys[1].Time is > 0.99f and < 1f);

        // Root moves from z = -1 to z = -2 over the second, so half way it stands at -1.5.
        clip.SampleAnimation(copy, 0.5f);
        Assert.Equal(new Vector3(0f, 0f, -1.5f), copy.Transform.Find("Root")!.LocalPosition);
        // Near the end the tip bone has turned a quarter about z; the top vertex, half on each bone, goes half way.
        clip.SampleAnimation(copy, 1f - 1e-3f);
        // The top vertex rests at (0, 2, -1). Following Root alone takes it to about (0, 2, -2)
        // and following the turned Tip to about (-1, 1, -2), so equal weights give (-0.5, 1.5,
        // -2). Sampling at exactly 1 would bring in the doubled scale and move x to -1.
        var baked = new Mesh("baked");
        renderer.BakeMesh(baked);
        var top = baked.Vertices[2];
        Assert.Equal(-0.5f, top.x, 2);
        Assert.Equal(1.5f, top.y, 2);
        Assert.Equal(-2f, top.z, 2);
    }

    /// <summary>
    /// Compares the baked texture with skin matrices computed live from the same clip at the same
    /// frame. The frame numbers count from the clip's own first row, not from the top of the
    /// texture.
    /// </summary>
    [Theory]
    [InlineData("idle", 0)]
    [InlineData("run", 6)]
    [InlineData("attack", 13)]
    [InlineData("die", 36)]
    public void A_baked_crowd_texel_holds_the_skin_matrix_of_the_sampled_clip(string clipName, int frame)
    {
        using var host = new HeadlessHost();
        var bundle = Bundle.Open(BuiltContent.Bundle("model/player/warrior.glb.bundle"))!;
        var texture = bundle.Load<Texture2D>("warrior.crowd")!;
        var table = BakedClipTable.Read(bundle.Load<TextAsset>("warrior.crowd.clips")!.Text)!;
        Assert.Equal(TextureFormat.RGBAHalf, texture.Format);
        // A row of the texture is one frame, and a bone takes three texels in it, one for each of
        // the matrix's first three rows. The four channels of a texel are the columns.
        Assert.Equal(table.BoneCount * 3, texture.Width);
        Assert.True(table.TryGet(clipName, out var entry));
        // Looking a row up by time must land on the frame itself: frame / Rate seconds into the
        // clip is that many rows below the clip's first.
        Assert.Equal(entry.Row + frame, table.Row(entry, frame / entry.Rate));

        var character = EngineObject.Instantiate(bundle.Load<GameObject>("Assets/Res/Model/Player/warrior.glb")!);
        var clip = character.GetComponent<EngineAnimation>()![clipName]!.Clip;
        clip.SampleAnimation(character, frame / entry.Rate);
        var skin = character.GetComponentsInChildren<SkinnedMeshRenderer>(true).Single().ComputeSkinMatrices();
        var texels = texture.FloatPixels!;
        var row = entry.Row + frame;
        // FloatPixels is flat with four floats to a texel. In row 0, bone 1, matrix row 2, column
        // 3 is found at (1 * 3 + 2) * 4 + 3 = 23.
        for (var b = 0; b < table.BoneCount; b++)
        {
            for (var r = 0; r < 3; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    // Half floats keep about three decimal digits.
                    Assert.Equal(skin[b][r, c], texels[((row * texture.Width) + b * 3 + r) * 4 + c], 2e-3f);
                }
            }
        }
    }

    [Fact]
    public void The_sample_character_instantiates_with_its_clips_and_a_played_clip_moves_its_bones()
    {
        using var host = new HeadlessHost();
        // The warrior prefab carries SpringManager and SpringBone components, so their types are
        // registered before it is loaded.
        SpringComponentTypes.Register();
        var bundle = Bundle.Open(BuiltContent.Bundle("model/player/warrior.glb.bundle"))!;
        var character = EngineObject.Instantiate(bundle.Load<GameObject>("Assets/Res/Model/Player/warrior.glb")!);
        var animation = character.GetComponent<EngineAnimation>()!;
        Assert.Equal(new[] { "idle", "run", "attack", "hit", "die", "stand_fight" }, animation.States.Select(s => s.Name));
        // The wrap modes are listed in the same order as the clip names above, so reordering the
        // clips means changing both lists.
        Assert.Equal(new[] { ClipWrapMode.Loop, ClipWrapMode.Loop, ClipWrapMode.Once, ClipWrapMode.Once, ClipWrapMode.ClampForever, ClipWrapMode.Loop },
            animation.Clips.Select(c => c.WrapMode));

        var renderer = character.GetComponentsInChildren<SkinnedMeshRenderer>(true).Single();
        // Twelve body bones and the four hair links.
        Assert.Equal(16, renderer.Bones.Length);
        Assert.All(renderer.Bones, b => Assert.True(b != null));
        Assert.Equal(2, renderer.SharedMaterials.Length);
        // Two sub-meshes match the two materials, one for each.
        Assert.Equal(2, renderer.SharedMesh!.SubMeshCount);
        foreach (var m in renderer.ComputeSkinMatrices())
        {
            AssertIdentity(m);
        }

        var leg = character.Transform.Find("Armature/Hips/UpperLegL/LowerLegL")!;
        // The rest rotation and the rest mesh are taken before Play, since the first step after it
        // overwrites the pose.
        var rest = leg.LocalRotation;
        var restMesh = new Mesh("rest");
        renderer.BakeMesh(restMesh);
        // No camera sees it here.
        animation.CullingType = AnimationCullingType.AlwaysAnimate;
        Assert.True(animation.Play("run"));
        host.Step(0.2f);
        Assert.NotEqual(rest, leg.LocalRotation);
        var posed = new Mesh("posed");
        renderer.BakeMesh(posed);
        // One vertex that has moved more than 0.05 is enough. It shows that the moved bones reach
        // the skinned mesh and not just the transforms.
        Assert.Contains(Enumerable.Range(0, posed.VertexCount), v => (posed.Vertices[v] - restMesh.Vertices[v]).Magnitude > 0.05f);

        // The running pose at 0.2 s is the clip's own pose there.
        var run = animation["run"]!.Clip;
        var probe = EngineObject.Instantiate(bundle.Load<GameObject>("Assets/Res/Model/Player/warrior.glb")!);
        // The probe is sampled at the state's own time and not at a literal 0.2, so both poses
        // come from the same instant and can be compared exactly.
        run.SampleAnimation(probe, animation["run"]!.Time);
        Assert.Equal(probe.Transform.Find("Armature/Hips/UpperLegL/LowerLegL")!.LocalRotation, leg.LocalRotation);
    }

    [Fact]
    public void The_sample_characters_hair_swings_once_the_guard_plays_and_trails_when_it_runs()
    {
        using var host = new HeadlessHost();
        SpringComponentTypes.Register();
        var bundle = Bundle.Open(BuiltContent.Bundle("model/player/warrior.glb.bundle"))!;
        var character = EngineObject.Instantiate(bundle.Load<GameObject>("Assets/Res/Model/Player/warrior.glb")!);
        var manager = character.GetComponent<SpringManager>()!;
        var springs = character.GetComponentsInChildren<SpringBone>(true);
        // A spring needs a child link, so four hair links carry three springs and the last link
        // has none. The order also matters below, where springs[0] has to be HairA.
        Assert.Equal(new[] { "HairA", "HairB", "HairC" }, springs.Select(s => s.GameObject.Name));
        Assert.All(springs, s => Assert.True(s.child != null && s.child.Parent == s.Transform));

        var animation = character.GetComponent<EngineAnimation>()!;
        animation.CullingType = AnimationCullingType.AlwaysAnimate;
        Assert.True(animation.Play("stand_fight"));
        // The manager is checked only after a step, which gives the newly played clip a frame to
        // take effect.
        host.Step(1f / 60f);
        Assert.True(manager.mIsActive);
        Assert.Equal(3, manager.springBones.Count);
        // Running forward (+z) swings the hair back: its links point behind the head.
        for (var i = 0; i < 30; i++)
        {
            // Moves 0.08 a frame, which is 4.8 units a second and 2.4 units over the 30 frames.
            // The move comes before the step so that the springs see it in that same frame.
            character.Transform.Position += new Vector3(0f, 0f, 0.08f);
            host.Step(1f / 60f);
        }
        var hair = character.Transform.Find("Armature/Hips/Spine/Chest/Head/HairA")!;
        // The hair's world rotation turns the bone's own axis into a world direction. A negative z
        // there points against the run.
        Assert.True((hair.Rotation * springs[0].boneAxis).z < -0.05f);
    }
}
