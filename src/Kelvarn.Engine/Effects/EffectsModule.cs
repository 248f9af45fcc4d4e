namespace Kelvarn.Engine;

/// <summary>
/// The effects of one world, moved on in the frame's simulation step: particle systems on game time (or real time
/// when they ask), trails on game time, video players on the real clock.
/// </summary>
internal sealed class EffectsModule : IWorldModule
{
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<VideoPlayer> _videos = new();
    private readonly List<ParticleSystem> _particleSnapshot = new();
    private readonly List<TrailRenderer> _trailSnapshot = new();
    private readonly List<VideoPlayer> _videoSnapshot = new();

    public static EffectsModule Current => Of(EngineWorld.Current);

    /// <summary>The world's module; the last one asked for is kept at hand.</summary>
    public static EffectsModule Of(EngineWorld world) => ModuleCache<EffectsModule>.Of(world);

    public void Add(ParticleSystem system) => AddOnce(_particles, system);

    public void Remove(ParticleSystem system)
    {
        _particles.Remove(system);
        FreeMesh(system);
    }

    public void Add(TrailRenderer trail) => AddOnce(_trails, trail);

    public void Remove(TrailRenderer trail)
    {
        _trails.Remove(trail);
        FreeMesh(trail);
    }

    // The draw mesh goes with its effect, so the GPU's copy of it is freed too.
    private void FreeMesh(Behaviour owner)
    {
        if (_meshes.Remove(owner, out var mesh))
        {
            EngineObject.DestroyImmediate(mesh.Mesh);
        }
    }

    public void Add(VideoPlayer video) => AddOnce(_videos, video);

    public void Remove(VideoPlayer video) => _videos.Remove(video);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    public int StepOrder => ModuleOrder.Effects;

    // The frame's clocks, read by the step delegates made once below, so a frame makes no closures.
    private float _dt;
    private float _unscaled;
    private double _gameTime;
    private double _realDelta;
    private Action<ParticleSystem>? _stepParticle;
    private Action<TrailRenderer>? _stepTrail;
    private Action<VideoPlayer>? _stepVideo;

    public void Simulate()
    {
        _realDelta = Time.UnscaledDeltaTime;
        _dt = Time.DeltaTime;
        _unscaled = Time.UnscaledDeltaTime;
        _gameTime = Time.FrameTime;
        Run(_particles, _particleSnapshot, _stepParticle ??= p => p.Step(_dt, _unscaled));
        Run(_trails, _trailSnapshot, _stepTrail ??= t => t.Step(_gameTime));
        Draw();
        Run(_videos, _videoSnapshot, _stepVideo ??= v =>
        {
            if (!v.Step(_realDelta))
            {
                _videos.Remove(v);
            }
        });
    }

    private readonly Dictionary<Behaviour, EffectMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    // Particles and trails with a material are drawn this frame, facing the main camera.
    private void Draw()
    {
        var camera = Camera.Main;
        if (!EngineObject.IsAlive(camera))
        {
            return;
        }
        var eye = camera!.Transform;
        foreach (var p in _particles)
        {
            if (EngineObject.IsAlive(p) && p.IsActiveAndEnabled && EngineObject.IsAlive(p.Material) && p.ParticleCount > 0)
            {
                var mesh = MeshOf(p);
                if (EngineObject.IsAlive(p.Mesh))
                {
                    p.BakeMeshes(mesh);
                }
                else
                {
                    p.BakeBillboards(mesh, eye.Right, eye.Up);
                }
                Graphics.DrawMesh(mesh.Mesh, Matrix4x4.Identity, p.Material!, p.GameObject.Layer);
            }
        }
        foreach (var t in _trails)
        {
            if (EngineObject.IsAlive(t) && t.IsActiveAndEnabled && EngineObject.IsAlive(t.Material) && t.PositionCount > 1)
            {
                var mesh = MeshOf(t);
                t.BakeRibbon(mesh, eye.Position);
                Graphics.DrawMesh(mesh.Mesh, Matrix4x4.Identity, t.Material!, t.GameObject.Layer);
            }
        }
    }

    internal Mesh MeshOfForTests(Behaviour owner) => MeshOf(owner).Mesh;

    private EffectMesh MeshOf(Behaviour owner)
    {
        if (!_meshes.TryGetValue(owner, out var mesh))
        {
            mesh = new EffectMesh(owner.Name + " (effect)");
            _meshes[owner] = mesh;
        }
        return mesh;
    }

    private void Run<T>(List<T> list, List<T> snapshot, Action<T> step) where T : Behaviour
    {
        snapshot.Clear();
        snapshot.AddRange(list);
        foreach (var item in snapshot)
        {
            if (!EngineObject.IsAlive(item))
            {
                list.Remove(item);
                FreeMesh(item);
                continue;
            }
            if (!item.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                step(item);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, item);
            }
        }
    }
}
