/*
 * Checks how a path's steps are held to the navigation mesh of PathWorld's floor, and how
 * BouncePath builds on the ground contact this reports. The first test feeds offsets straight to a
 * plain BasePath, while the bounce tests run whole paths through their child paths, a ParabolaPath
 * for each hop and a LinearPath for the slide.
 */
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Paths;

/// <summary>The step against the floor's navigation surface, and the kinds that rest on its ground and wall contact.</summary>
[Collection("Engine")]
public sealed class SurfaceContactTests
{
    /// <summary>
    /// Each row holds a name, the four SetLimitToMesh flags, the start, the offsets, whether ground
    /// and wall are hit, and the end. In "sinks on" the trajectory runs 0.5 - 0.6 - 0.2 = -0.3,
    /// more than 0.2 under the floor, though the thing itself stays at 0. With the fourth flag off
    /// the height is not held, so "free height" really ends at -0.3. "Past the edge" aims for x 22
    /// and is held at 19.75, just inside the floor's edge at 20.
    /// </summary>
    public static TheoryData<string, bool[], Vector3, Vector3[], bool, bool, Vector3> Steps => new()
    {
        // Held on the surface from below: the ground counts once the trajectory is more than 0.2 under it.
        { "held up, shallow", new[] { true, false, true, true }, new Vector3(0, 0.5f, 0), new[] { new Vector3(0, -0.6f, 0) }, false, false, new Vector3(0, 0, 0) },
        { "held up, sinks on", new[] { true, false, true, true }, new Vector3(0, 0.5f, 0), new[] { new Vector3(0, -0.6f, 0), new Vector3(0, -0.2f, 0) }, true, false, new Vector3(0, 0, 0) },
        { "free height", new[] { true, false, true, false }, new Vector3(0, 0.1f, 0), new[] { new Vector3(0, -0.4f, 0) }, true, false, new Vector3(0, -0.3f, 0) },
        { "rising", new[] { true, false, true, true }, new Vector3(0, -0.5f, 0), new[] { new Vector3(0, 0.3f, 0) }, false, false, new Vector3(0, 0, 0) },
        { "past the edge", new[] { true, true, true, false }, new Vector3(19, 0, 0), new[] { new Vector3(3, 0, 0) }, false, true, new Vector3(19.75f, 0, 0) },
        { "no limits", new[] { false, false, false, false }, new Vector3(0, 0, 0), new[] { new Vector3(30, -5, 0) }, false, false, new Vector3(30, -5, 0) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_keeps_the_limited_axes_on_the_surface_and_reports_contact(string name, bool[] l, Vector3 start, Vector3[] offsets, bool ground, bool wall, Vector3 end)
    {
        using var w = new PathWorld(floor: true);
        var path = new BasePath(PathWorld.Thing(start)) { isIgnoreFace = true };
        path.SetLimitToMesh(l[0], l[1], l[2], l[3]);
        var grounds = 0;
        var walls = new List<Vector3>();
        path.onHitGround = _ => grounds++;
        path.onHitWall = a => walls.Add((Vector3)a[0]);
        foreach (var offset in offsets)
        {
            path.SetPosOffset(offset);
        }
        Assert.True(ground == (grounds == 1), name);
        Assert.True(wall == (walls.Count == 1), name);
        PathWorld.Near(end, path.transform!.Position, 0.06f);
    }

    [Fact]
    public void Bounce_flies_at_halving_speeds_then_slides_and_stops_once()
    {
        using var w = new PathWorld(floor: true, frameDelta: 0.02f);
        w.SetTunable("resistanceAtten", "2");
        var t = PathWorld.Thing(Vector3.Zero);
        var bounce = (BouncePath)PathWorld.Make(PathType.Bounce, "[[1, 8, 0], 10, 0.5, 1, 1]", t);
        bounce.isIgnoreFace = true;
        // The height is left free, or the arcs could not leave the floor.
        bounce.SetLimitToMesh(true, true, true, false);
        var speeds = new List<float>();
        var stops = 0;
        bounce.onStop = _ => stops++;
        // The child path has already been replaced when this is raised, so it reads the speed of
        // the coming hop. -1 marks the change to sliding.
        bounce.onHitGround = _ => speeds.Add(bounce.childPath is ParabolaPath p ? p.GetYSpeed() : -1f);
        bounce.Start();
        speeds.Add(((ParabolaPath)bounce.childPath!).GetYSpeed());

        var slideStart = -1f;
        // The hops last 2 * speed / 10, so 1.6, 0.8 and 0.4 s, and the slide 0.5 s. 400 frames of
        // 0.02 s leave ample room.
        for (var i = 0; i < 400 && bounce.status == PathStatus.Play; i++)
        {
            w.Host.Step();
            bounce.Loop(Vector3.Zero);
            if (slideStart < 0 && bounce.childPath is LinearPath)
            {
                slideStart = Time.FrameTime;
            }
        }
        // 8 is read after Start and the rest at the landings. Half of 2 would be 1, which is no
        // longer flown.
        Assert.Equal(new[] { 8f, 4f, 2f, -1f }, speeds);
        Assert.Equal(1, stops);
        // h / resistanceAtten = 1 / 2 s of sliding.
        Assert.InRange(Time.FrameTime - slideStart, 0.48f, 0.56f);
        Assert.Equal(0f, t.Position.y, 2);
    }

    [Fact]
    public void A_bounce_that_never_fades_is_capped()
    {
        using var w = new PathWorld(floor: true, frameDelta: 0.02f);
        w.SetTunable("resistanceAtten", "2");
        // A factor of 1 keeps the speed at 2 on every landing, so only the cap can end the path.
        var bounce = (BouncePath)PathWorld.Make(PathType.Bounce, "[[0, 2, 0], 10, 1, 1, 1]", PathWorld.Thing(Vector3.Zero));
        bounce.Start();
        w.Run(bounce, 40f);
        Assert.Equal(PathStatus.Destroy, bounce.status);
        // The landing that passes the cap is counted too, hence the extra one.
        Assert.Equal(BouncePath.MAX_BOUNCE + 1, bounce.bounceTime);
    }
}
