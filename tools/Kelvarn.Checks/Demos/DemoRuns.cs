using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo runs": many small like draws on a still stage, which the renderer sends to the GPU as runs of one draw
/// each: a grid of boxes of one material and overlapping tinted quads blended over each other (blob shadows),
/// each turned its own way so their blending order shows. "--runs-off" gives every renderer a property block of
/// its own, which keeps each draw apart: the picture must not change. Nothing moves, so two runs match frame by
/// frame. It prints "demo-runs draws: N" (the GPU draw calls of the last frame).
/// </summary>
public static class DemoRuns
{
    public static int Run(RaylibHostOptions options, bool runsOff)
    {
        using var window = new RaylibHost(options);
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 7f, -7f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 0.5f));
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.18f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        DemoResources.Start("demo-runs", () => Build(runsOff));
        return window.Run(() => Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-runs draws: {0}", Graphics.DrawCallsLastFrame)));
    }

    private static void Build(bool runsOff)
    {
        var ground = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "ground" };
        ground.SetColor("_Color", new Color(0.45f, 0.55f, 0.4f, 1f));
        Place("ground", DemoMeshes.Ground(30f, 6), ground, Vector3.Zero, Quaternion.Identity, Vector3.One, runsOff);
        var crate = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "crate" };
        crate.SetColor("_Color", new Color(0.75f, 0.55f, 0.35f, 1f));
        var box = DemoMeshes.Box("crate");
        for (var z = 0; z < 4; z++)
        {
            for (var x = 0; x < 6; x++)
            {
                Place("crate", box, crate, new Vector3(-4f + x * 1.6f, 0.3f, 1f + z * 1.4f), Quaternion.Euler(0f, x * 17f + z * 9f, 0f), new Vector3(0.6f, 0.6f, 0.6f), runsOff);
            }
        }
        var blob = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "blob", RenderQueue = 2999 };
        blob.SetColor("_Color", new Color(1f, 1f, 1f, 0.6f));
        var quad = Quad();
        for (var i = 0; i < 60; i++)
        {
            var at = new Vector3(-3.5f + (i % 12) * 0.6f, 0.02f + i * 0.0005f, -2.5f + (i / 12) * 0.45f);
            Place("blob", quad, blob, at, Quaternion.Euler(0f, i * 37f, 0f), new Vector3(1.1f, 1f, 0.8f), runsOff);
        }
    }

    // A flat quad whose corners carry different colours and strengths, so overlapping quads blend visibly in order.
    private static Mesh Quad()
    {
        var mesh = new Mesh("blob quad")
        {
            Vertices = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)],
            Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Colors = [new Color32(255, 40, 40, 255), new Color32(40, 255, 40, 160), new Color32(40, 40, 255, 255), new Color32(250, 250, 40, 90)],
        };
        mesh.SetIndices([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Place(string name, Mesh mesh, Material material, Vector3 at, Quaternion rotation, Vector3 scale, bool apart)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        if (apart)
        {
            renderer.SetPropertyBlock(new PropertyBlock());
        }
    }
}
