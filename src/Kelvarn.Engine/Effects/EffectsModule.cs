namespace Kelvarn.Engine;

/// <summary>
/// The effects of one world, moved on in the frame's simulation step: particle systems on game time (or real time
/// when they ask), trails on game time, video players on the real clock. Particles and trails are drawn by each
/// camera that sees them, turned to it.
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

    // The draw meshes go with their effect, so the GPU's copies of them are freed too.
    private void FreeMesh(Behaviour owner)
    {
        if (_meshes.Remove(owner, out var meshes))
        {
            foreach (var (_, mesh) in meshes)
            {
                EngineObject.DestroyImmediate(mesh.Mesh);
            }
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

    // Per effect, one draw mesh per camera that sees it, each turned to its camera.
    private readonly Dictionary<Behaviour, List<(Camera Camera, EffectMesh Mesh)>> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new();

    // Particles and trails with a material are drawn this frame by every camera whose culling mask holds their
    // layer, each facing that camera.
    private void Draw()
    {
        EngineWorld.Current.Cameras.FillRenderOrder(_cameras);
        if (_cameras.Count == 0)
        {
            return;
        }
        foreach (var p in _particles)
        {
            if (EngineObject.IsAlive(p) && p.IsActiveAndEnabled && EngineObject.IsAlive(p.Material) && p.ParticleCount > 0)
            {
                var layer = p.GameObject.Layer;
                foreach (var camera in _cameras)
                {
                    if ((camera.CullingMask & (1 << layer)) != 0)
                    {
                        var eye = camera.Transform;
                        var mesh = MeshOf(p, camera);
                        if (EngineObject.IsAlive(p.Mesh))
                        {
                            p.BakeMeshes(mesh);
                        }
                        else
                        {
                            p.BakeBillboards(mesh, eye.Right, eye.Up);
                        }
                        Graphics.DrawMesh(mesh.Mesh, Matrix4x4.Identity, p.Material!, layer, camera);
                    }
                }
            }
        }
        foreach (var t in _trails)
        {
            if (EngineObject.IsAlive(t) && t.IsActiveAndEnabled && EngineObject.IsAlive(t.Material) && t.PositionCount > 1)
            {
                var layer = t.GameObject.Layer;
                foreach (var camera in _cameras)
                {
                    if ((camera.CullingMask & (1 << layer)) != 0)
                    {
                        var mesh = MeshOf(t, camera);
                        t.BakeRibbon(mesh, camera.Transform.Position);
                        Graphics.DrawMesh(mesh.Mesh, Matrix4x4.Identity, t.Material!, layer, camera);
                    }
                }
            }
        }
    }

    /// <summary>The effect's draw mesh for <paramref name="camera"/>; null until that camera has drawn it.</summary>
    internal Mesh? MeshFor(Behaviour owner, Camera camera)
    {
        if (_meshes.TryGetValue(owner, out var meshes))
        {
            foreach (var (c, mesh) in meshes)
            {
                if (ReferenceEquals(c, camera))
                {
                    return mesh.Mesh;
                }
            }
        }
        return null;
    }

    private EffectMesh MeshOf(Behaviour owner, Camera camera)
    {
        if (!_meshes.TryGetValue(owner, out var meshes))
        {
            meshes = new List<(Camera, EffectMesh)>(1);
            _meshes[owner] = meshes;
        }
        for (var i = meshes.Count - 1; i >= 0; i--)
        {
            var (c, mesh) = meshes[i];
            if (ReferenceEquals(c, camera))
            {
                return mesh;
            }
            if (!EngineObject.IsAlive(c))
            {
                // A camera that is gone takes its mesh with it.
                EngineObject.DestroyImmediate(mesh.Mesh);
                meshes.RemoveAt(i);
            }
        }
        var made = new EffectMesh(owner.Name + " (effect)");
        meshes.Add((camera, made));
        return made;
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
