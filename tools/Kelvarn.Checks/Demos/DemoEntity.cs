using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Entity;
using Kelvarn.Game;
using EntityState = Kelvarn.Entity.State;

namespace Kelvarn.Checks;

/// <summary>
/// "demo entity [STATE]": the sample character on the test level built from its components (model, animation,
/// material and a state graph) and cycling its states: stand, run, skill, a hit with a hit flash, an x-ray pass and
/// a death with a death fade. Two monsters stand beside it in placeholder mode. With a state name the character
/// holds that state; a control effect ("Stun", "Frozen", ...) is held by its own state object and tints the model. After the run it prints the character's screen rectangle
/// ("demo-entity character: x0,y0,x1,y1", picture rows from the top) for a screenshot check.
/// </summary>
public static class DemoEntity
{
    public const long CharacterId = 0x80000001L;
    public const int CharacterModel = 1101;
    private static readonly (int ModelId, Vector3 Position)[] s_monsters = { (2101, new Vector3(-2.6f, 0f, 1.8f)), (2102, new Vector3(2.2f, 0f, 1.2f)) };
    private static readonly Vector3 s_spot = new(0f, 0f, -2f);

    public static int Run(RaylibHostOptions options, string? holdState)
    {
        using var window = new RaylibHost(options);
        var runner = Build(holdState);
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            var rect = runner.ScreenRect();
            Console.WriteLine("demo-entity character: " + string.Join(",", rect.Select(v => v.ToString(CultureInfo.InvariantCulture))));
            Console.WriteLine("demo-entity states: " + string.Join(" ", runner.Entered));
            Console.WriteLine("demo-entity monsters: " + string.Join(" ", runner.MonsterObjects()));
        });
        return rc;
    }

    /// <summary>
    /// The stage of the entity demos: the test level with its own cameras off, the sample bundles and tables through
    /// the demo loader, the pools and a lit camera at <paramref name="eye"/> looking at <paramref name="target"/>.
    /// </summary>
    internal static Camera SetUpStage(Vector3 eye, Vector3 target)
    {
        var level = Demo3d.OpenTestLevel();
        var package = Demo3d.PackageFolder;
        if (package != null)
        {
            // The test level opened its own bundles and their dependencies already; each opens once.
            var open = Bundle.AllOpen.Select(b => Path.GetFullPath(b.Source)).ToHashSet(StringComparer.Ordinal);
            var files = new[] { "config.bundle" }.Select(f => Path.Combine(package, f)).Where(File.Exists).ToList();
            var prefabs = Path.Combine(package, "prefab");
            if (Directory.Exists(prefabs))
            {
                files.AddRange(Directory.GetFiles(prefabs, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            }
            foreach (var file in files.Where(f => !open.Contains(Path.GetFullPath(f))))
            {
                Bundle.Open(file);
            }
        }
        // The start-up's shader warm-up loads every shader; the replacement shaders are found by name after it.
        foreach (var bundle in Bundle.AllOpen.Where(b => b.Name.StartsWith("shader", StringComparison.Ordinal)).ToList())
        {
            bundle.LoadAll<Shader>();
        }
        GlobalConstant.IS_SHOW_LOG = true;
        var loader = new DemoBundleLoader();
        ResourceHelper.resLoader = loader;
        StreamManager.tableSource = loader;
        GlobalContext.poolParent = new GameObject("Pools");
        GlobalContext.modelParent = new GameObject("Models");
        GlobalContext.tweenManager = TweenManager.Instance;

        var camGo = new GameObject("Entity Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = eye;
        camGo.Transform.LookAt(target);
        var camera = camGo.AddComponent<Camera>();
        Demo3d.SetUpCamera(camera);
        RenderSettings.AmbientLight = new Color(0.3f, 0.32f, 0.36f, 1f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(40f, 20f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f, 1f);
        light.Intensity = 1f;
        if (level)
        {
            // The level's own cameras would draw over the close-up.
            SceneLoader.SceneLoaded += (loaded, _) =>
            {
                foreach (var root in loaded.GetRootObjects())
                {
                    foreach (var c in root.GetComponentsInChildren<Camera>(true))
                    {
                        c.Enabled = false;
                    }
                }
            };
        }
        return camera;
    }

    private static Runner Build(string? holdState)
    {
        var camera = SetUpStage(s_spot + new Vector3(0.6f, 2.1f, -4.6f), s_spot + new Vector3(0f, 1f, 1.2f));
        var cache = new CacheMgr();
        ScenePool.hub = cache;
        var go = new GameObject("Entity Demo");
        var runner = go.AddComponent<Runner>();
        runner.cache = cache;
        runner.camera = camera;
        runner.hold = holdState == null ? 0 : EntityState.GetStateID(holdState);
        if (holdState != null && runner.hold == 0)
        {
            EngineLog.LogWarning("demo-entity: no state named \"" + holdState + "\"; cycling instead");
        }
        return runner;
    }

    /// <summary>Loads the tables, builds the entities once they are in, loops their components every frame.</summary>
    internal sealed class Runner : Behaviour
    {
        public CacheMgr cache = null!;
        public Camera camera = null!;
        public int hold;
        public readonly List<string> Entered = new();

        private Character? _character;
        private readonly List<ComponentDriver> _monsters = new();
        private bool _loading;

        protected override void OnFrame()
        {
            if (_character == null)
            {
                StartWhenTablesAreIn();
                return;
            }
            _character.entity.Loop();
            foreach (var monster in _monsters)
            {
                monster.Loop();
            }
            cache.OnLoop();
        }

        private void StartWhenTablesAreIn()
        {
            var store = GlobalContext.streamcfgManager;
            if (!_loading)
            {
                _loading = true;
                store.ReLoad();
                return;
            }
            if (ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, CharacterModel).Length <= 0)
            {
                return;
            }
            SeedPlaceholder();
            _character = new Character(this, hold);
            foreach (var (modelId, position) in s_monsters)
            {
                _monsters.Add(Monster(modelId, position));
            }
        }

        // The pool's placeholder is the sample capsule, so a monster in placeholder mode shows it until it loads.
        private void SeedPlaceholder()
        {
            var capsule = ResourceHelper.LoadGameObject("Prefab/Common/defaultObj.prefab");
            if (capsule != null)
            {
                cache.CacheGO(KvModel.DEFAULT_OBJ_NAME, capsule);
            }
        }

        private ComponentDriver Monster(int modelId, Vector3 position)
        {
            var model = new KvModel();
            var animation = new KvAnimation();
            var entity = new ComponentDriver(CharacterId + modelId, model, animation, new KvMaterial());
            entity.listener.AddEvent(ComEvent.MODEL_CHANGE_EVENT, (ParamsDelegate)(_ => model.SetVisible(true)));
            entity.Init();
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
            model.SetLoadPrefabNewObj(true);
            model.SetIntialTransform(s_spot + position, Quaternion.Euler(0f, position.x < 0f ? 30f : -30f, 0f));
            model.ChangeModelByPath(ConfigHelper.GetModelPath(row) ?? string.Empty, false);
            animation.ChangeModel(modelId);
            animation.UpdateMotionData(ConfigHelper.GetModelMotionPath(row), true);
            animation.PlayMotion("idle", false, 1);
            return entity;
        }

        public IEnumerable<string> MonsterObjects() =>
            _monsters.Select(m => EngineObject.Alive(m.Get<KvModel>()?.gameobject) is GameObject go ? go.Name + "@" + go.Transform.Position : "none");

        public int[] ScreenRect()
        {
            var renderers = _character?.model.renderers ?? Array.Empty<Renderer>();
            if (renderers.Count == 0 || !EngineObject.IsAlive(camera))
            {
                return new[] { 0, 0, 0, 0 };
            }
            var rect = ScreenRects.Of(camera!, renderers)!.Value;
            return new[] { (int)rect.X0, (int)rect.Y0, (int)rect.X1, (int)rect.Y1 };
        }
    }

    /// <summary>The character: its components, and what the scene entity will do on a state change.</summary>
    internal sealed class Character
    {
        public readonly KvModel model = new();
        public readonly KvAnimation animation = new();
        public readonly KvMaterial material = new();
        public readonly CycleStates states;
        public readonly ComponentDriver entity;
        private readonly Runner _runner;
        private readonly FlexBuffers.FlxMap _modelRow;
        private readonly bool _held;
        private int _lastState;

        public Character(Runner runner, int hold)
        {
            _runner = runner;
            _held = hold != 0;
            states = new CycleStates(hold);
            entity = new ComponentDriver(CharacterId, model, animation, material, states);
            if (CycleStates.IsControlEffect(hold))
            {
                HoldControlEffect(hold);
            }
            entity.listener.AddEvent(ComEvent.MODEL_CHANGE_EVENT, (ParamsDelegate)OnModelChange);
            entity.listener.AddEvent(ComEvent.MODEL_CREATED_EVENT, (ParamsDelegate)OnModelCreated);
            entity.listener.AddEvent(ComEvent.STATE_CHANGE_EVENT, (OneDelegate<long>)OnStateChange);
            entity.listener.AddEvent(ComEvent.FADED_EVENT, (OneDelegate<long>)(_ => Console.WriteLine("demo-entity: faded")));
            entity.Init();
            _modelRow = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, CharacterModel);
            model.SetIntialTransform(s_spot, Quaternion.Euler(0f, 20f, 0f));
            model.ChangeModelByPath(ConfigHelper.GetModelPath(_modelRow) ?? string.Empty, false);
            animation.ChangeModel(CharacterModel);
            animation.UpdateMotionData(ConfigHelper.GetModelMotionPath(_modelRow), true);
        }

        // A control effect is the real state object: it reads a fighting root whose buff holds it, and its tint
        // reaches the material through the root's effect node as it does for a scene entity.
        private void HoldControlEffect(int state)
        {
            var core = new Kelvarn.Data.MonsterCoreData { etype = Kelvarn.Data.EntityType.Monster };
            core.id = CharacterId;
            var root = new Kelvarn.Data.MonsterData(core);
            root.Create();
            root.buffData.AddState(CycleStates.BuffOf(state));
            root.effect.Bind(node =>
            {
                if (node is Kelvarn.Data.EffectData { type: SpecialEffect.Tint } tint)
                {
                    material.SetMaterialEffect(KvMaterial.EffectType.Tint, tint.dataParams);
                }
            });
            states.AddData(Kelvarn.Data.DataDefine.Root, root);
        }

        // The imported model carries no render tags: its meshes are what the material component manages.
        private static void OnModelCreated(params object[] args)
        {
            if (args.Length > 0 && args[0] is GameObject go)
            {
                KvMaterial.EnsureTags();
                foreach (var r in go.GetComponentsInChildren<Renderer>(true))
                {
                    r.GameObject.Tag = KvMaterial.RENDER_TAG;
                }
            }
        }

        private void OnModelChange(params object[] args)
        {
            model.SetVisible(true);
            material.UpdateRendererMats();
            states.SetCurState(states.First);
        }

        private void OnStateChange(long state)
        {
            int id = (int)state;
            _runner.Entered.Add(EntityState.GetStateName(id));
            PlayStateMotion(id);
            OnEnter(id);
            _lastState = id;
        }


        private void OnEnter(int state)
        {
            switch (state)
            {
                case EntityState.STAND:
                    material.SetMaterialEffect(KvMaterial.EffectType.Default, null);
                    break;
                case EntityState.RIGIDITY:
                    // A held hit keeps flashing, so a screenshot at any frame shows it.
                    material.SetMaterialEffect(KvMaterial.EffectType.BehitColor, new object[] { new Color(1f, 0.15f, 0.1f, 1f), _held ? 60f : 0.6f });
                    break;
                case EntityState.SHOW:
                    material.SetMaterialEffect(KvMaterial.EffectType.Xray,
                        new object[] { new Color32(80, 200, 255, 255), new Color32(0, 0, 0, 255), new Color32(80, 200, 255, 255), false, false });
                    break;
                case EntityState.DIE:
                    material.SetMaterialEffect(KvMaterial.EffectType.Default, null);
                    material.SetMaterialEffect(KvMaterial.EffectType.DeathFade, new object[] { 2f });
                    break;
            }
        }

        // The state's motion (or its stand-in when the model lacks it), cross-faded unless the state left forbids it.
        private void PlayStateMotion(int state)
        {
            var motions = EntityUtil.GetMotion(state);
            if (motions.Length == 0)
            {
                return;
            }
            var name = motions[0];
            var play = animation.IsHaveMotion(name) ? name : ConfigHelper.GetFlxConfig(ResourceDefine.MotionCompatibleCfg, name)["replaceMotion"].AsString ?? name;
            var actions = ConfigHelper.GetFlxConfigVector(ResourceDefine.ActionCfg, CharacterModel);
            FlexBuffers.FlxMap action = default;
            for (int i = 0; i < actions.Length; i++)
            {
                if (actions[i].AsMap["name"].AsString == name)
                {
                    action = actions[i].AsMap;
                }
            }
            EntityUtil.AddActionKey(_modelRow, action, animation);
            bool crossFade = EntityUtil.GetState(name) != 0 && EntityUtil.IsCrossFade(_lastState);
            animation.PlayMotion(play, crossFade, action.Length > 0 && action["loops"].AsInt > 0 ? action["loops"].AsInt : 1);
        }
    }

    /// <summary>The demo's state graph: each state lasts a while and hands over to the next.</summary>
    internal sealed class CycleStates : KvState
    {
        private static readonly (int State, float Seconds, int Next)[] s_cycle =
        {
            (EntityState.STAND, 2f, EntityState.RUN),
            (EntityState.RUN, 2f, EntityState.SKILL),
            (EntityState.SKILL, 1.2f, EntityState.RIGIDITY),
            (EntityState.RIGIDITY, 0.8f, EntityState.SHOW),
            (EntityState.SHOW, 2f, EntityState.DIE),
            (EntityState.DIE, 3f, EntityState.STAND),
        };

        private readonly int _hold;

        public CycleStates(int hold)
        {
            _hold = hold;
        }

        private static readonly Dictionary<int, (Func<BaseState> Make, int Buff)> s_control = new()
        {
            [EntityState.STUN] = (() => new StunState(), BuffEffectType.Stun),
            [EntityState.FROZEN] = (() => new FrozenState(), BuffEffectType.Frozen),
            [EntityState.PETRIFY] = (() => new PetrifyState(), BuffEffectType.Petrify),
            [EntityState.IMPRISON] = (() => new ImprisonState(), BuffEffectType.Imprison),
            [EntityState.TEMPTATION] = (() => new TempTationState(), BuffEffectType.Temptation),
        };

        public int First => _hold != 0 ? _hold : EntityState.STAND;

        public static bool IsControlEffect(int state) => s_control.ContainsKey(state);

        public static int BuffOf(int state) => s_control[state].Buff;

        protected override void InitState()
        {
            if (s_control.TryGetValue(_hold, out var control))
            {
                AddState(control.Make());
                return;
            }
            foreach (var (state, seconds, next) in s_cycle)
            {
                AddState(new TimedState(state, _hold != 0 ? float.PositiveInfinity : seconds, next));
            }
        }
    }

    /// <summary>Hands over to the next state after its time.</summary>
    internal sealed class TimedState : BaseState
    {
        private readonly float _seconds;
        private readonly int _next;
        private float _time;

        public TimedState(int name, float seconds, int next) : base(name)
        {
            _seconds = seconds;
            _next = next;
        }

        public override void EnterState(StateMachine fsm) => _time = 0f;

        public override void LeaveState(StateMachine fsm)
        {
        }

        public override void Excute(StateMachine fsm)
        {
            _time += Time.DeltaTime;
            if (_time < _seconds)
            {
                return;
            }
            _time = 0f;
            fsm.SetCurState(_next);
        }
    }
}
