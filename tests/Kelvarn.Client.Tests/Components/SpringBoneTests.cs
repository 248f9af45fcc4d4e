/*
 * Drives a SpringManager and its chain of SpringBones through a headless host, and checks when the
 * springs run, how the chain reacts to movement and how many steps a frame takes. The constructor
 * builds the same body for each test, with two looping clips and the links A, B and Tip. Most
 * tests play SpringManager.StartMotion and step the host once so that the manager becomes active,
 * then move the body with Run and read rotations or the manager's fields. The test of steps per
 * frame calls Simulate directly, with no motion playing.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Components;

public sealed class SpringBoneTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly GameObject mBody = new("Body");
    private readonly EngineAnimation mAnimation;
    private readonly SpringManager mManager;
    private readonly Transform mLinkA;
    private readonly Transform mLinkB;

    // A body with a guard motion and a two-link chain hanging from a point 2 up.
    public SpringBoneTests()
    {
        mHost.FrameDelta = 1f / 60f;
        mAnimation = mBody.AddComponent<EngineAnimation>();
        mAnimation.CullingType = AnimationCullingType.AlwaysAnimate;
        foreach (var name in new[] { "idle", SpringManager.StartMotion })
        {
            mAnimation.AddClip(new AnimationClip(name) { Length = 1f, WrapMode = ClipWrapMode.Loop }, name);
        }
        mManager = mBody.AddComponent<SpringManager>();
        mManager.stiffnessForce = 0.004f;
        mManager.dragForce = 0.25f;
        // The links hang along -Y, the same direction as the boneAxis set in Spring, and the 0.5
        // between A and B is the springLength asserted later.
        mLinkA = Link("A", mBody.Transform, new Vector3(0f, 2f, 0f));
        mLinkB = Link("B", mLinkA, new Vector3(0f, -0.5f, 0f));
        var tip = Link("Tip", mLinkB, new Vector3(0f, -0.5f, 0f));
        // Only A and B carry a spring. Tip is there as B's child, which is why the manager is
        // expected to find two bones.
        Spring(mLinkA, mLinkB);
        Spring(mLinkB, tip);
    }

    public void Dispose() => mHost.Dispose();

    private static Transform Link(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    private static SpringBone Spring(Transform bone, Transform? child)
    {
        var spring = bone.GameObject.AddComponent<SpringBone>();
        spring.child = child;
        spring.boneAxis = new Vector3(0f, -1f, 0f);
        return spring;
    }

    /// <summary>
    /// Turns the rest axis into world space: an unrotated bone gives (0, -1, 0), and a negative x
    /// means the link leans towards -x.
    /// </summary>
    private Vector3 AxisOf(Transform bone) => bone.Rotation * new Vector3(0f, -1f, 0f);

    private void Run(int frames, Vector3 stepPerFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            // The body moves before the step, so the manager meets the new position within the
            // same frame.
            mBody.Transform.Position += stepPerFrame;
            mHost.Step();
        }
    }

    [Fact]
    public void The_springs_wait_for_the_guard_motion_and_then_pick_up_every_bone_below()
    {
        mAnimation.Play("idle");
        Run(5, new Vector3(0.1f, 0f, 0f));
        Assert.False(mManager.mIsActive);
        Assert.Equal(Quaternion.Identity, mLinkA.Rotation);

        mAnimation.Play(SpringManager.StartMotion);
        mHost.Step();
        Assert.True(mManager.mIsActive);
        Assert.Equal(2, mManager.springBones.Count);
        // No test code fills springBones or managerRef, so both must have been set by the manager
        // when it started.
        Assert.All(mManager.springBones, b => Assert.Same(mManager, b.managerRef));
        Assert.Equal(0.5f, mManager.springBones[0].springLength, 1e-5f);
        // It stays on once started.
        mAnimation.Play("idle");
        mHost.Step();
        Assert.True(mManager.mIsActive);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Running_makes_the_chain_trail_unless_the_tips_are_carried_along(float horizonForce, bool trails)
    {
        mManager.HorizonForce = horizonForce;
        mAnimation.Play(SpringManager.StartMotion);
        mHost.Step();
        Run(20, new Vector3(0.05f, 0f, 0f));
        // Trailing means the chain points back, against the run.
        var back = -AxisOf(mLinkA).x > 0.05f;
        // The body has run 20 × 0.05 = 1 unit along +x, so a lagging link leans to -x. The margin
        // of 0.05 keeps a tiny lean from counting as trailing.
        Assert.Equal(trails, back);
    }

    [Fact]
    public void A_ratio_of_zero_freezes_the_springs_while_the_root_is_still_tracked_and_three_is_clamped_to_one()
    {
        mAnimation.Play(SpringManager.StartMotion);
        mHost.Step();
        mManager.mDynamicRatio = 0f;
        var before = mLinkA.Rotation;
        Run(10, new Vector3(0.05f, 0f, 0f));
        Assert.Equal(before, mLinkA.Rotation);
        Assert.Equal(mBody.Transform.Position, mManager.LastPos);
        // The delta covers the last frame alone, 0.05, and not the 0.5 travelled over all ten.
        Assert.Equal(0.05f, mManager.HorizonDeltaMove.x, 1e-5f);

        mManager.mDynamicRatio = 3f;
        // The limit is applied during the step, not on assignment, so the ratio is read only after
        // it.
        mHost.Step();
        Assert.Equal(1f, mManager.mDynamicRatio);
    }

    [Fact]
    public void A_bone_at_or_above_the_ratio_keeps_its_pose_and_a_bone_without_child_never_turns()
    {
        mAnimation.Play(SpringManager.StartMotion);
        mHost.Step();
        mManager.springBones[0].threshold = 1f;
        var lone = Spring(Link("Lone", mBody.Transform, new Vector3(1f, 2f, 0f)), null);
        mManager.ResetSpringBone(false);
        // Set again after the reset, so the result does not depend on the reset keeping it. The
        // ratio is held to at most 1, so a threshold of 1 is never below it.
        mManager.springBones[0].threshold = 1f;
        Run(20, new Vector3(0.05f, 0f, 0f));
        Assert.Equal(Quaternion.Identity, mLinkA.Rotation);
        Assert.Equal(0f, lone.springLength);
        Assert.Equal(Quaternion.Identity, lone.Transform.Rotation);
    }

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(120f, 1f)]
    [InlineData(25f, 2f)]
    [InlineData(24f, 2f)]
    [InlineData(20f, 3f)]
    public void Steps_per_frame_follow_the_smoothed_rate(float rate, float steps)
    {
        // Presetting fps to the rate of the frame passed in leaves the smoothing nothing to
        // change. The cases agree with 60 divided by the rate: 60 / 24 = 2.5 gives 2, 60 / 20
        // gives 3, and 120 still gets one step.
        mManager.fps = rate;
        mManager.Simulate(1f / rate);
        Assert.Equal(steps, mManager.CurrentSmooth);
    }

    [Fact]
    public void At_a_forced_25_fps_the_rate_settles_and_each_frame_takes_two_steps()
    {
        mAnimation.Play(SpringManager.StartMotion);
        // The rate is smoothed and needs a run of frames to settle; these 60 last 2.4 seconds.
        mHost.RunFrames(60, 1f / 25f);
        Assert.Equal(25f, mManager.fps, 0.5f);
        Assert.Equal(2f, mManager.CurrentSmooth);
        // A frame that took no time leaves the rate as it was.
        mManager.Simulate(0f);
        Assert.Equal(25f, mManager.fps, 0.5f);
    }
}
