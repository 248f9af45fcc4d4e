/*
 * Drives a roaming camera controller, an effect preview and a camera preview on a headless host,
 * and compares the result with values worked out by hand. The roaming tests share the Roaming
 * fixture, feed keys, mouse and wheel into the host's device and then step frames, since input
 * acts only when a frame runs. The effect tests build small hierarchies whose clips switch
 * inactive children on, step one frame, then call Sample with a time and read back the start
 * offsets. The camera preview is driven by calling OnValidate directly, without a frame.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Debug;

public sealed class SceneToolTests
{
    private sealed class Roaming : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host exists before the first
        /// GameObject is created.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly SceneRoamingController Controller;
        public readonly Animation Animation;

        public Roaming()
        {
            Camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var walker = new GameObject("walker");
            Animation = walker.AddComponent<Animation>();
            // The clip's own name is "run", but it is registered and queried as "run_normal"; the
            // tests ask IsPlaying for the registered name.
            Animation.AddClip(new AnimationClip("run") { Length = 1f }, "run_normal");
            Animation.AddClip(new AnimationClip("stand") { Length = 1f }, "stand_fight");
            Controller = walker.AddComponent<SceneRoamingController>();
            // One frame passes before a test touches the controller, so each test starts from a
            // controller that has already run once, with its view distance at 15.
            Host.Step(0.1f);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void WalkingFollowsTheCameraYawAndOpposedKeysCancel()
    {
        using var r = new Roaming();
        r.Controller.cameraParams.yawAngle = 90f;
        r.Controller.UpdateCamera(true);
        r.Host.Device.PressKey(KeyCode.W);
        r.Host.Step(0.1f);
        // Yaw 90: forward is +x; 10 units a second for 0.1 s.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), r.Controller.Transform.Position) < 1e-3f, r.Controller.Transform.Position.ToString());
        Assert.True(r.Animation.IsPlaying("run_normal"));

        // W is still held here, so both keys are down: the position must not change at all, yet
        // the run clip keeps playing, because it depends on keys being held and not on movement.
        r.Host.Device.PressKey(KeyCode.S);
        var before = r.Controller.Transform.Position;
        r.Host.Step(0.1f);
        Assert.Equal(before, r.Controller.Transform.Position);
        Assert.True(r.Animation.IsPlaying("run_normal"));

        r.Host.Device.ReleaseKey(KeyCode.W);
        r.Host.Device.ReleaseKey(KeyCode.S);
        r.Host.Step(0.1f);
        Assert.True(r.Animation.IsPlaying("stand_fight"));
    }

    /// <summary>
    /// Yaw and pitch changes are relative to the starting angles. The limits imply a starting pitch
    /// of 20: dragging 1000 pixels up asks for 100 degrees more and stops at 89, a change of 69.
    /// Dragging the same distance down ends at 1, a change of -19.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, false, 10f, 0f)]
    [InlineData(0f, -100f, false, 0f, 10f)]
    [InlineData(0f, -1000f, false, 0f, 69f)]
    // Clamped to 0, placed (and so measured back) as 1 degree.
    [InlineData(0f, 1000f, false, 0f, -19f)]
    [InlineData(0f, -100f, true, 0f, 0f)]
    public void ADragTurnsTheViewATenthOfADegreePerPixel(float dx, float dy, bool lockPitch, float yawChange, float pitchChange)
    {
        using var r = new Roaming();
        r.Controller.lockPitchAngle = lockPitch;
        var startYaw = r.Controller.cameraParams.yawAngle;
        var startPitch = r.Controller.cameraParams.pitchAngle;
        r.Host.Device.MoveMouse(new Vector2(500f, 300f));
        r.Host.Device.PressMouse();
        // The press at (500, 300) and the move fall in different device frames, so the drag is
        // measured from the pressed position and not from wherever the mouse was before.
        r.Host.Device.NextFrame();
        r.Host.Device.MoveMouse(new Vector2(500f + dx, 300f + dy));
        r.Host.RunFrames(2, 0.02f);
        Assert.Equal(startYaw + yawChange, r.Controller.cameraParams.yawAngle, 2);
        Assert.Equal(startPitch + pitchChange, r.Controller.cameraParams.pitchAngle, 2);
        Assert.InRange(r.Controller.cameraParams.pitchAngle, 0f, 89f);
    }

    /// <summary>
    /// One wheel unit is worth 10 units of distance, and a positive wheel moves closer: 15 - 0.5 *
    /// 10 = 10. A wheel of -10 asks for 115 and stops at 50, a wheel of 10 asks for -85 and stops
    /// at 1. Without shift the wheel changes nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 10f)]
    [InlineData(true, -10f, 50f)]
    [InlineData(true, 10f, 1f)]
    [InlineData(false, 0.5f, 15f)]
    public void ShiftAndTheWheelZoomWithinTheLimits(bool shift, float wheel, float distance)
    {
        using var r = new Roaming();
        Assert.Equal(15f, r.Controller.viewDistance, 3);
        if (shift)
        {
            r.Host.Device.PressKey(KeyCode.LeftShift);
        }
        r.Host.Device.Scroll(wheel);
        r.Host.Step(0.02f);
        Assert.Equal(distance, r.Controller.viewDistance, 3);
    }

    [Fact]
    public void APitchOfZeroIsPlacedAsOneDegree()
    {
        using var r = new Roaming();
        // The angle is written straight into the parameters, past the drag handling, so the one
        // degree read back comes from the placement in UpdateCamera itself.
        r.Controller.cameraParams.pitchAngle = 0f;
        r.Controller.UpdateCamera(true);
        Assert.Equal(1f, r.Camera.Transform.EulerAngles.x, 2);
    }

    /// <summary>
    /// Whole turns are added or taken away: 190 - 360 = -170 and -190 + 360 = 170. The case -540
    /// shows that the lower edge belongs to the range, as it gives -180 and not 180.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-540f, -180f)]
    [InlineData(720f, 0f)]
    [InlineData(-190f, 170f)]
    public void AnglesWrapIntoPlusMinus180(float angle, float wrapped) => Assert.Equal(wrapped, SceneRoamingController.GetAngleRestricted(angle), 3);

    // root (animation: switches "child" on at 0.5 s) / child (particles)
    private static (EditorEffect Effect, ParticleSystem Child, ParticleSystem Root) DelayedEffect()
    {
        var root = new GameObject("fx");
        var rootPs = root.AddComponent<ParticleSystem>();
        rootPs.Duration = 1f;
        var clip = new AnimationClip("show") { Length = 2f };
        var curve = new ClipCurve("child", ClipProperty.Active);
        curve.Keys.Add((0f, Vector4.Zero));
        // The second zero key leaves only the last millisecond before 0.5 s for the value to
        // change, so the switch time is sharp.
        curve.Keys.Add((0.499f, Vector4.Zero));
        curve.Keys.Add((0.5f, Vector4.One));
        clip.Curves.Add(curve);
        root.AddComponent<Animation>().AddClip(clip, "show");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.Duration = 3f;
        // The child starts inactive, so only the clip can switch it on; otherwise there would be
        // no delay to find.
        child.SetActive(false);
        return (root.AddComponent<EditorEffect>(), ps, rootPs);
    }

    [Fact]
    public void ThePreviewStartsADelayedChildFromTheMomentItBecomesActive()
    {
        using var host = new HeadlessHost();
        var (effect, child, rootPs) = DelayedEffect();
        // The effect gathers its pieces during a frame, so sampling comes after this step.
        host.Step(0.02f);

        // At time 0 the child is still off, so its offset can't be known yet. The sample at 0.6
        // passes the switch at 0.5, which fixes the offset and puts the child's clock at 0.6 - 0.5
        // = 0.1.
        effect.Sample(0f, false, true);
        Assert.False(effect.isOffsetTimeCalculated);
        effect.Sample(0.6f, false, true);
        Assert.True(effect.isOffsetTimeCalculated);
        Assert.InRange(effect.GetOffset(child), 0.49f, 0.51f);
        Assert.Equal(0f, effect.GetOffset(rootPs));
        Assert.InRange(child.Time, 0.08f, 0.12f);
        Assert.True(child.GameObject.ActiveInHierarchy);
        // The longest piece decides: 3 for the child against 2 for the clip and 1 for the root.
        // The child's 0.5 offset is not added.
        Assert.Equal(3f, effect.GetDuration());

        // With the second argument true the child's clock stays near 0.1, where a plain sample
        // would take it to 1.5 - 0.5 = 1.
        effect.Sample(1.5f, true, true);
        Assert.InRange(child.Time, 0.08f, 0.12f);
    }

    /// <summary>
    /// Builds a clip that switches the object at the path on at the given second. The time must be
    /// above 0.001, or the second key would not come after the first, and below the clip length of
    /// 2.
    /// </summary>
    private static AnimationClip ShowAt(string path, float at)
    {
        var clip = new AnimationClip("show " + path) { Length = 2f };
        var curve = new ClipCurve(path, ClipProperty.Active);
        curve.Keys.Add((0f, Vector4.Zero));
        curve.Keys.Add((at - 0.001f, Vector4.Zero));
        curve.Keys.Add((at, Vector4.One));
        clip.Curves.Add(curve);
        return clip;
    }

    [Fact]
    public void APartBelowADelayedAnimationIsTimedInTheNextPassOnItsParentsClock()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("fx");
        root.AddComponent<Animation>().AddClip(ShowAt("child", 0.5f), "show");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Animation>().AddClip(ShowAt("grand", 0.3f), "show");
        var grand = new GameObject("grand");
        grand.Transform.SetParent(child.Transform, false);
        var ps = grand.AddComponent<ParticleSystem>();
        // No curve names this object, so it is never switched on and its offset stays 0.
        var never = new GameObject("never").AddComponent<ParticleSystem>();
        never.Transform.SetParent(root.Transform, false);
        never.GameObject.SetActive(false);
        grand.SetActive(false);
        child.SetActive(false);
        var effect = root.AddComponent<EditorEffect>();
        host.Step(0.02f);

        // One sample at 1 s has to time both levels. The child comes on at 0.5, and its own clip,
        // running from that moment, switches the grandchild on 0.3 later, so the grandchild's
        // offset from the root is 0.8.
        effect.Sample(1f, false, true);
        Assert.InRange(effect.GetOffset(child.GetComponent<Animation>()!), 0.49f, 0.51f);
        Assert.InRange(effect.GetOffset(ps), 0.79f, 0.81f);
        Assert.Equal(0f, effect.GetOffset(never));
    }

    [Fact]
    public void ScaleActsOnceTheEffectPiecesAreCollected()
    {
        using var host = new HeadlessHost();
        var (effect, _, _) = DelayedEffect();
        // Before the first frame no pieces are collected and the call leaves the scale at one. The
        // same call after the frame gives exactly 2, so the early call has not been added on top.
        effect.Scale(2f);
        Assert.Equal(Vector3.One, effect.Transform.LocalScale);
        host.Step(0.02f);
        effect.Scale(2f);
        Assert.Equal(new Vector3(2f, 2f, 2f), effect.Transform.LocalScale);
    }

    [Theory]
    // d = sqrt(5^2 + (5 / tan 30)^2) = 10: yaw 0 puts the camera behind the object (toward -z), yaw 90 toward +x.
    [InlineData(0f, 30f, 5f, 0f, 6f, -5.660254f)]
    [InlineData(90f, 30f, 5f, 8.660254f, 6f, 3f)]
    // A pitch of 0 is placed as 1 degree: 0.1 up gives a distance of about 5.73.
    [InlineData(0f, 0f, 0.1f, 0f, 1.1f, -2.729f)]
    public void ThePreviewPlacesTheCameraFromYawPitchAndHeightLookingAtTheObject(float yaw, float pitch, float height, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var preview = new GameObject("preview").AddComponent<CameraPreview>();
        // With the offset the camera looks at (0, 1, 3). For yaw 0, pitch 30 and height 5 it
        // stands 5 above that and 5 / tan 30 = 8.66 behind it: y = 6, z = 3 - 8.66 = -5.66.
        preview.Transform.Position = new Vector3(0f, 0f, 3f);
        (preview.offset, preview.yawAngle, preview.pitchAngle, preview.height) = (new Vector3(0f, 1f, 0f), yaw, pitch, height);
        preview.OnValidate();
        Assert.Same(camera.Transform, preview.mCamera);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), camera.Transform.Position) < 2e-3f, camera.Transform.Position.ToString());
        // The position alone would not show a wrong rotation, so the forward vector is compared
        // with the direction to the target; a dot product above 0.9999 allows less than one
        // degree.
        var toTarget = (new Vector3(0f, 1f, 3f) - camera.Transform.Position).Normalized;
        Assert.True(Vector3.Dot(toTarget, camera.Transform.Forward) > 0.9999f);
    }
}
