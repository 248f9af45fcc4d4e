using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>
/// The 3D demo's effects: the sample fire, a hit spark that goes off again and again, and a sword trail behind a
/// prop flying in a circle, all from their built templates (with their sounds); "--debug-lines" outlines the
/// colliders and the navigation mesh.
/// </summary>
internal static class DemoEffects
{
    /// <summary>Where the effects stand: on the near ground, clear of the ground patch the screenshot check samples.</summary>
    public static readonly Vector3 FirePlace = new(3f, 0f, -1f);
    public static readonly Vector3 SparkPlace = new(-2f, 1.2f, -2f);
    public static readonly Vector3 TrailCentre = new(0f, 1.8f, -4f);

    public static void Add(string? packageFolder, bool debugLines)
    {
        if (debugLines)
        {
            new GameObject("Debug lines").AddComponent<DebugLineOverlay>();
        }
        if (packageFolder is null)
        {
            return;
        }
        foreach (var name in new[] { "audio/hit.wav.bundle", "audio/swing.wav.bundle", "audio/fire_loop.wav.bundle" })
        {
            Bundle.Open(Path.Combine(packageFolder, name));
        }
        var particles = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "particles" };
        particles.SetTexture("_MainTex", SoftDot());
        var fire = Spawn(packageFolder, "effects/fire_o.bundle", "Assets/Res/Effects/fire.prefab", FirePlace);
        var spark = Spawn(packageFolder, "effects/hit_spark_o.bundle", "Assets/Res/Effects/hit_spark.prefab", SparkPlace);
        var trail = Spawn(packageFolder, "effects/sword_trail_o.bundle", "Assets/Res/Effects/sword_trail.prefab", TrailCentre);
        var flames = EngineObject.Alive(fire)?.GetComponent<ParticleSystem>();
        if (flames != null)
        {
            flames.Material = particles;
        }
        var sparks = EngineObject.Alive(spark)?.GetComponent<ParticleSystem>();
        if (sparks != null)
        {
            sparks.Material = particles;
            sparks.GameObject.AddComponent<Replay>();
        }
        var ribbon = EngineObject.Alive(trail)?.GetComponent<TrailRenderer>();
        if (ribbon != null)
        {
            var streak = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "trail" };
            ribbon.Material = streak;
            ribbon.GameObject.AddComponent<Orbit>().Centre = TrailCentre;
            // The prop the trail follows: a small blade.
            var blade = new GameObject("blade");
            blade.Transform.SetParent(ribbon.Transform, false);
            blade.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.6f);
            blade.AddComponent<MeshFilter>().SharedMesh = DemoMeshes.Box("blade");
            var steel = new Material(Shader.Find("Kelvarn/Lit")!) { Name = "steel" };
            steel.SetColor("_Color", new Color(0.85f, 0.88f, 0.95f, 1f));
            blade.AddComponent<MeshRenderer>().SharedMaterial = steel;
        }
    }

    // A round spot that fades to its rim, so particles are soft dots rather than squares.
    private static Texture2D SoftDot()
    {
        const int Size = 32;
        var texture = new Texture2D(Size, Size) { Name = "soft dot" };
        var pixels = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f) / Size * 2f - 1f;
                var dy = (y + 0.5f) / Size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * Size + x] = new Color32(255, 255, 255, (byte)(MathF.Sqrt(a) * 255));
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static GameObject? Spawn(string folder, string bundle, string asset, Vector3 at)
    {
        var template = Bundle.Open(Path.Combine(folder, bundle))?.Load<GameObject>(asset);
        if (template == null)
        {
            EngineLog.LogWarning("demo-3d: the effect " + asset + " is not beside the program.");
            return null;
        }
        var copy = EngineObject.Instantiate(template);
        copy.Transform.Position = at;
        return copy;
    }

    /// <summary>Sets the spark off again every 0.8 s, sound and all.</summary>
    internal sealed class Replay : Behaviour
    {
        protected override void OnStarted() => ScheduleRepeating(Fire, 0.8f, 0.8f);

        private void Fire()
        {
            EngineObject.Alive(GetComponent<ParticleSystem>())?.Play();
            EngineObject.Alive(GetComponent<AudioSource>())?.Play();
        }
    }

    /// <summary>Flies its object round a circle, so its trail draws a ribbon behind it.</summary>
    internal sealed class Orbit : Behaviour
    {
        private float _angle;

        public Vector3 Centre { get; set; }

        protected override void OnFrame()
        {
            _angle += Time.DeltaTime * 3f;
            Transform.Position = Centre + new Vector3(MathF.Cos(_angle) * 1.5f, MathF.Sin(_angle * 2f) * 0.3f, MathF.Sin(_angle) * 1.5f);
        }
    }

    /// <summary>Outlines every collider and the navigation mesh each frame.</summary>
    internal sealed class DebugLineOverlay : Behaviour
    {
        private readonly List<DebugLine> _lines = new();

        protected override void OnLateFrame()
        {
            _lines.Clear();
            Engine.Physics.AppendDebugLines(_lines);
            NavMesh.AppendDebugLines(_lines);
            foreach (var line in _lines)
            {
                Graphics.DrawLine(line.Start, line.End, line.Color);
            }
        }
    }
}
