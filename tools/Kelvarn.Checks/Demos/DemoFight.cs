using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Entity;
using Kelvarn.Game;
using EntityState = Kelvarn.Entity.State;

namespace Kelvarn.Checks;

/// <summary>
/// "demo entity fight": the sample character and a training ogre as fighting entities of a local (single-mode)
/// scene hub on the test level. The character uses its cleave on the ogre, whose be-hit box takes the hit: it
/// flashes, staggers and loses hit points. The run ends on the frame after the first hit, printing the ogre's screen
/// rectangle ("demo-fight ogre: x0,y0,x1,y1"), the states it entered and its hit points, for a screenshot check.
/// </summary>
public static class DemoFight
{
    public const string Mode = "fight";
    private const long HeroId = 5201;
    private const long OgreId = 5202;
    private const int HeroModel = 5201;
    private const int OgreConfig = 5201;
    private const int Cleave = 5201;
    // A clear spot of the test level, the two side by side across the view.
    private static readonly Vector3 s_spot = new(0f, 0f, -2f);
    private static readonly Vector3 s_heroAt = s_spot + new Vector3(-0.8f, 0f, 0f);
    private static readonly Vector3 s_ogreAt = s_spot + new Vector3(0.8f, 0f, 0f);

    public static int Run(RaylibHostOptions options)
    {
        using var window = new RaylibHost(options);
        var camera = DemoEntity.SetUpStage(s_spot + new Vector3(0f, 1.6f, -4.2f), s_spot + new Vector3(0f, 1f, 0f));
        var runner = new GameObject("Fight Demo").AddComponent<Runner>();
        runner.camera = camera;
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            Console.WriteLine("demo-fight ogre: " + string.Join(",", runner.OgreRect().Select(v => v.ToString(CultureInfo.InvariantCulture))));
            Console.WriteLine("demo-fight ogre states: " + string.Join(" ", runner.ogreStates.Select(EntityState.GetStateName)));
            Console.WriteLine("demo-fight ogre hp: " + runner.OgreHp().ToString(CultureInfo.InvariantCulture));
        });
        return rc;
    }

    /// <summary>Brings up the local scene once the tables are in, then has the character strike until a hit lands.</summary>
    internal sealed class Runner : Behaviour
    {
        public Camera camera = null!;
        public readonly List<int> ogreStates = new();
        private bool _loading;
        private SceneManager? _hub;
        private Fighter? _hero;
        private Fighter? _ogre;
        private float _nextStrike;
        private int _sinceHit = -1;
        private int _readyFrames;

        protected override void OnFrame()
        {
            if (_hub == null)
            {
                StartWhenTablesAreIn();
                return;
            }
            if (_hero == null || _ogre == null)
            {
                _hero = _hub.GetObjectById<Fighter>(HeroId);
                _ogre = _hub.GetObjectById<Fighter>(OgreId);
                return;
            }
            if (_sinceHit >= 0 && ++_sinceHit >= 3)
            {
                // A few frames into the stagger, with the flash still strong: the next frame is the last (and captured).
                Application.Quit();
                return;
            }
            if (!_hero.IsModelMotionReady() || !_ogre.IsModelMotionReady())
            {
                return;
            }
            // The frames of the loads are long: a strike started in them would pass all its key frames at once.
            if (++_readyFrames > 20 && Time.FrameTime >= _nextStrike)
            {
                _hero.FaceToPoint(_ogre.position, false, 5f);
                ((FightData)_hero.entityData!).aoiSkillData.forward = _hero.forward;
                if (_hero.UseSkill(Cleave, 1, OgreId, false))
                {
                    _nextStrike = Time.FrameTime + 1.5f;
                }
            }
        }

        private void StartWhenTablesAreIn()
        {
            if (!_loading)
            {
                _loading = true;
                GlobalContext.streamcfgManager.ReLoad();
                return;
            }
            if (ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, HeroModel).Length <= 0)
            {
                return;
            }
            GlobalConstant.IS_NETWORK = false;
            EntityMgr.entityFactory = type => type switch
            {
                EntityType.Hero => new Fighter(true, this),
                EntityType.Monster => new Fighter(false, this),
                _ => EntityMgr.defaultFactory(type),
            };
            WindowHelper.InitResolution();
            GlobalContext.eventDispatcher = EventDispatcher.Instance;
            var flow = FlowManager.Instance;
            GlobalContext.flowManager = flow;
            _hub = SceneManager.Instance;
            _hub.DoLoad();
            _hub.UpdateLevelData(1001, 0);
            flow.isHeroShow = true;
            var info = LoginManager.Instance.playerInfo;
            (info.entityId, info.playerId, info.prof) = (HeroId, HeroId, 1);
            (info.mapX, info.mapY, info.mapZ) = (s_heroAt.x, s_heroAt.y, s_heroAt.z);
            _hub.mDataMgr!.CreateMultiHero();
            var ogre = new MonsterCoreData { etype = EntityType.Monster, configID = OgreConfig };
            ogre.id = OgreId;
            ogre.position = s_ogreAt;
            ogre.rotation = Quaternion.Euler(0f, -90f, 0f);
            _hub.CreateEntity(ogre);
        }

        public void OnOgreHit() => _sinceHit = Math.Max(_sinceHit, 0);

        public int[] OgreRect()
        {
            var renderers = (_ogre?.model as KvModel)?.renderers ?? Array.Empty<Renderer>();
            if (renderers.Count == 0 || !EngineObject.IsAlive(camera))
            {
                return new[] { 0, 0, 0, 0 };
            }
            var rect = ScreenRects.Of(camera, renderers)!.Value;
            return new[] { (int)rect.X0, (int)rect.Y0, (int)rect.X1, (int)rect.Y1 };
        }

        public double OgreHp() => _ogre?.entityData?.coreProp.GetDoubleProp(PropDefine.base_hp) ?? 0d;
    }

    /// <summary>
    /// The demo's fighting kind (the kinds of their own are not in the demo): the fighting entity with the player or
    /// monster graph, full hit points and the monster's camp from its row.
    /// </summary>
    internal sealed class Fighter : FightEntity
    {
        private readonly bool _player;
        private readonly Runner _runner;

        public Fighter(bool player, Runner runner)
        {
            _player = player;
            _runner = runner;
            mState = Add<IState>(player ? new PlayerSM() : new MonsterSM());
            mState.AddEventListener(mListener!);
        }

        protected override void GenEntityConfig()
        {
            var row = _player ? default : ConfigHelper.GetFlxConfig("monster", mEntityData!.coreData.configID.ToString(CultureInfo.InvariantCulture));
            mConfigData!.config = row;
            mConfigData.modelId = _player ? HeroModel : row["modelId"].AsInt;
        }

        public override void InitData(EntityData data)
        {
            base.InitData(data);
            var max = _player ? 1000d : data.config["base_hpMax"].AsDouble;
            data.coreProp.SetProp(PropDefine.base_hpMax, max);
            data.coreProp.SetProp(PropDefine.base_hp, max);
            if (!_player)
            {
                data.coreProp.SetProp(PropDefine.campId, data.config["campId"].AsInt);
                ((FightData)data).damage.Bind(_ => _runner.OnOgreHit());
            }
        }

        public override void Init()
        {
            base.Init();
            SetCurState(EntityState.STAND);
        }

        public override void OnStateChange(long stateValue)
        {
            if (!_player)
            {
                _runner.ogreStates.Add((int)stateValue);
            }
            base.OnStateChange(stateValue);
        }
    }
}
