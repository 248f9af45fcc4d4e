/*
 * Checks keyframed animation on a headless host, from sampling one clip to cross-fades, culling,
 * the Animator state player and mesh skinning. Rig builds a root with a child named arm, and the
 * clips from Slide and Turn aim at that child by name, so a test reads the pose straight off the
 * arm's transform. Time passes in _host.Step, given in seconds; clip times and fade weights add up
 * over the steps, so changing one shifts the numbers after it. Sampling a clip directly and baking
 * a mesh need no step.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A root with an "arm" child; the clip moves the arm from x 0 to 2 over 1 s and turns it 90 degrees about y.</summary>
    private static (GameObject Root, Transform Arm) Rig()
    {
        // No clip is made here. The child's name is what ties it to the clips, whose curves are
        // bound to "arm"; rename one and the pose stays at rest.
        var root = new GameObject("root");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        return (root, arm.Transform);
    }

    /// <summary>
    /// The arm covers a quarter of the way in the first half and the rest in the second, so a test
    /// can tell the key in the middle from a straight line. With 2 as target, x is 0.5 at half time
    /// and (0.5 + 2) / 2 = 1.25 at three quarters.
    /// </summary>
    private static AnimationClip Slide(string name, float to, ClipWrapMode wrap = ClipWrapMode.Default, float length = 1f)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = wrap };
        var position = new ClipCurve("arm", ClipProperty.Position);
        position.Keys.Add((0f, new Vector4(0, 0, 0, 0)));
        position.Keys.Add((length * 0.5f, new Vector4(to * 0.25f, 0, 0, 0)));
        position.Keys.Add((length, new Vector4(to, 0, 0, 0)));
        clip.Curves.Add(position);
        var rotation = new ClipCurve("arm", ClipProperty.Rotation);
        var turned = Quaternion.Euler(0, 90, 0);
        rotation.Keys.Add((0f, new Vector4(0, 0, 0, 1)));
        rotation.Keys.Add((length, new Vector4(turned.x, turned.y, turned.z, turned.w)));
        clip.Curves.Add(rotation);
        return clip;
    }

    /// <summary>
    /// The wrap mode first maps the time into the clip, then the keys give x. Loop turns 2.5 into
    /// 0.5, PingPong runs back from 1 so that 1.75 becomes 0.25, and Once and ClampForever hold the
    /// end pose past the length.
    /// </summary>
    [Theory]
    [InlineData(ClipWrapMode.Once, 0f, 0f)]
    [InlineData(ClipWrapMode.Once, 0.5f, 0.5f)]
    [InlineData(ClipWrapMode.Once, 0.25f, 0.25f)]
    [InlineData(ClipWrapMode.Once, 0.75f, 1.25f)]
    [InlineData(ClipWrapMode.Once, 1f, 2f)]
    [InlineData(ClipWrapMode.Once, 1.5f, 2f)]
    [InlineData(ClipWrapMode.ClampForever, 3f, 2f)]
    [InlineData(ClipWrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(ClipWrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(ClipWrapMode.PingPong, 1.5f, 0.5f)]
    [InlineData(ClipWrapMode.PingPong, 1.75f, 0.25f)]
    public void AClipSampledAtATimeGivesItsKeyFramedPose(ClipWrapMode wrap, float time, float x)
    {
        var (root, arm) = Rig();
        var clip = Slide("slide", 2f, wrap);

        clip.SampleAnimation(root, time);

        Assert.Equal(x, arm.LocalPosition.x, 4);
    }

    [Fact]
    public void RotationsAreSphericallyInterpolatedBetweenKeys()
    {
        var (root, arm) = Rig();
        Slide("slide", 2f).SampleAnimation(root, 0.5f);
        Assert.Equal(45f, arm.LocalEulerAngles.y, 2);
    }

    [Fact]
    public void ACharacterPlayedOnItsFirstFrameIsPosedBeforeItsFirstDrawThenCulledOffScreen()
    {
        var eye = new GameObject("eye") { Tag = Tags.MainCamera };
        eye.Transform.Position = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>();
        var (root, arm) = Rig();
        var quad = new Mesh("quad") { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)] };
        quad.SetIndices([0, 1, 2]);
        // Culling goes by what the camera can see, so the mesh needs its bounds before the first
        // step.
        quad.RecalculateBounds();
        arm.GameObject.AddComponent<MeshFilter>().SharedMesh = quad;
        arm.GameObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kelvarn/Particle")!);
        // Written as Engine.Animation because plain Animation would mean this test's own
        // namespace.
        var player = root.AddComponent<Engine.Animation>();
        Assert.Equal(AnimationCullingType.BasedOnRenderers, player.CullingType);
        player.AddClip(Slide("slide", 2f, ClipWrapMode.Loop), "slide");
        player.Play("slide");

        _host.Step(0.25f);
        Assert.Equal(0.25f, arm.LocalPosition.x, 3);
        Assert.Contains(_host.Recorder.Draws, d => d.Mesh == "quad");

        // Seen, it goes on; turned away from, it holds its pose.
        _host.Step(0.25f);
        Assert.Equal(0.5f, arm.LocalPosition.x, 3);
        eye.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        _host.Step(0.25f);
        _host.Step(0.25f);
        // The two steps off screen may add one update at most: x is 0.5 if the pose was held at
        // once and 1.25 if one more step got through. A second would bring the clip to 1 s, where
        // x is 0 or 2, outside the range.
        Assert.InRange(arm.LocalPosition.x, 0.5f, 1.25f);
    }

    /// <summary>
    /// A clip that only turns the arm. Given a single key, it holds that rotation for its whole
    /// length.
    /// </summary>
    private static AnimationClip Turn(string name, params (float Time, Vector4 Rotation)[] keys)
    {
        var clip = new AnimationClip(name) { Length = 1f, WrapMode = ClipWrapMode.Loop };
        var rotation = new ClipCurve("arm", ClipProperty.Rotation);
        foreach (var key in keys)
        {
            rotation.Keys.Add(key);
        }
        clip.Curves.Add(rotation);
        return clip;
    }

    private static Vector4 Yaw(float degrees)
    {
        var q = Quaternion.Euler(0, degrees, 0);
        return new Vector4(q.x, q.y, q.z, q.w);
    }

    // Half way through a cross-fade between a clip turning 0 to 90 degrees and one holding a turn: the clip is
    // sampled spherically between its keys (a quarter in is 22.5 degrees, not the 21.6 a straight blend gives),
    // and a hold written with the opposite sign (the same turn) neither cancels nor flips it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CrossFadedTurnsAreSphericalAndSignBlind(bool negated)
    {
        const float held = 45f;
        var (root, arm) = Rig();
        var player = root.AddComponent<Engine.Animation>();
        // This rig has no renderer, so the default culling by renderers would have nothing to go
        // by.
        player.CullingType = AnimationCullingType.AlwaysAnimate;
        player.AddClip(Turn("turn", (0f, Yaw(0)), (1f, Yaw(90))), "turn");
        var hold = Yaw(held);
        player.AddClip(Turn("hold", (0f, negated ? -hold : hold)), "hold");
        player.Play("hold");
        _host.Step(0.05f);
        Assert.Equal(held, arm.LocalEulerAngles.y, 2);

        player.CrossFade("turn", 0.2f);
        // Set after the fade has begun, so that the 0.1 s step below ends at clip time 0.25, a
        // quarter of the turn. The same step is half of the 0.2 s fade, which gives both clips a
        // weight of 0.5.
        player["turn"]!.Time = 0.15f;
        _host.Step(0.1f);

        Assert.Equal(0.5f, player["turn"]!.Weight, 3);
        Assert.Equal(0.25f, player["turn"]!.Time, 3);
        // Equal weights of 22.5 and 45 degrees meet at 33.75.
        Assert.Equal(33.75f, arm.LocalEulerAngles.y, 1);
    }

    [Fact]
    public void ACrossFadeBlendsAtItsMidPointAndStopsTheOldState()
    {
        var (root, arm) = Rig();
        var player = root.AddComponent<Engine.Animation>();
        player.CullingType = AnimationCullingType.AlwaysAnimate;
        // A target of 0 keeps the arm at x 0 throughout. The player finds the state by the name
        // given to AddClip, "idle", and not by the clip's own name.
        player.AddClip(Slide("hold0", 0f, ClipWrapMode.Loop), "idle");
        var run = new AnimationClip("run") { Length = 1f, WrapMode = ClipWrapMode.Loop };
        var constant = new ClipCurve("arm", ClipProperty.Position);
        constant.Keys.Add((0f, new Vector4(4, 0, 0, 0)));
        run.Curves.Add(constant);
        player.AddClip(run, "run");
        player.Play("idle");
        _host.Step(0.1f);

        player.CrossFade("run", 0.3f);
        _host.Step(0.15f);

        Assert.Equal(0.5f, player["run"]!.Weight, 3);
        Assert.Equal(0.5f, player["idle"]!.Weight, 3);
        // idle is at x 0.25 * 0.5 at t 0.25 (between its first keys), run at 4: the mid-point blend.
        var idleX = 0.5f * 0.25f * 0f;
        Assert.Equal((idleX + 4f) * 0.5f, arm.LocalPosition.x, 2);

        _host.Step(0.15f);
        // The two steps of 0.15 s just fill the 0.3 s fade; this small one carries it clearly past
        // the end. The old state is then stopped and set back to time 0.
        _host.Step(0.01f);
        Assert.False(player.IsPlaying("idle"));
        Assert.Equal(0f, player["idle"]!.Time);
        Assert.True(player.IsPlaying("run"));
        Assert.Equal(4f, arm.LocalPosition.x, 4);
    }

    [Fact]
    public void EndRulesOnceStopsAtTimeZeroClampForeverPassesOneLoopGoesOn()
    {
        var (root, _) = Rig();
        var player = root.AddComponent<Engine.Animation>();
        player.AddClip(Slide("a", 1f, ClipWrapMode.Once), "once");
        player.AddClip(Slide("b", 1f, ClipWrapMode.ClampForever), "clamp");
        player.AddClip(Slide("c", 1f, ClipWrapMode.Loop), "loop");
        // Separate layers let the three states run side by side, so one loop of steps can test
        // them together.
        player["clamp"]!.Layer = 1;
        player["loop"]!.Layer = 2;
        player.Play("once");
        player.Play("clamp");
        player.Play("loop");

        for (var i = 0; i < 6; i++)
        {
            _host.Step(0.25f);
        }

        Assert.False(player.IsPlaying("once"));
        // Six steps of 0.25 s make 1.5 s. The once state ended at 1 s and was rewound, the clamped
        // one still counts past its end, and the looping one reports its full 1.5 s, not the
        // wrapped 0.5.
        Assert.Equal(0f, player["once"]!.NormalizedTime);
        Assert.True(player.IsPlaying("clamp"));
        Assert.True(player["clamp"]!.NormalizedTime > 1f);
        Assert.True(player.IsPlaying("loop"));
        Assert.Equal(1.5f, player["loop"]!.Time, 3);
    }

    [Fact]
    public void AStatePlayerFadesAtAFixedSpeedAndReportsItsLayerClips()
    {
        var (root, arm) = Rig();
        var animator = root.AddComponent<Animator>();
        var player = root.AddComponent<AnimatorStatePlayer>();
        player.Animator = animator;
        var idle = player.GetOrCreateState(Slide("idle", 0f, ClipWrapMode.Loop));
        var walk = player.GetOrCreateState(Slide("walk", 2f, ClipWrapMode.Loop));
        // Asking again with the same clip returns the state already made, so its weight and time
        // are not split over two.
        Assert.Same(idle, player.GetOrCreateState(idle.Clip));

        player.Play(idle, 0f);
        _host.Step(0.1f);
        player.Play(walk, 0.5f);
        // Half of the 0.5 s fade, so both weights are 0.5 and the layer reports both clips, the
        // older one first.
        _host.Step(0.25f);

        Assert.Equal(0.5f, walk.Weight, 3);
        Assert.Equal(0.5f, idle.Weight, 3);
        var infos = animator.GetCurrentAnimatorClipInfo(0);
        Assert.Equal(["idle", "walk"], infos.Select(i => i.Clip.Name));
        Assert.Empty(animator.GetCurrentAnimatorClipInfo(1));

        // This brings the fade to 0.55 s, past its end: idle stops and walk has the full weight.
        _host.Step(0.3f);
        Assert.False(idle.IsPlaying);
        Assert.Equal(1f, walk.Weight);
        Assert.True(walk.IsValid);
        Assert.NotEqual(0f, arm.LocalPosition.x);
    }

    [Fact]
    public void BakeMeshEqualsSkinningTheVerticesByHand()
    {
        var root = new GameObject("body");
        var hip = new GameObject("hip");
        var knee = new GameObject("knee");
        hip.Transform.SetParent(root.Transform, false);
        knee.Transform.SetParent(hip.Transform, false);
        knee.Transform.LocalPosition = new Vector3(0, -1, 0);
        var mesh = new Mesh("leg")
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(0, -1, 0), new Vector3(0, -2, 0)],
            Normals = [Vector3.Right, Vector3.Right, Vector3.Right],
            BoneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1f },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                new BoneWeight { boneIndex0 = 1, weight0 = 1f },
            ],
        };
        mesh.SetIndices([0, 1, 2]);
        // The bind poses must be taken before the knee is bent. Taken afterwards, they would
        // cancel the bend and the baked mesh would equal the source.
        mesh.BindPoses = [hip.Transform.WorldToLocalMatrix, knee.Transform.WorldToLocalMatrix];
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [hip.Transform, knee.Transform];
        skin.RootBone = hip.Transform;

        // Pose: the knee bends 90 degrees about z.
        knee.Transform.LocalRotation = Quaternion.Euler(0, 0, 90);
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);

        // Skinning takes a vertex into the bone's space at bind time and back out with the bone's
        // present pose. The hip has not moved, so its own matrix changes nothing and is left out
        // below.
        var kneeMatrix = knee.Transform.LocalToWorldMatrix * mesh.BindPoses[1];
        var expected2 = kneeMatrix.MultiplyPoint3x4(mesh.Vertices[2]);
        // This vertex is half hip and half knee, but it sits on the knee's pivot, so the bend
        // leaves it at (0, -1, 0).
        var expected1 = (mesh.Vertices[1] + kneeMatrix.MultiplyPoint3x4(mesh.Vertices[1])) * 0.5f;
        AssertClose(mesh.Vertices[0], baked.Vertices[0]);
        AssertClose(expected1, baked.Vertices[1]);
        AssertClose(expected2, baked.Vertices[2]);
        // Worked out without the matrices, as a check on the formula too: the vertex hangs (0, -1,
        // 0) below the knee, 90 degrees about z turn that into (1, 0, 0), and the knee at (0, -1,
        // 0) makes it (1, -1, 0). The normal turns from right to up in the same way.
        AssertClose(new Vector3(1, -1, 0), baked.Vertices[2]);
        AssertClose(Vector3.Up, baked.Normals[2]);
        Assert.Equal([0, 1, 2], baked.GetIndices(0));
    }

    /// <summary>
    /// Compares to four decimals, as the rotations leave small rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.z, actual.z, 4);
    }
}
