/*
 * Runs whole frames through a RenderScene and checks what skinned renderers draw, how often they
 * compute their pose, and how animation behaves out of a camera's view. Leg builds the shared
 * two-bone rig with a clip that bends the knee; the draw tests turn the knee by hand, while the
 * culling tests play the clip and watch the knee. Results are read after Host.Step, from the
 * recorder's draws or from the counters on the renderer and its pose. Turn swings a camera round
 * to bring a leg behind it into view.
 */
using Kelvarn.Engine.Tests.Rendering;

namespace Kelvarn.Engine.Tests.Animation;

public sealed class SkinnedDrawTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scene, recorder and
    /// counters start fresh each time and Dispose ends them.
    /// </summary>
    private readonly RenderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A two-bone leg skinned to "hip" and "knee" under a body at <paramref name="at"/>; the clip bends the knee.</summary>
    private static (GameObject Body, Transform Knee, SkinnedMeshRenderer Skin) Leg(Vector3 at)
    {
        var body = new GameObject("body");
        body.Transform.Position = at;
        var hip = new GameObject("hip");
        var knee = new GameObject("knee");
        hip.Transform.SetParent(body.Transform, false);
        knee.Transform.SetParent(hip.Transform, false);
        knee.Transform.LocalPosition = new Vector3(0, -1, 0);
        var mesh = new Mesh("leg")
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(0, -1, 0), new Vector3(0.2f, -2, 0)],
            Normals = [Vector3.Back, Vector3.Back, Vector3.Back],
            BoneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1f },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                new BoneWeight { boneIndex0 = 1, weight0 = 1f },
            ],
        };
        mesh.SetIndices([0, 1, 2]);
        mesh.RecalculateBounds();
        // Bind poses in the body's space, so the body can stand anywhere.
        mesh.BindPoses = [hip.Transform.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix, knee.Transform.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix];
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [hip.Transform, knee.Transform];
        skin.SharedMaterials = [RenderScene.Material("Kelvarn/Lit", "lit")];
        var clip = new AnimationClip("bend") { Length = 1f, WrapMode = ClipWrapMode.Loop };
        var rotation = new ClipCurve("hip/knee", ClipProperty.Rotation);
        var bent = Quaternion.Euler(0, 0, 90);
        // Both keys hold the same bent rotation, so the clip gives 90 degrees at whatever time it
        // is sampled. A test can then tell whether the clip was applied just by comparing the knee
        // with the identity.
        rotation.Keys.Add((0f, new Vector4(bent.x, bent.y, bent.z, bent.w)));
        rotation.Keys.Add((1f, new Vector4(bent.x, bent.y, bent.z, bent.w)));
        clip.Curves.Add(rotation);
        var animation = body.AddComponent<Kelvarn.Engine.Animation>();
        // The clip is only added, not played; tests that turn the knee by hand rely on nothing
        // overwriting it.
        animation.AddClip(clip, "bend");
        return (body, knee.Transform, skin);
    }

    [Fact]
    public void The_recorded_draw_of_a_skinned_mesh_holds_its_cpu_skinned_world_vertices()
    {
        _scene.Camera("cam", 0f, new Vector3(0, -1, -10));
        var (body, knee, skin) = Leg(new Vector3(2, 0, 0));
        knee.LocalRotation = Quaternion.Euler(0, 0, 90);
        _scene.Host.Step();

        var draw = Assert.Single(_scene.Recorder.Draws);
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        Assert.Equal(3, draw.SkinnedVertices!.Length);
        for (var v = 0; v < 3; v++)
        {
            // BakeMesh gives vertices in the body's space, while the draw records world space, so
            // the body's matrix has to be applied before comparing.
            var expected = body.Transform.LocalToWorldMatrix.MultiplyPoint3x4(baked.Vertices[v]);
            Assert.Equal(expected.x, draw.SkinnedVertices[v].x, 4);
            Assert.Equal(expected.y, draw.SkinnedVertices[v].y, 4);
        }
        // The foot, all on the bent knee, swings from below the knee to beside it.
        Assert.Equal(3f, draw.SkinnedVertices[2].x, 4);
        Assert.Equal(-0.8f, draw.SkinnedVertices[2].y, 4);
    }

    // Two cameras drawing a bent leg whose mesh has two sub-meshes of one material.
    private (Transform Knee, SkinnedMeshRenderer Skin) TwoCamerasOnABentLegOfTwoSubMeshes()
    {
        _scene.Camera("cam", 0f, new Vector3(0, -1, -10));
        _scene.Camera("second", 1f, new Vector3(0, -1, -12));
        var (_, knee, skin) = Leg(new Vector3(2, 0, 0));
        skin.SharedMesh!.SetIndices([0, 1, 2], 1);
        // The second sub-mesh needs its own entry in the material list, even though it is the same
        // material. Two sub-meshes seen by two cameras then give four draws a frame.
        skin.SharedMaterials = [skin.SharedMaterials[0], skin.SharedMaterials[0]];
        knee.LocalRotation = Quaternion.Euler(0, 0, 90);
        return (knee, skin);
    }

    [Fact]
    public void The_skin_matrices_are_computed_once_per_camera_for_all_sub_meshes_and_follow_the_pose()
    {
        var (knee, skin) = TwoCamerasOnABentLegOfTwoSubMeshes();
        _scene.Host.Step();
        // The first frame's count is taken as a baseline, so the check below measures one settled
        // frame: 2 computations, one per camera, and not 4, one per draw.
        var before = skin.SkinComputations;
        _scene.Host.Step();

        // Four draws after two frames, not eight: the recorder holds those of the latest frame
        // only.
        Assert.Equal(4, _scene.Recorder.Draws.Count);
        Assert.Equal(before + 2, skin.SkinComputations);
        // Each sub-mesh is drawn in the same pose.
        Assert.Equal(_scene.Recorder.Draws[0].SkinnedVertices, _scene.Recorder.Draws[1].SkinnedVertices);
    }

    [Fact]
    public void A_renderer_drawn_by_two_cameras_and_two_sub_meshes_is_posed_once_a_frame_and_again_only_when_its_pose_changes()
    {
        var (knee, skin) = TwoCamerasOnABentLegOfTwoSubMeshes();
        _scene.Host.Step();
        // Asking for the pose after the frame must itself pose nothing, as the count of 1 below
        // includes this call.
        var pose = skin.PoseFor(skin.SharedMesh!, 0)!;
        Assert.Equal(4, _scene.Recorder.Draws.Count);
        Assert.Equal(1, pose.Posings);

        // Standing still, the next frame draws the same posing.
        _scene.Host.Step();
        Assert.Equal(1, pose.Posings);

        knee.LocalRotation = Quaternion.Euler(0, 0, 45);
        _scene.Host.Step();
        Assert.Equal(2, pose.Posings);
        // The last of the four draws is read, so the new pose must have reached the second camera
        // too. At 45 degrees the foot's offset (0.2, -1) has x = 0.2 cos 45 + sin 45, about 0.85,
        // hence 2.85 in the world.
        var foot = _scene.Recorder.Draws[3].SkinnedVertices![2];
        Assert.Equal(2f + 0.2f * MathF.Cos(MathF.PI / 4) + MathF.Sin(MathF.PI / 4), foot.x, 4);
    }

    [Theory]
    [InlineData(AnimationCullingType.BasedOnRenderers, false)]
    [InlineData(AnimationCullingType.AlwaysAnimate, true)]
    public void An_animation_off_every_camera_poses_only_when_it_always_animates(AnimationCullingType culling, bool posedOffScreen)
    {
        var cam = _scene.Camera("cam", 0f, new Vector3(0, -1, -10));
        // The camera stands at z = -10 looking along +z, so a leg at z = -30 is behind it.
        var (body, knee, _) = Leg(new Vector3(0, 0, -30));
        var animation = body.GetComponent<Kelvarn.Engine.Animation>()!;
        animation.CullingType = culling;
        animation.Play("bend");
        _scene.Host.Step(0.1f);
        _scene.Host.Step(0.1f);
        Assert.Equal(posedOffScreen, knee.LocalRotation != Quaternion.Identity);
        // Two steps of 0.1 bring the time to about 0.2. Passing 0.15 takes both of them, so the
        // clock runs on even while the pose is culled.
        Assert.True(animation["bend"]!.Time > 0.15f);

        // Once a camera sees it, it poses.
        Turn(cam);
        Assert.NotEqual(Quaternion.Identity, knee.LocalRotation);
    }

    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, true, true)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, false, true)]
    [InlineData(AnimatorCullingMode.CullCompletely, false, false)]
    public void An_animator_off_every_camera_follows_its_culling_mode(AnimatorCullingMode culling, bool posedOffScreen, bool timeRuns)
    {
        var cam = _scene.Camera("cam", 0f, new Vector3(0, -1, -10));
        var (body, knee, _) = Leg(new Vector3(0, 0, -30));
        var clip = body.GetComponent<Kelvarn.Engine.Animation>()!["bend"]!.Clip;
        // The legacy component only lends its clip here. It is disabled so that a turned knee can
        // come from the animator alone.
        body.GetComponent<Kelvarn.Engine.Animation>()!.Enabled = false;
        var animator = body.AddComponent<Animator>();
        animator.CullingMode = culling;
        var player = body.AddComponent<AnimatorStatePlayer>();
        player.Animator = animator;
        var state = player.GetOrCreateState(clip);
        player.Play(state, 0f);
        _scene.Host.Step(0.1f);
        _scene.Host.Step(0.1f);
        Assert.Equal(posedOffScreen, knee.LocalRotation != Quaternion.Identity);
        // This separates the two culled modes: CullUpdateTransforms lets time run without moving
        // the knee, CullCompletely stops the time as well.
        Assert.Equal(timeRuns, state.Time > 0.15f);

        Turn(cam);
        Assert.NotEqual(Quaternion.Identity, knee.LocalRotation);
    }

    private void Turn(Camera cam)
    {
        cam.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        // Two frames follow the turn, which leaves room for a player that learns from the first
        // frame's rendering that it is in view and poses in the second.
        _scene.Host.Step(0.1f);
        _scene.Host.Step(0.1f);
    }
}
