/*
 * Checks the ribbon of SfxTrail and the ghost copies of TrailEffect on a headless engine whose
 * frames the tests step by hand. Holder builds a trail between a base and a tip, Swing carries it
 * along a circle, and the ribbon tests then compare the counts of raw points, smoothed points and
 * mesh vertices. The colour, size and curve checks call their functions directly, without stepping
 * a frame. The ghost test has to call Loop itself after each step, and it sets a static material
 * loader that it clears again at the end.
 */
using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Effects;

[Collection("Engine")]
public class TrailTests
{
    /// <summary>
    /// The life time of 100 s keeps points from ageing out during a test, and a maximum angle of 0
    /// lets any turn make a point. The fields are set before the step, so the first stepped frame
    /// already runs with them. That step's 0.1 s counts towards emitTime.
    /// </summary>
    private static SfxTrail Holder(HeadlessHost host, int subdivisions, float emitTime = 0f)
    {
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var go = new GameObject("blade");
        var tip = new GameObject("tip");
        tip.Transform.SetParent(go.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var trail = go.AddComponent<SfxTrail>();
        trail.baseGO = go.Transform;
        trail.tipGO = tip.Transform;
        trail.subdivisions = subdivisions;
        trail.emitTime = emitTime;
        trail.lifeTime = 100f;
        trail.maxAngle = 0f;
        host.Step(0.1f);
        return trail;
    }

    // A circle, so every step turns the path and makes a point.
    private static void Swing(HeadlessHost host, SfxTrail trail, int frames, float radius = 2f)
    {
        for (var i = 0; i < frames; i++)
        {
            // While each frame adds a point, both the count and i grow by one, so the angle
            // advances by 0.6 radians a frame, not 0.3. At radius 2 that is a move of about 1.18
            // units.
            var a = (trail.points.Count + i) * 0.3f;
            trail.Transform.Position = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            host.Step(0.1f);
        }
    }

    /// <summary>
    /// Four subdivisions put four extra points before each later raw point, so six raw points give
    /// 1 + 5 * (4 + 1) = 26. The mesh has two vertices per point used: 12 for the raw ribbon, 52
    /// for the smoothed one. With no subdivisions smoothPoints stays empty.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 6)]
    [InlineData(4, 6, 26)]
    public void Without_subdivisions_the_ribbon_uses_the_raw_points_and_with_four_each_later_point_adds_five(int subdivisions, int raw, int smooth)
    {
        using var host = new HeadlessHost();
        var trail = Holder(host, subdivisions);
        Swing(host, trail, raw);
        Assert.Equal(raw, trail.points.Count);
        Assert.Equal(subdivisions == 0 ? 0 : smooth, trail.smoothPoints.Count);
        Assert.Equal(2 * (subdivisions == 0 ? raw : smooth), trail.mesh!.Vertices.Length);
    }

    [Fact]
    public void A_holder_moving_less_than_the_minimum_distance_moves_the_last_point_instead_of_adding_one()
    {
        using var host = new HeadlessHost();
        var trail = Holder(host, 0);
        Swing(host, trail, 3);
        var count = trail.points.Count;
        var last = trail.Transform.Position;
        trail.Transform.Position = last + new Vector3(0.05f, 0f, 0f);
        host.Step(0.1f);
        Assert.Equal(count, trail.points.Count);
        Assert.Equal(last + new Vector3(0.05f, 0f, 0f), trail.points[^1].basePosition);
    }

    [Fact]
    public void An_emit_time_of_half_a_second_stops_emission_and_zero_emits_for_ever()
    {
        using var host = new HeadlessHost();
        var timed = Holder(host, 0, 0.5f);
        var endless = Holder(host, 0, 0f);
        for (var i = 0; i < 20; i++)
        {
            // The first pass ends at 0.3 s because the timed trail has already lived through its
            // own Holder step and that of the endless one. The whole loop takes it to 2.2 s, well
            // past its 0.5 s.
            host.Step(0.1f);
            if (i == 0)
            {
                // 0.3 s of frame time so far.
                Assert.True(timed.emit);
            }
        }
        Assert.False(timed.emit);
        Assert.True(endless.emit);
    }

    [Fact]
    public void Colours_fade_white_by_age_or_follow_the_colour_list_and_widths_follow_the_sizes()
    {
        using var host = new HeadlessHost();
        var trail = new GameObject("t").AddComponent<SfxTrail>();
        var c = trail.ColourAt(0.25f);
        Assert.Equal((0.75f, 0.75f, 0.75f, 0.75f), (c.r, c.g, c.b, c.a));
        trail.colors = [new Color(1f, 0f, 0f, 1f)];
        Assert.Equal(new Color(1f, 0f, 0f, 1f), trail.ColourAt(0.7f));
        trail.colors = [new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 0f)];
        Assert.Equal(0.5f, trail.ColourAt(0.5f).b, 4);
        Assert.Equal(0f, trail.SizeAt(0.5f));
        trail.sizes = [1f, 3f, 5f];
        // Three sizes span two intervals, so 0.75 falls at 0.75 * 2 = 1.5, halfway between 3 and
        // 5.
        Assert.Equal(4f, trail.SizeAt(0.75f), 4);
    }

    [Fact]
    public void Catmull_rom_over_four_nodes_with_four_slices_gives_sixteen_points_through_the_nodes()
    {
        Vector3[] nodes = [Vector3.Zero, new(1f, 0f, 0f), new(2f, 1f, 0f), new(3f, 1f, 0f)];
        var points = SfxTrail.NewCatmullRom(nodes, 4, false).ToList();
        // An open curve gives the first node and then five points per segment: 1 + 3 * 5 = 16,
        // with node k at index 5k. Closing the loop adds a fourth segment, which makes 21. A
        // single node has no segment and gives nothing.
        Assert.Equal(16, points.Count);
        Assert.Equal(nodes[1], points[5]);
        Assert.Equal(nodes[3], points[15]);
        Assert.Equal(21, SfxTrail.NewCatmullRom(nodes, 4, true).Count());
        Assert.Empty(SfxTrail.NewCatmullRom([Vector3.Zero], 4, false));
    }

    [Fact]
    public void Ghosts_every_tenth_of_a_second_living_half_a_second_keep_about_five_and_end_after_the_last()
    {
        using var host = new HeadlessHost();
        var character = new GameObject("hero");
        var mesh = new Mesh("body") { Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right] };
        mesh.SetIndices([0, 1, 2]);
        character.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        var material = new Material(Shader.Find("Kelvarn/Unlit")!) { Name = "ghost" };
        TrailEffect.ghostMaterialLoader = (_, done) => done(material);
        try
        {
            var ghosts = new TrailEffect(0.1f, 0.5f, EntityMaterialInfo.Of(character));
            Assert.Empty(ghosts.ghosts);
            var counts = new List<int>();
            for (var i = 0; i < 30; i++)
            {
                character.Transform.Position = new Vector3(i * 0.2f, 0f, 0f);
                host.Step(0.05f);
                ghosts.Loop();
                counts.Add(ghosts.ghosts.Count);
            }
            // The first 15 steps cover 0.75 s, longer than the 0.5 s a ghost lives, so births and
            // deaths are balanced from there on. 0.5 / 0.1 gives five, and the range leaves one
            // either way for frame timing.
            Assert.InRange(counts.Skip(15).Min(), 4, 6);
            Assert.InRange(counts.Skip(15).Max(), 4, 6);
            var first = ghosts.ghosts[0].subMeshList[0];
            Assert.Equal("hero(ghost)", first.Name);
            Assert.NotNull(first.GetComponent<MeshRenderer>());
            // Ghosts stay where they were made while the character runs on.
            Assert.True(first.Transform.Position.x < character.Transform.Position.x);

            // Switching off stops new ghosts but leaves the living ones to run out. The first 12
            // frames pass 0.6 s without Loop, then Loop runs again and has to clear what has
            // outlived its time.
            ghosts.IsActive = false;
            host.RunFrames(12, 0.05f);
            for (var i = 0; i < 12; i++)
            {
                host.Step(0.05f);
                ghosts.Loop();
            }
            Assert.Empty(ghosts.ghosts);
            Assert.False(ghosts.IsPlaying);
        }
        finally
        {
            TrailEffect.ghostMaterialLoader = null;
        }
    }
}
