/*
 * Measures only the entities' own Loop calls: LoopAll walks the list and never steps the host.
 * Setup builds each entity, steps the host once and then runs LoopAll itself as the warm-up.
 * Inside an entity, SwingStates moves between two Timed states, and the bus handlers add what they
 * hear to _heard. LoopAll returns that sum, so the event work has a visible result.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Components;

/// <summary>
/// One entity loop of 500 entities, each with a bus, a state graph that changes state every half second, a legacy
/// animation running a looping motion with two key frames, and a material component over one renderer.
/// </summary>
[MemoryDiagnoser]
public class ComponentLoopBench
{
    private const int Entities = 500;
    private const int Stand = 1;
    private const int Run = 2;
    private HeadlessHost? _host;
    private readonly List<ComponentDriver> _entities = new();
    private long _heard;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // One clip is shared by all 500 animation components, while each renderer gets its own
        // material.
        var clip = new AnimationClip("run") { Length = 0.8f, WrapMode = ClipWrapMode.Loop };
        for (int i = 0; i < Entities; i++)
        {
            var go = new GameObject("entity" + i);
            go.AddComponent<Kelvarn.Engine.Animation>().AddClip(clip, "run");
            go.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { new Material("Kelvarn/Lit") };
            var animation = new KvAnimation();
            var state = new SwingStates();
            var entity = new ComponentDriver(1000 + i, state, animation, new KvMaterial());
            entity.listener.AddEvent(ComEvent.MOTION_KEY_EVENT, (TwoDelegate<long, int>)((t, k) => _heard += t + k));
            entity.listener.AddEvent(ComEvent.STATE_CHANGE_EVENT, (OneDelegate<long>)(s => _heard += s));
            entity.Init();
            animation.UpdateComponent(go);
            animation.PlayMotion("run", false, 1);
            animation.AddKeyFrame(KeyFrameType.HIT_BOX, 0.2f, 0);
            animation.AddKeyFrame(KeyFrameType.EFFECT, 0.5f, 1);
            state.SetCurState(Stand);
            _entities.Add(entity);
        }
        _host.Step(0.016f);
        // Warm: every state, key and end has run once.
        for (int f = 0; f < 120; f++)
        {
            LoopAll();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "loop 500 entities' components (one frame)")]
    public long LoopAll()
    {
        for (int i = 0; i < _entities.Count; i++)
        {
            _entities[i].Loop();
        }
        return _heard;
    }

    private sealed class SwingStates : KvState
    {
        /// <summary>
        /// The two states name each other as successor, so the graph goes 1, 2, 1 and never runs
        /// out.
        /// </summary>
        protected override void InitState()
        {
            AddState(new Timed(Stand, Run));
            AddState(new Timed(Run, Stand));
        }
    }

    private sealed class Timed : BaseState
    {
        private readonly int mNext;
        private float mTime;

        public Timed(int name, int next) : base(name)
        {
            mNext = next;
        }

        /// <summary>
        /// The same instance is entered again on each cycle; without this reset, its second visit
        /// would end on the first Excute.
        /// </summary>
        public override void EnterState(StateMachine fsm) => mTime = 0f;

        public override void LeaveState(StateMachine fsm)
        {
        }

        public override void Excute(StateMachine fsm)
        {
            mTime += Time.DeltaTime;
            // With a delta of 0.016, the 32nd call after entry brings mTime to about 0.512 and
            // triggers the change.
            if (mTime >= 0.5f)
            {
                fsm.SetCurState(mNext);
            }
        }
    }
}
