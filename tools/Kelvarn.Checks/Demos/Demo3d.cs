using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Checks;

/// <summary>
/// "demo 3d": a lit test level (ground, boxes, a glass sphere) with a directional and a point light, fog, a
/// render texture shown on a UI raw image, the rigged sample character running through its clips, and a crowd of
/// 500 instanced monsters (the character posed from its baked clip frames) moving every frame, with a frame-rate line. "--lights-off" switches the lights off;
/// "--crowd-single" draws the monsters one by one instead of in one instanced call. After the run it prints the frames per second, what a frame
/// allocated once warmed, and the screen points a screenshot check samples (see <see cref="PrintCheckPoints"/>).
/// </summary>
public static class Demo3d
{
    public const int CrowdSize = 500;

    /// <summary>The layer the crowd draws on.</summary>
    public const int CrowdLayer = 8;

    public static int Run(RaylibHostOptions options, bool lightsOff, bool debugLines = false, bool oneByOne = false)
    {
        using var window = new RaylibHost(options);
        var scene = Build(lightsOff, oneByOne);
        DemoEffects.Add(PackageFolder, debugLines);
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            Console.WriteLine("demo-3d fps: " + scene.Crowd.FramesPerSecond.ToString("0.0", CultureInfo.InvariantCulture)
                + (oneByOne ? " (crowd drawn one by one)" : " (crowd instanced)"));
            if (scene.Crowd.AllocatedPerFrame is { } allocated)
            {
                Console.WriteLine("demo-3d allocated per frame: " + allocated.ToString("0", CultureInfo.InvariantCulture) + " B");
            }
            PrintCheckPoints(EngineObject.Alive(Camera.Main) ?? scene.Camera, scene);
        });
        return rc;
    }

    /// <summary>
    /// The screen points (pixels from the bottom-left) a screenshot check samples: a patch of bare ground, the
    /// nearest monsters of the crowd, the props' middles and the render-texture view's rectangle.
    /// </summary>
    private static void PrintCheckPoints(Camera camera, Scene scene)
    {
        static string Point(Vector3 p) => ((int)p.x).ToString(CultureInfo.InvariantCulture) + "," + ((int)p.y).ToString(CultureInfo.InvariantCulture);
        bool OnScreen(Vector3 p) => p.z > 0f && p.x >= 8 && p.y >= 8 && p.x < camera.PixelWidth - 8 && p.y < camera.PixelHeight - 8;
        Console.WriteLine("demo-3d ground: " + Point(camera.WorldToScreenPoint(GroundPatch)));
        var crowd = scene.Crowd.Chests().Select(camera.WorldToScreenPoint).Where(OnScreen).OrderBy(p => p.z).Take(12);
        Console.WriteLine("demo-3d crowd: " + string.Join(';', crowd.Select(Point)));
        var props = Enumerable.Range(0, SceneLoader.SceneCount).SelectMany(i => SceneLoader.GetSceneAt(i).GetRootObjects())
            .SelectMany(root => root.GetComponentsInChildren<MeshRenderer>())
            .Where(r => r.IsActiveAndEnabled && EngineObject.Alive(r.SharedMaterial)?.EffectiveRenderQueue < 2500 && r.Bounds.Size.Magnitude is > 0.5f and < 8f
                && r.GameObject.Layer != CrowdLayer && r.Transform.Root.Name != "Crowd" && r.GameObject.Name != "blade")
            .Select(r => camera.WorldToScreenPoint(r.Bounds.center)).Where(OnScreen);
        Console.WriteLine("demo-3d props: " + string.Join(';', props.Select(Point)));
        var corners = new Vector3[4];
        scene.View.GetWorldCorners(corners);
        Console.WriteLine("demo-3d view: " + Point(corners[0]) + "," + Point(corners[2]));
    }

    /// <summary>A point of the ground no object covers, lit by the directional light.</summary>
    public static readonly Vector3 GroundPatch = new(-4f, 0f, 2f);

    internal sealed record Scene(Camera Camera, CrowdMover Crowd, RectTransform View);

    /// <summary>The folder of the built package bundles beside the program; null when there is none.</summary>
    internal static string? PackageFolder { get; private set; }

    /// <summary>The built sample content: beside the program unless a caller (a benchmark) names another.</summary>
    internal static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Opens the shader bundle and the test level with the bundles it draws from; false when the content is not beside the program.</summary>
    internal static bool OpenTestLevel()
    {
        var package = Path.Combine(ContentRoot, "package");
        var folder = Directory.Exists(package)
            ? Directory.GetDirectories(package).FirstOrDefault(d => File.Exists(Path.Combine(d, "shader.bundle")) && File.Exists(Path.Combine(d, "levels", "test_01_i.bundle")))
            : null;
        PackageFolder = folder;
        if (folder is null)
        {
            EngineLog.LogWarning("demo-3d: the test level's bundles are not beside the program; the level is built in code.");
            return false;
        }
        Bundle.Open(Path.Combine(folder, "shader.bundle"));
        // The prefab bundles too: the level places its barrels and twin crates from them.
        foreach (var part in new[] { "texture", "models", "materials", "model", "prefab" })
        {
            var dir = Path.Combine(folder, part);
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.GetFiles(dir, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    Bundle.Open(file);
                }
            }
        }
        if (Bundle.Open(Path.Combine(folder, "levels", "test_01_i.bundle")) is null || !SceneLoader.IsRegistered(TestLevel))
        {
            return false;
        }
        SceneLoader.Load(TestLevel, LoadSceneMode.Additive);
        return true;
    }

    public const string TestLevel = "test_01";

    internal static Scene Build(bool lightsOff, bool oneByOne = false)
    {
        var level = OpenTestLevel();
        var lit = Shader.Find("Kelvarn/Lit")!;
        var checker = Checker();

        if (level)
        {
            // The level brings its camera and sun: set them up once it stands.
            SceneLoader.SceneLoaded += (loaded, _) =>
            {
                if (loaded.Name != TestLevel)
                {
                    return;
                }
                foreach (var root in loaded.GetRootObjects())
                {
                    foreach (var c in root.GetComponentsInChildren<Camera>(true))
                    {
                        // The demo's own view over the props and the crowd, whatever view the level gives the game.
                        c.Transform.Position = new Vector3(0f, 4f, -10f);
                        c.Transform.Rotation = Quaternion.Euler(15f, 0f, 0f);
                        SetUpCamera(c);
                    }
                    foreach (var l in root.GetComponentsInChildren<Light>(true))
                    {
                        l.Enabled = !lightsOff;
                    }
                }
            };
        }
        var camGo = new GameObject("Demo Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 9f, -20f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 4f));
        var camera = camGo.AddComponent<Camera>();
        SetUpCamera(camera);
        camera.Enabled = !level;

        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.45f, 0.6f, 0.8f, 1f);
        RenderSettings.FogStartDistance = 25f;
        RenderSettings.FogEndDistance = 90f;
        RenderSettings.AmbientLight = lightsOff ? new Color(0.05f, 0.05f, 0.06f, 1f) : new Color(0.22f, 0.24f, 0.28f, 1f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = new Color(1f, 0.95f, 0.85f, 1f);
        sunLight.Intensity = 0.9f;
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(4f, 2f, 2f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.45f, 0.15f, 1f);
        lampLight.Intensity = 2.5f;
        lampLight.Range = 9f;
        sunLight.Enabled = !lightsOff && !level;
        lampLight.Enabled = !lightsOff;

        var groundMat = new Material(lit) { Name = "ground" };
        groundMat.SetTexture("_MainTex", checker);
        groundMat.SetColor("_Color", new Color(0.55f, 0.75f, 0.45f, 1f));
        // Under the test level's own ground, so the crowd has ground wherever it walks.
        Place("Ground", DemoMeshes.Ground(120f, 24), groundMat, level ? new Vector3(0f, -0.02f, 0f) : Vector3.Zero, Vector3.One);

        var box = DemoMeshes.Box("box");
        var stone = new Material(lit) { Name = "stone" };
        stone.SetColor("_Color", new Color(0.75f, 0.72f, 0.68f, 1f));
        var rim = new Material(lit) { Name = "rim" };
        rim.SetColor("_Color", new Color(0.3f, 0.35f, 0.9f, 1f));
        rim.SetColor("_RimColor", new Color(0.6f, 0.8f, 1f, 1f));
        rim.EnableKeyword("RIM_ON");
        Place("Tower", box, stone, new Vector3(-4f, 2f, 6f), new Vector3(2f, 4f, 2f));
        Place("Crate", box, rim, new Vector3(4f, 0.75f, 4f), new Vector3(1.5f, 1.5f, 1.5f));
        Place("Wall", box, stone, new Vector3(0f, 1f, 14f), new Vector3(12f, 2f, 1f));

        var glass = new Material(Shader.Find("Kelvarn/Transparent")!) { Name = "glass" };
        glass.SetColor("_Color", new Color(0.4f, 0.9f, 1f, 0.45f));
        Place("Glass", DemoMeshes.Sphere("sphere", 16, 24), glass, new Vector3(1f, 1.5f, 0f), new Vector3(3f, 3f, 3f));

        // A second camera draws the crate into a texture the UI shows.
        var rt = new RenderTexture(256, 256, 24) { Name = "crate view" };
        var rtCam = new GameObject("RT Camera");
        rtCam.Transform.Position = new Vector3(4f, 3f, -1f);
        rtCam.Transform.LookAt(new Vector3(4f, 0.75f, 4f));
        var viewCam = rtCam.AddComponent<Camera>();
        viewCam.Depth = -1f;
        viewCam.TargetTexture = rt;
        // The close-up needs neither the crowd nor the far level.
        viewCam.CullingMask = ~(1 << CrowdLayer);
        viewCam.FarClipPlane = 25f;
        viewCam.BackgroundColor = new Color(0.15f, 0.12f, 0.2f, 1f);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1f;
        var viewRect = Cornered("CrateView", canvasGo.Transform, new Vector2(1f, 1f), new Vector2(220f, 220f), new Vector2(-16f, -16f));
        viewRect.GameObject.AddComponent<RawImage>().Texture = rt;
        var text = Cornered("Fps", canvasGo.Transform, new Vector2(0f, 1f), new Vector2(420f, 40f), new Vector2(16f, -12f)).GameObject.AddComponent<Text>();
        text.FontSize = 26;
        text.Content = "fps --";

        // A sign in the world, drawn and hit through the camera: its foot sinks behind the tower's front, and the
        // plate's mask cuts the caption set low on it.
        var sign = new GameObject("Sign");
        var signCanvas = sign.AddComponent<Canvas>();
        signCanvas.RenderMode = RenderMode.WorldSpace;
        sign.Transform.Position = new Vector3(-4f, 4.15f, 6f);
        sign.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var plate = new GameObject("Plate");
        plate.Transform.SetParent(sign.Transform, false);
        RectTransform.Of(plate).Size = new Vector2(300f, 70f);
        plate.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f, 0.8f);
        plate.AddComponent<RectMask2D>();
        var caption = new GameObject("Caption");
        caption.Transform.SetParent(plate.Transform, false);
        RectTransform.Of(caption).Size = new Vector2(300f, 70f);
        RectTransform.Of(caption).AnchoredPosition = new Vector2(0f, 30f);
        var captionText = caption.AddComponent<Text>();
        captionText.Content = "test_01";
        captionText.FontSize = 40;
        captionText.Alignment = TextAnchor.MiddleCenter;

        var crowdGo = new GameObject("Crowd");
        var crowd = crowdGo.AddComponent<CrowdMover>();
        crowd.Mesh = DemoMeshes.Box("monster");
        var crowdMat = new Material(Shader.Find("Kelvarn/Crowd")!) { Name = "crowd", EnableInstancing = true };
        crowdMat.SetTexture("_MainTex", checker);
        crowd.Material = crowdMat;
        crowd.Label = text;
        crowd.OneByOne = oneByOne;
        if (DemoCharacter.Place(new Vector3(3f, 0f, -2f)) is { } baked)
        {
            crowd.Mesh = baked.Mesh;
            crowd.Materials = baked.Materials;
            crowd.Clips = baked.Clips;
        }
        return new Scene(camera, crowd, viewRect);
    }

    // A canvas element held at a corner of its parent: the corner is both its anchor and its pivot.
    private static RectTransform Cornered(string name, Transform parent, Vector2 corner, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = RectTransform.Of(go);
        rect.AnchorMin = rect.AnchorMax = corner;
        rect.Pivot = corner;
        rect.Size = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    internal static void SetUpCamera(Camera camera)
    {
        camera.BackgroundColor = new Color(0.45f, 0.6f, 0.8f, 1f);
        camera.FarClipPlane = 200f;
    }

    private static void Place(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64) { Name = "checker", WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                t.SetPixel(x, y, on ? new Color(1f, 1f, 1f, 1f) : new Color(0.8f, 0.8f, 0.8f, 1f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Moves the crowd every frame and draws it in one instanced call; keeps the frame-rate line.</summary>
    internal sealed class CrowdMover : Behaviour
    {
        private readonly Matrix4x4[] _matrices = new Matrix4x4[CrowdSize];
        private readonly Vector4[] _colors = new Vector4[CrowdSize];
        private readonly Vector4[] _frames = new Vector4[CrowdSize];
        private readonly PropertyBlock _block = new();
        private double _windowStart;
        private int _windowFrames;
        private int _totalFrames;

        public Mesh? Mesh { get; set; }

        public Material? Material { get; set; }

        /// <summary>One material per sub-mesh, drawn in place of <see cref="Material"/> when set.</summary>
        public Material[]? Materials { get; set; }

        /// <summary>Baked clip frames: each monster runs, its frame row riding in its colour's alpha.</summary>
        public BakedClipTable? Clips { get; set; }

        public Text? Label { get; set; }

        /// <summary>Each monster its own draw (one instance each) instead of one instanced draw for all.</summary>
        public bool OneByOne { get; set; }

        private float _windowRate;

        // Frames before the allocation count starts: loads, first uploads and shader builds are done by then.
        private const int WarmFrames = 60;
        private long _warmBytes;
        private long _lastBytes;
        private int _lastFrame;
        private Matrix4x4[][]? _single;
        private Vector4[][]? _singleColors;
        private PropertyBlock[]? _singleBlocks;

        /// <summary>Where the monsters' chests stand this frame.</summary>
        public IEnumerable<Vector3> Chests()
        {
            var lift = Clips is not null && Materials is not null ? 0.9f : 0f;
            for (var i = 0; i < CrowdSize; i++)
            {
                yield return _matrices[i].MultiplyPoint(Vector3.Zero) + new Vector3(0f, lift, 0f);
            }
        }

        /// <summary>Bytes the main thread allocated per frame after the warm-up; null until there were frames after it.</summary>
        public double? AllocatedPerFrame => _lastFrame > WarmFrames ? (_lastBytes - _warmBytes) / (double)(_lastFrame - WarmFrames) : null;

        /// <summary>The rate of the last whole second, or of the whole run while it is shorter.</summary>
        public float FramesPerSecond
        {
            get
            {
                if (_windowRate > 0f)
                {
                    return _windowRate;
                }
                var elapsed = Time.RealtimeSinceStartupAsDouble;
                return elapsed > 0 ? (float)(_totalFrames / elapsed) : 0f;
            }
        }

        protected override void OnCreated()
        {
            for (var i = 0; i < CrowdSize; i++)
            {
                var hue = i / (float)CrowdSize;
                _colors[i] = new Vector4(0.6f + 0.4f * MathF.Sin(hue * 6.28f), 0.5f + 0.3f * MathF.Cos(hue * 12.5f), 0.45f, 1f);
            }
            _block.SetVectorArray("_InstanceColor", _colors);
            _single = new Matrix4x4[CrowdSize][];
            _singleColors = new Vector4[CrowdSize][];
            _singleBlocks = new PropertyBlock[CrowdSize];
            for (var i = 0; i < CrowdSize; i++)
            {
                _single[i] = new Matrix4x4[1];
                _singleColors[i] = new Vector4[1];
                _singleBlocks[i] = new PropertyBlock();
                _singleBlocks[i].SetVectorArray("_InstanceColor", _singleColors[i]);
            }
        }

        private void Draw(Mesh mesh, int subMesh, Material material)
        {
            if (!OneByOne)
            {
                Graphics.DrawMeshInstanced(mesh, subMesh, material, _matrices, CrowdSize, _block, CrowdLayer);
                return;
            }
            for (var i = 0; i < CrowdSize; i++)
            {
                _single![i][0] = _matrices[i];
                _singleColors![i][0] = _colors[i];
                Graphics.DrawMeshInstanced(mesh, subMesh, material, _single[i], 1, _singleBlocks![i], CrowdLayer);
            }
        }

        protected override void OnFrame()
        {
            var t = Time.FrameTime;
            var run = default(BakedClipTable.Entry);
            var baked = Clips is not null && Materials is not null && Clips.TryGet("run", out run);
            for (var i = 0; i < CrowdSize; i++)
            {
                var ring = 10f + i % 5 * 3f;
                var speed = 0.2f + i % 3 * 0.05f;
                var angle = i * 0.37f + t * speed;
                if (baked)
                {
                    var pos = new Vector3(MathF.Cos(angle) * ring, 0f, 4f + MathF.Sin(angle) * ring);
                    var heading = Quaternion.LookRotation(new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)), Vector3.Up);
                    _matrices[i] = Matrix4x4.TRS(pos, heading, new Vector3(0.8f, 0.8f, 0.8f));
                    _frames[i] = new Vector4(Clips!.Row(run, t + i * 0.13f), 0f, 0f, 0f);
                }
                else
                {
                    var pos = new Vector3(MathF.Cos(angle) * ring, 0.35f + 0.15f * MathF.Abs(MathF.Sin(t * 4f + i)), 4f + MathF.Sin(angle) * ring);
                    _matrices[i] = Matrix4x4.TRS(pos, Quaternion.Euler(0f, -angle * EngineMath.Rad2Deg, 0f), new Vector3(0.5f, 0.7f, 0.5f));
                }
            }
            if (baked && Mesh != null)
            {
                _block.SetVectorArray("_InstanceColor", _colors);
                _block.SetVectorArray("_GPUSkinning_FrameIndex_PixelSegmentation", _frames);
                for (var s = 0; s < Materials!.Length; s++)
                {
                    Draw(Mesh, s, Materials[s]);
                }
            }
            else if (Mesh != null && Material != null)
            {
                Draw(Mesh, 0, Material);
            }
            _windowFrames++;
            _totalFrames++;
            if (_totalFrames == WarmFrames)
            {
                _warmBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (_totalFrames > WarmFrames)
            {
                _lastBytes = GC.GetAllocatedBytesForCurrentThread();
                _lastFrame = _totalFrames;
            }
            var now = Time.RealtimeSinceStartupAsDouble;
            if (now - _windowStart >= 1.0)
            {
                _windowRate = (float)(_windowFrames / (now - _windowStart));
                _windowStart = now;
                _windowFrames = 0;
                if (Label != null)
                {
                    Label.Content = "fps " + _windowRate.ToString("0", CultureInfo.InvariantCulture) + "  crowd " + CrowdSize + (OneByOne ? " one by one" : " instanced");
                }
            }
        }
    }
}
