/*
 * Builds one small stage in code and either shows it in a window or tests it without one. Run
 * chooses the host, has Build create the objects and uses Sample to pose the preview effect after
 * a first frame. The window path ends by printing the drawers' screen points; the headless path
 * goes on to Exercise, whose result becomes the exit code. Stage carries the components from Build
 * to those later steps. Many positions and sizes in Build are also the figures that Exercise and
 * Points count on, so they have to change together.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo debug-scene": the scene authors' aids on a small stage: the ground grid, box outlines on a rotated and an
/// offset collider, a Bezier curve, a walker on the navigation mesh under the free-roaming camera (W, A, S, D,
/// drag to turn, Shift + wheel to zoom) and an effect posed by the preview sampler at "--sample-time SECONDS"
/// (default 0.8), whose child starts 0.5 s in. It prints where the drawers stand on the screen ("debug-scene
/// points: ...") for a screenshot check; with "--headless" it walks, drags and zooms with injected input and
/// prints what the controller did.
/// </summary>
internal static class DebugScene
{
    /// <summary>
    /// Used both for the keys of the preview's clip and for the default case of the demo: at a
    /// sample time of 0.8 s the child has been on for 0.3 s.
    /// </summary>
    public const float ChildStartsAt = 0.5f;

    /// <summary>
    /// Each kind of outline has a hue of its own, so the points printed by Points can be told apart
    /// by colour in a screenshot.
    /// </summary>
    private static readonly Color s_boxColor = new(1f, 0.85f, 0f, 1f);
    private static readonly Color s_offsetBoxColor = new(0f, 0.9f, 1f, 1f);
    private static readonly Color s_curveColor = new(1f, 0.2f, 1f, 1f);

    /// <summary>
    /// The components that Sample, Points and Exercise need again. All are required, so a new field
    /// makes Build fail to compile until it is filled.
    /// </summary>
    internal sealed class Stage
    {
        public required Camera Camera;
        public required SceneRoamingController Walker;
        public required BoxCollider Box;
        public required BoxCollider OffsetBox;
        public required SceneBezierDrawer Curve;
        public required EditorEffect Preview;
        public required ParticleSystem PreviewChild;
    }

    /// <summary>Takes "--sample-time SECONDS" from the arguments; false with an error for a bad value.</summary>
    public static bool TryTakeSampleTime(List<string> rest, out float seconds, out string? error)
    {
        seconds = 0.8f;
        error = null;
        var at = rest.IndexOf("--sample-time");
        // Without the option the default of 0.8 stands, the list is untouched and the result is
        // true.
        if (at < 0)
        {
            return true;
        }
        if (at + 1 >= rest.Count || !float.TryParse(rest[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds < 0f || seconds > 20f)
        {
            error = "--sample-time wants seconds from 0 to 20";
            return false;
        }
        // Removes the option and its value, so ["--sample-time", "1.5", "x"] gives 1.5 and leaves
        // ["x"]. After an error the list stays as it was.
        rest.RemoveRange(at, 2);
        return true;
    }

    public static int Run(RaylibHostOptions options, bool headless, float sampleTime)
    {
        if (headless)
        {
            // The headless host takes over the data root and application here and the resolution
            // on the next line; the frame limit and screenshot path in options are not passed on.
            using var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = options.DataRoot, Application = options.Application });
            host.Device.SetResolution(options.Width, options.Height, false);
            var stage = Build(sampleTime);
            // One frame runs between building and sampling, as the window path also does through
            // SampleOnce, because the sampler collects its parts on its start.
            host.Step(0.02f);
            Sample(stage, sampleTime);
            return Exercise(host, stage) ? 0 : 1;
        }
        using var window = new RaylibHost(options);
        var shown = Build(sampleTime);
        var sampler = new GameObject("Sampler").AddComponent<SampleOnce>();
        // Must be set before window.Run: SampleOnce disables itself on its first frame whether or
        // not it had something to run.
        sampler.Run = () => Sample(shown, sampleTime);
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            Console.WriteLine("debug-scene points: " + Points(shown));
        });
        return rc;
    }

    /// <summary>
    /// Creates the whole stage in the current host, so a host has to exist first. The walker starts
    /// at z = -2, and its view distance and the mesh's edge are figures that Exercise tests.
    /// </summary>
    internal static Stage Build(float sampleTime)
    {
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 8f, -14f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.12f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground");
        // Lies 0.02 under y = 0, the height of the navigation mesh and of the grid point in
        // Points, so the ground is not level with what is drawn there.
        ground.Transform.Position = new Vector3(0f, -0.02f, 0f);
        ground.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Ground(24f, 4);
        var groundMat = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "ground" };
        groundMat.SetColor("_Color", new Color(0.2f, 0.22f, 0.25f, 1f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMat;

        // The walkable area: the grid's square, baked once.
        var holder = new GameObject("NavMesh");
        // Switched off while the component is added and given its data, so the holder already has
        // its mesh when it becomes active.
        holder.SetActive(false);
        var nav = holder.AddComponent<NavMeshHolder>();
        // Two triangles share the diagonal from corner 0 to corner 2, both wound so that their
        // normals point up. The square ends at x = 10, the edge that Exercise expects the walker
        // to stop on.
        nav.NavData = NavMeshBaker.Bake([new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f)], [0, 2, 1, 0, 3, 2]);
        holder.SetActive(true);

        new GameObject("Grid").AddComponent<SceneGridDrawer>();

        var box = new GameObject("Rotated box");
        box.Transform.Position = new Vector3(-5f, 1.2f, 3f);
        box.Transform.Rotation = Quaternion.Euler(0f, 35f, 20f);
        // With the collider's size of 2 on each side this makes a box of 3 by 2 by 2, so an
        // outline that ignored scale or rotation would miss the corner printed by Points.
        box.Transform.LocalScale = new Vector3(1.5f, 1f, 1f);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2f, 2f, 2f);
        box.AddComponent<BoxColliderDrawer>().color = s_boxColor;

        var offset = new GameObject("Offset box");
        offset.Transform.Position = new Vector3(5f, 0f, 2f);
        offset.Transform.Rotation = Quaternion.Euler(0f, -25f, 0f);
        var offsetCollider = offset.AddComponent<BoxCollider>();
        offsetCollider.Size = new Vector3(3f, 1.5f, 1.5f);
        // Lifting the centre by 0.75, half the height of 1.5, puts the bottom face at y = 0. The
        // -0.5 in z moves the box off its pivot, so the outline must apply the centre before the
        // rotation.
        offsetCollider.Center = new Vector3(0f, 0.75f, -0.5f);
        offset.AddComponent<BoxColliderDrawer>().color = s_offsetBoxColor;

        var curve = new GameObject("Curve").AddComponent<SceneBezierDrawer>();
        curve.color = s_curveColor;
        // Nine points in three rows of three. In the middle row (0, 1, -4) is the midpoint of its
        // neighbours (-2, 4, -4) and (2, -2, -4), so those three lie on one line.
        curve.points.AddRange([
            new(-9f, 0.5f, -7f), new(-8f, 0.5f, -6f), new(-6f, 4f, -6f),
            new(-2f, 4f, -4f), new(0f, 1f, -4f), new(2f, -2f, -4f),
            new(6f, 4f, -6f), new(8f, 0.5f, -6f), new(9f, 0.5f, -5f),
        ]);

        var walkerGo = new GameObject("Walker");
        walkerGo.Transform.Position = new Vector3(0f, 0f, -2f);
        var body = new GameObject("Body");
        body.Transform.SetParent(walkerGo.Transform, false);
        // Half the height scale of 1.6: a unit box centred on its own origin then stands with its
        // foot at the walker's position.
        body.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        body.Transform.LocalScale = new Vector3(0.6f, 1.6f, 0.6f);
        body.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Box("walker");
        var bodyMat = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "walker" };
        bodyMat.SetColor("_Color", new Color(0.85f, 0.45f, 0.2f, 1f));
        body.AddComponent<MeshRenderer>().SharedMaterial = bodyMat;
        walkerGo.AddComponent<NavMeshAgent>();
        walkerGo.AddComponent<Animation>();
        var walker = walkerGo.AddComponent<SceneRoamingController>();
        walker.mainLight = sun.GetComponent<Light>();
        // The camera keeps its yaw and field of view; the stage's pitch looks down on the walker.
        walker.cameraParams.pitchAngle = 30f;
        // The starting point of the zoom check: Exercise expects 11.0 after the first wheel step
        // from 16, so another distance here changes that figure.
        walker.cameraParams.viewDistance = 16f;

        var (preview, child) = PreviewEffect();
        return new Stage { Camera = camera, Walker = walker, Box = collider, OffsetBox = offsetCollider, Curve = curve, Preview = preview, PreviewChild = child };
    }

    // An effect whose root animation switches its child's particles on 0.5 s in.
    private static (EditorEffect, ParticleSystem) PreviewEffect()
    {
        var root = new GameObject("Preview effect");
        root.Transform.Position = new Vector3(6f, 0.2f, -6f);
        var clip = new AnimationClip("show_child") { Length = 2f };
        // The curve finds its target by the name "Sparks", so the child object created below must
        // keep the same name.
        var curve = new ClipCurve("Sparks", ClipProperty.Active);
        curve.Keys.Add((0f, Vector4.Zero));
        // Holds the value at 0 until 1 ms before the start. With just the keys at 0 and 0.5 s, a
        // blend between keys would rise over the whole half second instead of switching.
        curve.Keys.Add((ChildStartsAt - 0.001f, Vector4.Zero));
        curve.Keys.Add((ChildStartsAt, Vector4.One));
        clip.Curves.Add(curve);
        root.AddComponent<Animation>().AddClip(clip, "show_child");
        var sparks = new GameObject("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Duration = 2f;
        ps.StartLifetime = 1.5f;
        ps.StartSpeed = 2f;
        ps.StartSize = 0.3f;
        ps.RateOverTime = 40f;
        ps.StartColor = new Color(1f, 0.6f, 0.1f, 1f);
        ps.Material = new Material(Shader.Find("Kelvarn/Unlit/Transparent")!) { Name = "sparks" };
        // Off from the beginning, in line with the clip's first key, so no particles show before
        // the effect is sampled.
        sparks.SetActive(false);
        // The sampler component goes on last, when the clip and the child it works with are in
        // place.
        return (root.AddComponent<EditorEffect>(), ps);
    }

    private static void Sample(Stage stage, float sampleTime)
    {
        // Has to come before the report, which reads the child's particle time and active state as
        // this call leaves them.
        stage.Preview.Sample(sampleTime, false, true);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "debug-scene preview: sampled at {0:0.00} s, length {1:0.00} s, child starts at {2:0.00} s, child particles {3:0.00} s in, child shown: {4}",
            sampleTime, stage.Preview.GetDuration(), stage.Preview.GetOffset(stage.PreviewChild), stage.PreviewChild.Time,
            stage.PreviewChild.GameObject.ActiveInHierarchy ? "yes" : "no"));
    }

    // Screen points (from the bottom left) on each drawer: a bright grid crossing, a corner of each box, the curve's middle.
    private static string Points(Stage stage)
    {
        string P(Vector3 world)
        {
            // Rounded to whole pixels and written in the invariant culture, so the printed "x,y"
            // pairs read the same on every machine.
            var s = stage.Camera.WorldToScreenPoint(world);
            return ((int)MathF.Round(s.x)).ToString(CultureInfo.InvariantCulture) + "," + ((int)MathF.Round(s.y)).ToString(CultureInfo.InvariantCulture);
        }
        // The numbers 6 and 5 are places in the array that BoxColliderDrawer.Corners returns, so a
        // change of its corner order moves the printed points to other corners.
        return "grid=" + P(new Vector3(-5f, 0f, 5f)) + " box=" + P(BoxColliderDrawer.Corners(stage.Box)[6])
            + " offsetbox=" + P(BoxColliderDrawer.Corners(stage.OffsetBox)[5]) + " curve=" + P(stage.Curve.GetPoint(0.5f));
    }

    /// <summary>
    /// Runs the checks in a fixed order on one stage, each starting from the state the last one
    /// left; both walks come before the drag, so they use the starting yaw. "ok &amp;=" keeps going
    /// after a failure, so every report line is printed and the result is true only if all checks
    /// held.
    /// </summary>
    private static bool Exercise(HeadlessHost host, Stage stage)
    {
        var walker = stage.Walker;
        var ok = true;
        var start = walker.Transform.Position;
        host.Device.PressKey(KeyCode.W);
        host.RunFrames(30, 0.02f);
        host.Device.ReleaseKey(KeyCode.W);
        host.Step(0.02f);
        var walked = walker.Transform.Position;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "debug-scene walk: W for 0.6 s from {0} to {1}", start, walked));
        // 30 frames of 0.02 s are 0.6 s of walking. From z = -2 the walker has to get beyond z =
        // 3.
        ok &= walked.z > start.z + 5f;

        // Far past the mesh's edge: the walker stops on it.
        host.Device.PressKey(KeyCode.D);
        // 200 frames make 4 s, long enough to reach the edge at x = 10. The check below wants x
        // above 9, so the walker really got there, and at most 10.01, which leaves a little room
        // for rounding.
        host.RunFrames(200, 0.02f);
        host.Device.ReleaseKey(KeyCode.D);
        host.Step(0.02f);
        var edge = walker.Transform.Position;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "debug-scene walk: D for 4 s stops at {0}, on the navigation mesh: {1}", edge, edge.x <= 10.01f ? "yes" : "no"));
        ok &= edge.x is > 9f and <= 10.01f;

        // The angles before the drag are kept because the check is on the change: the pitch starts
        // at 30 from Build and should end near 40.
        var yaw = walker.cameraParams.yawAngle;
        var pitch = walker.cameraParams.pitchAngle;
        host.Device.MoveMouse(new Vector2(400f, 300f));
        host.Device.PressMouse();
        host.Device.NextFrame();
        host.Device.MoveMouse(new Vector2(500f, 300f));
        host.Device.NextFrame();
        host.Device.MoveMouse(new Vector2(500f, 200f));
        host.Device.NextFrame();
        host.Device.ReleaseMouse();
        host.RunFrames(4, 0.02f);
        var turned = walker.cameraParams.yawAngle - yaw;
        var raised = walker.cameraParams.pitchAngle - pitch;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "debug-scene drag: 100 px right turns the yaw by {0:0.0} degrees, 100 px down raises the pitch by {1:0.0}", turned, raised));
        // Both moves are 100 pixels and should turn by 10 degrees, that is 0.1 degree per pixel,
        // within 0.05. The two axes are moved one after the other, so each is measured on its own.
        ok &= MathF.Abs(turned - 10f) < 0.05f && MathF.Abs(raised - 10f) < 0.05f;

        var distances = new List<string>();
        host.Device.PressKey(KeyCode.LeftShift);
        // Each step starts from the last distance. The expected figures fit 10 units per wheel
        // unit within limits of 1 and 50: 16 - 5 = 11, then 11 + 100 held at 50, then 50 - 100
        // held at 1.
        foreach (var wheel in new[] { 0.5f, -10f, 10f })
        {
            host.Device.Scroll(wheel);
            host.Step(0.02f);
            distances.Add(walker.viewDistance.ToString("0.0", CultureInfo.InvariantCulture));
        }
        host.Device.ReleaseKey(KeyCode.LeftShift);
        host.Device.Scroll(0.5f);
        host.Step(0.02f);
        var unshifted = walker.viewDistance.ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine("debug-scene zoom: Shift + wheel 0.5, -10, 10 gives view distances " + string.Join(", ", distances) + "; the wheel alone leaves " + unshifted);
        // Compares the formatted text, so the "0.0" format and the order of the wheel steps are
        // part of the check.
        ok &= string.Join(",", distances) == "11.0,50.0,1.0" && unshifted == "1.0";
        Console.WriteLine("debug-scene: " + (ok ? "all checks passed" : "a check failed"));
        return ok;
    }

    /// <summary>Poses the preview once the window's first frame ran (the sampler collects on its start).</summary>
    private sealed class SampleOnce : Behaviour
    {
        public Action? Run;

        /// <summary>
        /// Runs the action on the first frame, then drops it and disables the component, so the
        /// preview is posed once and its later state is not reset by another sample.
        /// </summary>
        protected override void OnFrame()
        {
            Run?.Invoke();
            Run = null;
            Enabled = false;
        }
    }
}
