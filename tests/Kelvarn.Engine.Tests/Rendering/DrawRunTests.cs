/*
 * Checks how consecutive small draws are merged into runs, at three levels. The first test renders
 * a scene and reads the recorded draws and run lengths, the second asks DrawRuns.RunEnd where a
 * run stops, and the third has RunBatches.Fill bake the draws of a run into one mesh. Merging must
 * not change the draw order, since these draws go back to front.
 */
using Kelvarn.Engine.Backend.Raylib;

namespace Kelvarn.Engine.Tests.Rendering;

public class DrawRunTests
{
    [Fact]
    public void LikeSmallDrawsInARowGoToTheDeviceAsOneRunInTheirOrder()
    {
        using var s = new RenderScene();
        var a = RenderScene.Material("Kelvarn/Particle", "blob");
        var b = RenderScene.Material("Kelvarn/Particle", "other");
        s.Camera("cam", 0f, new Vector3(0, 0, -10));
        // Back to front: a4 a3, b2, a1 a0, then one with a property block of its own and a-1.
        for (var z = 0; z <= 4; z++)
        {
            s.Box((z == 2 ? "b" : "a") + z, new Vector3(0, 0, z), z == 2 ? b : a);
        }
        // Even an empty property block keeps this draw out of a run, and it also separates a-1
        // from a1 and a0, which share its material.
        s.Box("blocked", new Vector3(0, 0, -0.5f), a).SetPropertyBlock(new PropertyBlock());
        s.Box("a-1", new Vector3(0, 0, -1), a);
        s.Host.Step();
        Assert.Equal(["a4", "a3", "b2", "a1", "a0", "blocked", "a-1"], s.Recorder.Draws.Select(d => d.Renderer!.Name));
        // The recorded runs are a4 with a3 and a1 with a0. The three draws that stand alone add no
        // entry.
        Assert.Equal([2, 2], s.Recorder.Runs);
    }

    [Fact]
    public void OnlySmallPlainMeshesOfTheSameMaterialMeshAndStateRunTogether()
    {
        using var s = new RenderScene();
        var a = RenderScene.Material("Kelvarn/Particle", "blob");
        var go = new GameObject("x");
        go.AddComponent<MeshFilter>().SharedMesh = RenderScene.Cube;
        var r1 = go.AddComponent<MeshRenderer>();
        r1.SharedMaterial = a;
        var r2 = new GameObject("y").AddComponent<MeshRenderer>();
        r2.SharedMaterial = a;
        var big = new Mesh("big") { Vertices = new Vector3[DrawRuns.MaxVertices + 1] };
        big.SetIndices([0, 1, 2]);
        DrawItem Item(MeshRenderer r, Mesh mesh, Material m) =>
            new() { Mesh = mesh, Material = m, Shader = m.Shader!, Keywords = string.Empty, Renderer = r, Matrix = Matrix4x4.Identity };
        var cube = RenderScene.Cube;
        var other = RenderScene.Material("Kelvarn/Particle", "other");
        var items = new List<DrawItem> { Item(r1, cube, a), Item(r2, cube, a), Item(r1, cube, other), Item(r1, big, a), Item(r2, big, a) };
        // RunEnd returns the index just past the run. Items 0 and 1 differ in nothing but their
        // renderer, so the run from 0 ends at 2; item 2 has another material and item 3 another
        // mesh, so the run from 2 ends at 3.
        Assert.Equal(2, DrawRuns.RunEnd(items, 0));
        Assert.Equal(3, DrawRuns.RunEnd(items, 2));
        // Too many vertices to place on the CPU.
        Assert.Equal(4, DrawRuns.RunEnd(items, 3));
        r2.ReceiveShadows = !r1.ReceiveShadows;
        Assert.Equal(1, DrawRuns.RunEnd(items, 0));
        // Shadows are made equal again so that the lightmap index is the one difference left to
        // end the run.
        r2.ReceiveShadows = r1.ReceiveShadows;
        r2.LightmapIndex = 0;
        Assert.Equal(1, DrawRuns.RunEnd(items, 0));
    }

    [Fact]
    public void ARunsMeshHoldsEachDrawsVerticesPlacedByItsMatrixInOrder()
    {
        using var s = new RenderScene();
        var a = RenderScene.Material("Kelvarn/Particle", "blob");
        var quad = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(9, 9, 9, 9)],
        };
        quad.SetIndices([0, 1, 2, 0, 2, 3]);
        // The matrices cover a plain move, a turn with a scale of 2, and a mirror in x. The
        // mirrored draw is expected to keep its index order like the others.
        var matrices = new[]
        {
            Matrix4x4.TRS(new Vector3(5, 0, 0), Quaternion.Identity, Vector3.One),
            Matrix4x4.TRS(new Vector3(0, 1, 2), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2)),
            Matrix4x4.TRS(new Vector3(-3, 0, 7), Quaternion.Identity, new Vector3(-1, 1, 1)),
        };
        var items = matrices.Select(m => new DrawItem { Mesh = quad, Material = a, Shader = a.Shader!, Matrix = m }).ToList();
        var runs = new RunBatches();
        var mesh = runs.Fill(items, 0, 3);
        // Fill takes a start and an exclusive end, so this is three quads of 6 indices each.
        Assert.Equal(18, mesh.DrawnIndexCount);
        var indices = mesh.GetIndices(0);
        for (var c = 0; c < 3; c++)
        {
            for (var i = 0; i < 4; i++)
            {
                var expected = matrices[c].MultiplyPoint3x4(quad.Vertices[i]);
                Assert.True((mesh.Vertices[c * 4 + i] - expected).SqrMagnitude < 1e-10f);
                Assert.Equal(quad.Uv[i], mesh.Uv[c * 4 + i]);
                Assert.Equal(quad.Colors[i], mesh.Colors[c * 4 + i]);
            }
            // Indices are shifted by the vertices placed before them: the second quad's become 4,
            // 5, 6, 4, 6, 7.
            Assert.Equal(quad.GetIndices(0).Select(i => i + c * 4), indices.Skip(c * 6).Take(6));
        }

        // Another run in the same frame has a mesh of its own; the next frame reuses the first and its arrays.
        var second = runs.Fill(items, 1, 3);
        Assert.NotSame(mesh, second);
        var vertices = mesh.Vertices;
        runs.Reset();
        var again = runs.Fill(items, 2, 3);
        Assert.Same(mesh, again);
        Assert.Same(vertices, again.Vertices);
        // The reused arrays still have room for three quads, so DrawnIndexCount is what limits
        // drawing to the single quad filled this time.
        Assert.Equal(6, again.DrawnIndexCount);
        Assert.True((again.Vertices[0] - matrices[2].MultiplyPoint3x4(quad.Vertices[0])).SqrMagnitude < 1e-10f);
    }
}
