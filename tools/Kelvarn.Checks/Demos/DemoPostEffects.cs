using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "demo post NAME": one of the full-screen and scene effects on a small stage, with its own owner since no game
/// system creates decals, trails or ghosts: "bloom" (the glowing sphere tagged for bloom), "ui-bloom" (the same
/// sphere through a model view's UI bloom), "white" (the white
/// screen, during its time), "reflect" and "reflect-far" (a mirror floor near the view, and the view moved beyond
/// its distance), "decal" and "decal-faded" (a mark on the floor and the ramp, and the same after its time),
/// "trail" and "trail-faded" (a swinging blade's ribbon, and after it has faded), "ghosts" (afterimages of the
/// running character), "preview" (the authoring preview's grey, brighter, radially blurred view), "none" (the stage alone). Motion follows the frame count, so two runs match frame by frame.
/// It prints "demo-post points: x,y ..." where the effect shows on the screen, from the bottom-left.
/// </summary>
public static class DemoPostEffects
{
    public static readonly string[] Modes = ["none", "bloom", "ui-bloom", "white", "reflect", "reflect-far", "decal", "decal-faded", "trail", "trail-faded", "ghosts", "preview"];

    private static readonly Vector3 s_glowAt = new(-2.2f, 1.2f, 1f);
    private static readonly Vector3 s_mirrorAt = new(1.8f, 0.02f, -1.2f);
    private static readonly Vector3 s_decalFloorAt = new(-0.6f, 0f, -2.2f);
    private static readonly Vector3 s_rampAt = new(-2.8f, 0f, -1.8f);
    private static readonly Vector3 s_bladeCentre = new(0.6f, 1.4f, 0.8f);
    private static readonly Vector3 s_runFrom = new(-3.5f, 0f, 3.2f);

    public static int Run(RaylibHostOptions options, string mode)
    {
        using var window = new RaylibHost(options);
        DefineNames();
        var camera = BuildStage(mode);
        var owner = new GameObject("Post demo").AddComponent<Owner>();
        owner.Mode = mode;
        owner.Camera = camera;
        DemoResources.Start("demo-post", () => owner.Ready());
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            Console.WriteLine("demo-post points: " + string.Join(" ", owner.Points().Select(p =>
            {
                var s = camera.WorldToScreenPoint(p);
                return string.Format(CultureInfo.InvariantCulture, "{0},{1}", (int)s.x, (int)s.y);
            })));
            if (owner.FrameMs > 0f)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-post frame: {0:F2} ms", owner.FrameMs));
            }
            if (owner.Screen != null)
            {
                Console.WriteLine("demo-post screen effect: " + owner.Screen.CurType + ", camera " + owner.Screen.cameraLoadState
                    + (owner.Screen.effectCamera != null && owner.Screen.effectCamera.ActiveSelf ? " on" : " off"));
            }
            if (owner.Reflection != null)
            {
                Console.WriteLine("demo-post reflection: " + (owner.Reflection.enabled ? "on" : "off"));
            }
        });
        return rc;
    }

    private static void DefineNames()
    {
        Layers.Define(20, Decal.ReceiverLayer);
        Layers.Define(21, "Reflection");
        GameLayers.Define();
        Layers.Define(23, TrailEffect.GhostLayer);
        Tags.Define(ReflectionEffect.ReflectorTag);
    }

    private static Camera BuildStage(string mode)
    {
        var camGo = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = mode == "reflect-far" ? new Vector3(0f, 3f, -70f) : new Vector3(0f, 3f, -7f);
        camGo.Transform.LookAt(mode == "reflect-far" ? new Vector3(0f, 0.5f, -60f) : new Vector3(0f, 0.5f, 0f));
        var camera = camGo.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.18f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        return camera;
    }

    private static Material Lit(string shader, Color colour)
    {
        var m = new Material(Shader.Find(shader)!) { Name = shader };
        m.SetColor("_Color", colour);
        return m;
    }

    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale, Quaternion rotation, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetPositionAndRotation(at, rotation);
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>Builds the stage once the shaders are in and owns the effects as a scene system would: a loop and a late loop each frame.</summary>
    internal sealed class Owner : Behaviour
    {
        private ScreenEffect? _screen;
        private ReflectionEffect? _reflection;
        private DecalSystem? _decals;
        private TrailEffect? _ghosts;
        private GameObject? _blade;
        private GameObject? _runner;
        private int _frame;
        private float _timedFrom;
        private bool _whiteOn;
        private readonly List<Vector3> _points = new();

        public string Mode { get; set; } = "none";

        public Camera Camera { get; set; } = null!;

        public ReflectionEffect? Reflection => _reflection;

        public ScreenEffect? Screen => _screen;

        /// <summary>The mean real time of a frame from the 60th on, once the stage stands.</summary>
        public float FrameMs { get; private set; }

        /// <summary>Where the effect shows; for ghosts, the afterimages standing clear of the runner.</summary>
        public IEnumerable<Vector3> Points()
        {
            if (_ghosts == null || _runner == null)
            {
                return _points;
            }
            var at = _runner.Transform.Position;
            return _ghosts.ghosts.SelectMany(g => g.subMeshList).Where(o => o != null)
                .Select(o => o.Transform.Position).Where(p => MathF.Abs(p.x - at.x) > 0.3f).Take(2)
                .Select(p => new Vector3(p.x, at.y + 1f, p.z)).ToList();
        }

        public void Ready()
        {
            var receiver = Layers.NameToLayer(Decal.ReceiverLayer);
            var ground = Solid("ground", DemoMeshes.Ground(30f, 6), Lit("Kelvarn/Lit", new Color(0.35f, 0.4f, 0.35f, 1f)), Vector3.Zero, Vector3.One, Quaternion.Identity, receiver);
            ground.AddComponent<MeshCollider>().SharedMesh = ground.GetComponent<MeshFilter>()!.SharedMesh;
            var ramp = Solid("ramp", DemoMeshes.Box("ramp"), Lit("Kelvarn/Lit", new Color(0.55f, 0.5f, 0.45f, 1f)), s_rampAt, new Vector3(2f, 0.1f, 2f), Quaternion.Euler(0f, 0f, 25f), receiver);
            ramp.AddComponent<BoxCollider>();
            var glow = Lit("Kelvarn/LitBloom", new Color(1f, 0.85f, 0.3f, 1f));
            glow.SetColor("_EmissionColor", new Color(0.8f, 0.6f, 0.1f, 1f));
            Solid("glow", DemoMeshes.Sphere("glow", 16, 24), glow, s_glowAt, Vector3.One * 0.9f, Quaternion.Identity);
            var mirrorMat = new Material(Shader.Find("Kelvarn/Scene/Reflective")!) { Name = "mirror" };
            mirrorMat.SetColor("_Color", new Color(0.2f, 0.3f, 0.45f, 1f));
            var mirror = Solid("mirror", DemoMeshes.Ground(3f, 1), mirrorMat, s_mirrorAt, Vector3.One, Quaternion.Identity);
            mirror.Tag = ReflectionEffect.ReflectorTag;
            // What the mirror shows: a bright pillar standing on it, on a reflected layer.
            Solid("pillar", DemoMeshes.Box("pillar"), Lit("Kelvarn/Lit", new Color(0.9f, 0.3f, 0.6f, 1f)), s_mirrorAt + new Vector3(0.6f, 0.6f, 1.2f), new Vector3(0.4f, 1.2f, 0.4f), Quaternion.Identity, Layers.NameToLayer("Reflection"));

            _blade = Solid("blade", DemoMeshes.Box("blade"), Lit("Kelvarn/Lit", new Color(0.85f, 0.88f, 0.95f, 1f)), s_bladeCentre, new Vector3(0.1f, 0.1f, 0.1f), Quaternion.Identity);
            _ = ResourceHelper.LoadGameObjectAsync(DemoWorldEffects.Character, character =>
            {
                if (character == null)
                {
                    EngineLog.LogError("demo-post: " + DemoWorldEffects.Character + " did not load");
                    return;
                }
                character.Transform.SetPositionAndRotation(s_runFrom, Quaternion.Euler(0f, 90f, 0f));
                foreach (var player in character.GetComponentsInChildren<Kelvarn.Engine.Animation>(true))
                {
                    player.Stop();
                    player.Enabled = false;
                }
                _runner = character;
                if (Mode == "ghosts")
                {
                    TrailEffect.ghostMaterialLoader = null;
                    _ghosts = new TrailEffect(0.12f, 0.6f, EntityMaterialInfo.Of(character));
                }
            });

            switch (Mode)
            {
                case "bloom":
                    var post = Camera.GameObject.AddComponent<KvPostEffect>();
                    post.bloomParams.enable = true;
                    post.bloomParams.intensity = 1.6f;
                    post.bloomParams.upSample = true;
                    _points.Add(s_glowAt + new Vector3(0.75f, 0f, 0f));
                    break;
                case "preview":
                    var preview = Camera.GameObject.AddComponent<PostEffect>();
                    preview.enableBCS = true;
                    preview.saturation = 0f;
                    preview.brightness = 1.3f;
                    preview.enableRadialBlur = true;
                    _points.Add(s_glowAt);
                    break;
                case "ui-bloom":
                    var ui = Camera.GameObject.AddComponent<UIBloomEffect>();
                    ui.luminanceThreshold = 0.4f;
                    ui.bloomColor = new Color(1f, 0.9f, 0.6f, 1.5f);
                    _points.Add(s_glowAt + new Vector3(0.3f, 0.2f, 0f));
                    break;
                case "white":
                    _screen = new ScreenEffect();
                    _screen.Init();
                    // The first ask loads the effect camera; the white screen follows once it is there, as a scene event would.
                    _screen.EnableBCS(5f, 0.5f, 0f, false);
                    _points.Add(new Vector3(0f, 0.5f, 0f));
                    break;
                case "reflect":
                case "reflect-far":
                    _reflection = new ReflectionEffect();
                    _reflection.Init();
                    _points.Add(s_mirrorAt + new Vector3(0.6f, 0f, 0.2f));
                    break;
                case "decal":
                case "decal-faded":
                    _decals = new DecalSystem(7);
                    _decals.Init();
                    _decals.OnEnterScene();
                    var persist = Mode == "decal" ? 0f : 0.5f;
                    _ = ResourceHelper.LoadResourceAsync<Texture2D>(DecalSystem.AtlasPath, atlas =>
                    {
                        var sprite = atlas != null ? Sprite.Create(atlas) : null;
                        var down = Quaternion.Euler(90f, 0f, 0f);
                        _decals.CreateDecal(sprite, 1.8f, 1f, 60f, s_decalFloorAt, down, persist, 0.5f, 4, 0.5f);
                        // On the ramp: facing down its slope.
                        _decals.CreateDecal(sprite, 1.4f, 1.2f, 60f, s_rampAt + new Vector3(0f, 0.1f, 0f), Quaternion.Euler(0f, 0f, 25f) * down, persist, 0.5f, 4, 0.5f);
                    });
                    _points.Add(s_decalFloorAt);
                    _points.Add(s_rampAt + new Vector3(0f, 0.1f, 0f));
                    break;
                case "trail":
                case "trail-faded":
                    var tip = new GameObject("tip");
                    tip.Transform.SetParent(_blade.Transform, false);
                    tip.Transform.LocalPosition = new Vector3(0f, 8f, 0f);
                    var trail = _blade.AddComponent<SfxTrail>();
                    var ribbon = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "ribbon" };
                    trail.material = ribbon;
                    trail.baseGO = _blade.Transform;
                    trail.tipGO = tip.Transform;
                    trail.lifeTime = 0.6f;
                    trail.colors = [new Color(1f, 0.9f, 0.4f, 1f), new Color(1f, 0.3f, 0.1f, 0f)];
                    trail.emitTime = Mode == "trail" ? 0f : 0.5f;
                    _points.Add(s_bladeCentre + new Vector3(-1.2f, 0.4f, 0f));
                    _points.Add(s_bladeCentre + new Vector3(0f, 0.4f, -1.2f));
                    break;
            }
        }

        protected override void OnFrame()
        {
            _frame++;
            if (_frame == 60)
            {
                _timedFrom = Time.RealtimeSinceStartup;
            }
            else if (_frame > 60)
            {
                FrameMs = (Time.RealtimeSinceStartup - _timedFrom) * 1000f / (_frame - 60);
            }
            if (_blade != null)
            {
                // A swing round a circle, one step a frame.
                var a = _frame * 0.12f;
                _blade.Transform.Position = s_bladeCentre + new Vector3(MathF.Cos(a) * 1.2f, 0f, MathF.Sin(a) * 1.2f);
                _blade.Transform.Rotation = Quaternion.Euler(0f, -a * 180f / MathF.PI, 0f);
            }
            if (_runner != null)
            {
                _runner.Transform.Position = s_runFrom + new Vector3(_frame * 0.05f, 0f, 0f);
            }
            if (_screen != null)
            {
                _screen.Loop();
                if (!_whiteOn && _screen.cameraLoadState == ScreenEffect.EffectCameraLoadingState.Loaded)
                {
                    _whiteOn = true;
                    _screen.EnableBCS(5f, 0.5f, 0f, false);
                }
            }
            _ghosts?.Loop();
            _decals?.Loop();
        }

        protected override void OnLateFrame() => _reflection?.OnLateLoop();
    }
}
