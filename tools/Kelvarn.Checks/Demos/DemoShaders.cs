using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo shaders": one cube per shader of the material effects (the role, plain-texture and see-through ramp
/// shaders of the sample content's shader bundle), each drawn with a material of it in a row under one camera and
/// light. After the run it prints the shaders that did not compile or were missing ("demo-shaders failed: ...")
/// and where each cube stands ("demo-shaders cubes: NAME@x,y;...", pixels from the top left), for the screenshot
/// check.
/// </summary>
public static class DemoShaders
{
    public static readonly string[] Names =
    [
        "Kelvarn/PureTexture/PureTexture", "Kelvarn/Ramp/Ultimate(Transparent)", "Kelvarn/Role/KvPlayer", "Kelvarn/Role/KvPlayer(UI)",
        "Kelvarn/Role/KvPlayer(SimplePBR)", "Kelvarn/Role/KvPlayer(SimplePBR)(Xray)", "Kelvarn/Role/KvPlayer(SkinXray)",
        "Kelvarn/Role/KvCharacterHair(Xray)", "Kelvarn/Role/KvPlayer(PBR)(Xray)",
    ];

    public static int Run(RaylibHostOptions options)
    {
        using var window = new RaylibHost(options);
        var failed = new SortedSet<string>(StringComparer.Ordinal);
        void Listen(string message, string stack, LogType type)
        {
            if (type is LogType.Error && message.StartsWith("Shader \"", StringComparison.Ordinal) && message.Contains("did not compile", StringComparison.Ordinal))
            {
                lock (failed)
                {
                    failed.Add(message[8..message.IndexOf('"', 8)]);
                }
            }
        }
        EngineLog.MessageLogged += Listen;
        try
        {
            var (camera, cubes) = Build(failed);
            return window.Run(() =>
            {
                Console.WriteLine("demo-shaders failed: " + string.Join(", ", failed));
                var points = cubes.Select(c =>
                {
                    var p = camera.WorldToScreenPoint(c.At);
                    return string.Format(CultureInfo.InvariantCulture, "{0}@{1},{2}", c.Name, (int)p.x, (int)(Screen.Height - p.y));
                });
                Console.WriteLine("demo-shaders cubes: " + string.Join(';', points));
            });
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
    }

    private static (Camera Camera, List<(string Name, Vector3 At)> Cubes) Build(SortedSet<string> failed)
    {
        var package = Path.Combine(Demo3d.ContentRoot, "package");
        var bundle = Directory.Exists(package)
            ? Directory.GetDirectories(package).Select(d => Path.Combine(d, "shader.bundle")).FirstOrDefault(File.Exists)
            : null;
        var opened = bundle == null ? null : Bundle.Open(bundle);
        if (opened == null)
        {
            failed.Add("(no shader bundle beside the program)");
        }
        else
        {
            // Loaded shaders are the ones the lookup by name finds.
            opened.LoadAll<Shader>();
        }
        var camGo = new GameObject("Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 1.5f, -9f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(40f, 30f, 0f);
        sun.AddComponent<Light>();

        var mesh = Cube();
        var cubes = new List<(string, Vector3)>();
        for (var i = 0; i < Names.Length; i++)
        {
            var shader = Shader.Find(Names[i]);
            var at = new Vector3((i - (Names.Length - 1) / 2f) * 1.2f, 0f, 0f);
            if (shader == null || !shader.Name.Equals(Names[i], StringComparison.Ordinal))
            {
                // Served by a stand-in of the engine: the content has no shader of the name.
                failed.Add(Names[i] + " (missing)");
                continue;
            }
            var go = new GameObject(Names[i]);
            go.Transform.Position = at;
            go.Transform.Rotation = Quaternion.Euler(25f, 40f, 0f);
            go.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var material = new Material(shader) { Name = Names[i] };
            material.SetColor("_Color", new Color(0.9f, 0.6f, 0.3f, 1f));
            material.SetColor("_XrayCol", new Color(0.1f, 0.8f, 1f, 1f));
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            cubes.Add((Names[i], at));
        }
        return (camera, cubes);
    }

    // A unit cube with a normal per face, so every shader has light to work with.
    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var n in new[] { Vector3.Right, -Vector3.Right, Vector3.Up, -Vector3.Up, Vector3.Forward, -Vector3.Forward })
        {
            var u = MathF.Abs(n.y) > 0.5f ? Vector3.Right : Vector3.Up;
            var v = Vector3.Cross(n, u);
            var start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((a + 1f) / 2f, (b + 1f) / 2f));
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3, start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        var mesh = new Mesh("shader cube") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        mesh.SetIndices(indices.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
