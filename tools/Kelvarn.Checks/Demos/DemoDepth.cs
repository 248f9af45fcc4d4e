using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo depth": the sun's shadow and the camera's depth texture on a still stage. A pillar stands on the lit
/// ground in the sun's shadowing light, and a sheet of the sample soft-particle shader stands in the ground, which
/// cuts it; the camera renders its depth through the sample scenes' <c>EnableCameraDepth</c>, so the sheet fades
/// out where it meets the ground. "--depth-off" leaves the camera without its depth texture (the sheet is cut hard),
/// "--shadows-off" switches the shadows off in the quality settings. Nothing moves, so two runs match frame by frame.
/// It prints "demo-depth points: EDGE TOP SHADOW LIT" (screen points from the bottom-left: the sheet just above
/// the ground, the sheet higher up, the ground in the pillar's shadow, the ground in the sun).
/// </summary>
public static class DemoDepth
{
    private static readonly Vector3 s_pillarAt = new(-1.6f, 1f, 0.5f);
    private static readonly Vector3 s_sheetAt = new(1.4f, 0.5f, 0f);
    private static readonly Vector3 s_lightEuler = new(50f, -30f, 0f);

    public static int Run(RaylibHostOptions options, bool depthOff, bool shadowsOff)
    {
        using var window = new RaylibHost(options);
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 2.5f, -6f);
        camGo.Transform.LookAt(new Vector3(0f, 0.5f, 0.5f));
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.18f, 1f);
        if (!depthOff)
        {
            camGo.AddComponent<EnableCameraDepth>();
        }
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(s_lightEuler.x, s_lightEuler.y, s_lightEuler.z);
        var light = sun.AddComponent<Light>();
        light.Shadows = LightShadows.Soft;
        if (shadowsOff)
        {
            QualitySettings.Shadows = ShadowQuality.Disable;
        }
        DemoResources.Start("demo-depth", Build);
        return window.Run(() => Console.WriteLine("demo-depth points: " + string.Join(" ", Points(light).Select(p =>
        {
            var s = camera.WorldToScreenPoint(p);
            return string.Format(CultureInfo.InvariantCulture, "{0},{1}", (int)s.x, (int)s.y);
        }))));
    }

    private static void Build()
    {
        var ground = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "ground" };
        ground.SetColor("_Color", new Color(0.45f, 0.55f, 0.4f, 1f));
        Solid("ground", DemoMeshes.Ground(30f, 6), ground, Vector3.Zero, Vector3.One);
        var stone = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "stone" };
        stone.SetColor("_Color", new Color(0.7f, 0.65f, 0.6f, 1f));
        Solid("pillar", DemoMeshes.Box("pillar"), stone, s_pillarAt, new Vector3(0.5f, 2f, 0.5f));
        var soft = new Material(Shader.Find("Kelvarn/Particles/SoftParticle")!) { Name = "soft sheet", RenderQueue = 3000 };
        soft.SetColor("_Color", new Color(0.1f, 0.9f, 1f, 1f));
        soft.SetFloat("_InvFade", 2f);
        // Half of it below the ground: the ground hides that half and cuts the rest along a line.
        Solid("sheet", DemoMeshes.Box("sheet"), soft, s_sheetAt, new Vector3(2f, 1.6f, 0.02f)).GetComponent<MeshRenderer>()!.ShadowCastingMode = ShadowCastingMode.Off;
    }

    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static IEnumerable<Vector3> Points(Light light)
    {
        var front = s_sheetAt.z - 0.02f;
        yield return new Vector3(s_sheetAt.x, 0.06f, front);
        yield return new Vector3(s_sheetAt.x, 0.55f, front);
        // The ground where the ray from the pillar's upper part along the light lands.
        var down = light.Transform.Forward;
        var from = s_pillarAt + new Vector3(0f, 0.8f, 0f);
        yield return from + down * (from.y / -down.y);
        yield return new Vector3(0f, 0f, -2f);
    }
}
