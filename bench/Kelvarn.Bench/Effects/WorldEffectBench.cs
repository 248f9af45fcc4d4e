/*
 * Runs 200 effects that share one parent entity and one bone. Setup installs ReadyObjects as
 * ScenePool.hub, so each effect gets its object from a template without loading, and then checks
 * that all of them are playing. Update calls the effects as their owners would, and Frame adds a
 * host step to it, so the gap between the two results is the engine's share. Cleanup removes the
 * hub again.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Effects;

/// <summary>
/// 200 live world effects, each a loaded object with particles and a clip, turned to the camera, timed and bound
/// to a bone: what their owners run per frame (every loop, then every late loop), and a whole headless frame with them.
/// </summary>
[MemoryDiagnoser]
public class WorldEffectBench
{
    private const int Effects = 200;
    private HeadlessHost? _host;
    private readonly List<BaseEffect> _effects = new();

    /// <summary>Hands out a ready copy of the template at once, as a warm scene pool does.</summary>
    private sealed class ReadyObjects(GameObject template) : ISceneObjectPool
    {
        /// <summary>
        /// Ignores path and id and makes a new copy per call; CacheGO destroys what comes back, so
        /// no object is shared or reused between effects.
        /// </summary>
        public GameObject? GetGO(string path, long id) => EngineObject.Instantiate(template);

        public GameObject? GetOrLoadGO(string path, long id) => GetGO(path, id);

        public void CacheGO(string path, GameObject? go)
        {
            if (go != null)
            {
                EngineObject.Destroy(go);
            }
        }

        public void CacheAnimRef(string goName, string animRef)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Recorder.RecordDraws = false;
        var camera = new GameObject("camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 5f, -20f);

        var template = new GameObject("effect");
        // Keeps the template itself inactive, since it exists only to be copied and is not one of
        // the 200 effects.
        template.SetActive(false);
        var particles = template.AddComponent<ParticleSystem>();
        particles.RateOverTime = 20f;
        var player = template.AddComponent<Kelvarn.Engine.Animation>();
        player.AddClip(new AnimationClip("swirl") { Length = 1f, WrapMode = ClipWrapMode.Loop }, "swirl");
        // The hub is static, so it has to be set before the first effect asks for its object.
        ScenePool.hub = new ReadyObjects(template);

        var entity = new GameObject("entity");
        var bone = new GameObject("bone");
        bone.Transform.SetParent(entity.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        for (var i = 0; i < Effects; i++)
        {
            var effect = new BaseEffect("Effects/bench.prefab", false, false, EffectType.DEFAULT, i + 1, false, 0, false);
            effect.Init();
            effect.Play();
            // A duration this long keeps effects from expiring during the run, which would shrink
            // the measured load.
            effect.SetDuration(1e6f);
            effect.isBillboard = true;
            effect.bindRoleType = EffectBindRoleType.Pos;
            effect.SetInitialParent(entity.Transform);
            effect.SetPosTranform(bone.Transform);
            effect.SetRotTranform(entity.Transform);
            effect.SetOffsetPos(new Vector3(i * 0.01f, 0f, 0f));
            _effects.Add(effect);
        }
        _host.RunFrames(5);
        // Stops the run if any effect is not playing or has no live transform; otherwise the
        // benchmarks would quietly time empty effects.
        if (!_effects.TrueForAll(e => e.IsPlaying() && EngineObject.IsAlive(e.transform)))
        {
            throw new InvalidOperationException("the bench effects did not load");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clears the static reference so that the template is not held after the run.
        ScenePool.hub = null;
        _host?.Dispose();
    }

    [Benchmark(Description = "200 effects: loop and late loop")]
    public void Update()
    {
        for (var i = 0; i < _effects.Count; i++)
        {
            _effects[i].Loop();
        }
        // A second pass is needed because every Loop must have run before the first LateLoop.
        for (var i = 0; i < _effects.Count; i++)
        {
            _effects[i].LateLoop();
        }
    }

    [Benchmark(Description = "200 effects: whole headless frame")]
    public void Frame()
    {
        Update();
        _host!.Step(0.016f);
    }
}
