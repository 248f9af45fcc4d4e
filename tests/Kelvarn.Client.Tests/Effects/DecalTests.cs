/*
 * Checks how decals are clipped, meshed and aged, from single polygons up to a running
 * DecalSystem. The first two tests call DecalPolygon and DecalBuilder directly; the builder
 * gathers triangles in static state through BuildFromMesh until CreateMesh turns them into a mesh.
 * The other two use Scene, which needs a live HeadlessHost, lays a Floor and starts the system.
 * They then alternate host.Step, which moves the clock, with system.Loop, which lets the system
 * act on it.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>
/// xUnit runs classes of one collection one after another, so they do not mix their triangles in
/// DecalBuilder's static state.
/// </summary>
[Collection("Engine")]
public class DecalTests
{
    /// <summary>
    /// Six outward-facing planes half a unit from the origin; what survives them all lies in the
    /// unit cube centred there.
    /// </summary>
    private static readonly Plane[] Box =
    [
        new(Vector3.Right, Vector3.Right * 0.5f), new(Vector3.Left, Vector3.Left * 0.5f),
        new(Vector3.Up, Vector3.Up * 0.5f), new(Vector3.Down, Vector3.Down * 0.5f),
        new(Vector3.Forward, Vector3.Forward * 0.5f), new(Vector3.Back, Vector3.Back * 0.5f),
    ];

    /// <summary>
    /// Feeds each cut into the next plane. Null means nothing is left and is carried through, so
    /// ClipPolygon is not called on it.
    /// </summary>
    private static DecalPolygon? ClipByBox(DecalPolygon poly)
    {
        DecalPolygon? p = poly;
        foreach (var plane in Box)
        {
            p = p == null ? null : DecalPolygon.ClipPolygon(p, plane);
        }
        return p;
    }

    /// <summary>
    /// Cutting a convex polygon with one plane adds at most one corner, so a triangle and six
    /// planes give at most 3 + 6 = 9. A polygon that needs no cut comes back as the same instance.
    /// </summary>
    [Fact]
    public void Clipping_keeps_an_inside_triangle_drops_an_outside_one_and_cuts_a_large_one_to_at_most_nine_corners()
    {
        var inside = new DecalPolygon(new Vector3(-0.2f, -0.2f, 0f), new Vector3(0.2f, -0.2f, 0f), new Vector3(0f, 0.2f, 0.1f));
        Assert.Same(inside, ClipByBox(inside));
        var outside = new DecalPolygon(new Vector3(0.6f, 0f, 0f), new Vector3(0.9f, 0f, 0f), new Vector3(0.7f, 0.3f, 0f));
        Assert.Null(DecalPolygon.ClipPolygon(outside, Box[0]));
        // A big tilted triangle through the box is cut by every plane.
        var big = new DecalPolygon(new Vector3(-3f, -1f, -0.7f), new Vector3(3f, -1.2f, 0.3f), new Vector3(0.1f, 3f, 0.9f));
        var cut = ClipByBox(big)!;
        Assert.InRange(cut.vertices.Count, 4, 9);
        Assert.All(cut.vertices, v => Assert.True(MathF.Abs(v.x) <= 0.5001f && MathF.Abs(v.y) <= 0.5001f && MathF.Abs(v.z) <= 0.5001f, v.ToString()));
    }

    [Fact]
    public void Two_receivers_sharing_an_edge_share_welded_vertices_with_averaged_normals_and_uvs_span_the_sprite()
    {
        using var host = new HeadlessHost();
        // Two quads meeting at x = 0 inside the box, one flat and one tilted up, both facing -z (towards the decal).
        Vector3[] left = [new(-0.4f, -0.4f, 0f), new(0f, -0.4f, 0f), new(0f, 0.4f, 0f), new(-0.4f, 0.4f, 0f)];
        Vector3[] right = [new(0f, -0.4f, 0f), new(0.4f, -0.4f, -0.2f), new(0.4f, 0.4f, -0.2f), new(0f, 0.4f, 0f)];
        int[] quad = [0, 2, 1, 0, 3, 2];
        DecalBuilder.BuildFromMesh(left, quad, Matrix4x4.Identity, 60f, null);
        DecalBuilder.BuildFromMesh(right, quad, Matrix4x4.Identity, 60f, null);
        var mesh = DecalBuilder.CreateMesh()!;
        // Eight corners go in and the two on the x = 0 edge are merged with their twins, leaving
        // 6; four triangles still take 12 indices.
        Assert.Equal(6, mesh.Vertices.Length);
        Assert.Equal(12, mesh.Triangles.Length);
        var shared = Array.FindIndex(mesh.Vertices, v => (v - new Vector3(0f, -0.4f, 0f)).Magnitude < 1e-4f);
        var n = mesh.Normals[shared];
        // The flat quad's normal is (0, 0, -1), the tilted one's about (-0.447, 0, -0.894).
        // Neither passes alone: the first has x = 0, the second z above -0.9. Only a blend of both
        // does.
        Assert.True(n.x < -0.01f && n.z < -0.9f, n.ToString());
        var uv = mesh.Uv[Array.FindIndex(mesh.Vertices, v => (v - left[0]).Magnitude < 1e-4f)];
        Assert.Equal((0.1f, 0.1f), (MathF.Round(uv.x, 4), MathF.Round(uv.y, 4)));
        Assert.Equal(0, DecalBuilder.vertexCount);
        // Facing away from the decal by 60 degrees or more leaves nothing.
        DecalBuilder.BuildFromMesh(left, [0, 1, 2], Matrix4x4.Identity, 60f, null);
        Assert.Null(DecalBuilder.CreateMesh());
    }

    private static GameObject Floor()
    {
        // The layer table is static, so an earlier test may already have defined the name.
        if (Layers.NameToLayer(Decal.ReceiverLayer) < 0)
        {
            Layers.Define(20, Decal.ReceiverLayer);
        }
        var floor = new GameObject("floor") { Layer = Layers.NameToLayer(Decal.ReceiverLayer) };
        var mesh = new Mesh("floor")
        {
            Vertices = [new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)],
        };
        mesh.SetIndices([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        floor.AddComponent<MeshFilter>().SharedMesh = mesh;
        floor.AddComponent<MeshRenderer>();
        floor.AddComponent<MeshCollider>().SharedMesh = mesh;
        return floor;
    }

    private static DecalSystem Scene(HeadlessHost host)
    {
        Floor();
        host.Step();
        var system = new DecalSystem(1);
        system.Init();
        system.OnEnterScene();
        return system;
    }

    /// <summary>
    /// Turns the forward axis from +z to -y, so a decal projects down onto the floor.
    /// </summary>
    private static readonly Quaternion Down = Quaternion.Euler(90f, 0f, 0f);

    [Fact]
    public void A_decal_on_the_floor_persists_then_fades_out_in_real_time_and_is_removed()
    {
        using var host = new HeadlessHost();
        var system = Scene(host);
        var sprite = Sprite.Create(new Texture2D(64, 64) { Name = "mark" });
        var decal = system.CreateDecal(sprite, 1f, 1f, 60f, new Vector3(0f, 0f, 0f), Down, 5f, 3f, 4, 1f);
        Assert.Equal("decal - mark - floor", decal.gameObject!.Name);
        Assert.NotNull(decal.mesh);
        // The mark lies on the floor, lifted a little: 0.64 units square.
        var world = decal.mesh!.Vertices.Select(v => decal.gameObject.Transform.TransformPoint(v)).ToList();
        Assert.All(world, p => Assert.InRange(p.y, 0.005f, 0.02f));
        Assert.Equal(0.64f, world.Max(p => p.x) - world.Min(p => p.x), 3);

        // Expected life is 5 s of persisting plus 3 s of fading. If the decal is not removed
        // within 12 s, gone stays 0 and the range check fails.
        var gone = 0f;
        for (var t = 0.1f; t < 12f && gone == 0f; t += 0.1f)
        {
            host.Step(0.1f);
            system.Loop();
            if (system.decals.Count == 0)
            {
                gone = t;
            }
        }
        Assert.InRange(gone, 7.8f, 8.3f);
    }

    [Fact]
    public void The_third_splat_of_a_sprite_in_one_spot_fades_the_oldest_and_a_persist_time_of_zero_keeps_it()
    {
        using var host = new HeadlessHost();
        var system = Scene(host);
        var sprite = Sprite.Create(new Texture2D(32, 32) { Name = "mark" });
        var other = Sprite.Create(new Texture2D(32, 32) { Name = "other" });
        var a = system.CreateDecal(sprite, 1f, 1f, 60f, Vector3.Zero, Down, 0f, 1f, 2, 1f);
        var b = system.CreateDecal(sprite, 1f, 1f, 60f, new Vector3(0.2f, 0f, 0f), Down, 0f, 1f, 2, 1f);
        system.CreateDecal(other, 1f, 1f, 60f, Vector3.Zero, Down, 0f, 1f, 2, 1f);
        Assert.False(a.isFading);
        // The limit here is 2 for one sprite in one spot. The decal of the other sprite did not
        // count towards it, as a was not yet fading after it.
        system.CreateDecal(sprite, 1f, 1f, 60f, new Vector3(0.1f, 0f, 0f), Down, 0f, 1f, 2, 1f);
        Assert.True(a.isFading);
        Assert.False(b.isFading);
        // Ten seconds outlast a's fade of 1 s, while b, the other sprite's decal and the newest
        // one remain because their persist time is 0.
        for (var i = 0; i < 100; i++)
        {
            host.Step(0.1f);
            system.Loop();
        }
        Assert.Equal(3, system.decals.Count);
        Assert.DoesNotContain(a, system.decals);
    }
}
