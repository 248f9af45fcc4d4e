using Kelvarn.Client.Tests.Components;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>
/// A headless host with the sample tables, a fake loader holding the two sample monster models (with their
/// motions), a main camera over the origin and the scene hub with all its managers; the hero shown.
/// </summary>
internal sealed class EntityWorld : IDisposable
{
    public const int Ogre = 2101;
    public const int Imp = 2102;

    private readonly bool mNetwork = GlobalConstant.IS_NETWORK;
    private readonly int mMaxPlayer = GlobalConstant.MAX_PLAYER;

    /// <param name="tables">Sample tables replaced (or added) by name with the given JSON texts.</param>
    public EntityWorld(float frameDelta = 0.05f, IReadOnlyDictionary<string, string>? tables = null)
    {
        W = new ComponentWorld(frameDelta, withTables: true, tables: tables);
        GlobalConstant.IS_NETWORK = true;
        foreach (var name in new[] { "ogre", "imp", "warrior" })
        {
            var folder = name == "warrior" ? "Player" : "monster";
            W.Loader.Add("Model/" + folder + "/" + name + ".glb", Template(name));
        }
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 12f, -14f);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        WindowHelper.InitResolution();
        GlobalContext.eventDispatcher = EventDispatcher.Instance;
        Flow = FlowManager.Instance;
        GlobalContext.flowManager = Flow;
        Hub = SceneManager.Instance;
        W.Host.Step();
        Hub.DoLoad();
        Hub.UpdateLevelData(1001, 0);
        Flow.isHeroShow = true;
        Hub.AddEvent(MgrEvent.OnDataBind, (OneDelegate<long>)(id => Bound.Add((id, Time.FrameCount))));
    }

    public ComponentWorld W { get; }

    public SceneManager Hub { get; }

    public FlowManager Flow { get; }

    public DataMgr Data => Hub.mDataMgr!;

    public EntityMgr Entities => Hub.mEntityMgr!;

    /// <summary>Every data-bind event: the id and the frame it was raised in.</summary>
    public List<(long Id, long Frame)> Bound { get; } = new();

    /// <summary>A model with an animation player holding the sample motions.</summary>
    private static GameObject Template(string name)
    {
        var model = ComponentWorld.Model(name);
        var player = model.AddComponent<EngineAnimation>();
        foreach (var motion in new[] { "idle", "stand", "run", "attack" })
        {
            player.AddClip(new AnimationClip(motion) { Length = 1f, WrapMode = ClipWrapMode.Loop }, motion);
        }
        return model;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            W.Host.Step();
        }
    }

    public bool Run(Func<bool> until, int frames = 200) => W.Host.RunUntil(until, frames);

    /// <summary>Runs a task that resumes on the main thread to its end.</summary>
    public void Await(Func<Task> start)
    {
        Task? task = null;
        MainThread.Post(() => task = start());
        Assert.True(W.Host.RunUntilWithWorkers(() => task is { IsCompleted: true }, 400), "the task did not finish");
        task!.GetAwaiter().GetResult();
    }

    public T Core<T>(long id, int type, int config, Vector3 at) where T : BaseCoreData, new()
    {
        var core = new T { etype = type, configID = config };
        core.id = id;
        core.position = at;
        return core;
    }

    /// <summary>A monster as the server adds it: with its hit points, since one without counts as dead.</summary>
    public long Monster(long id, Vector3 at, int config = Ogre)
    {
        var made = Hub.CreateEntity(Core<MonsterCoreData>(id, EntityType.Monster, config, at));
        if (Hub.GetEntityData(id)?.coreProp is { } props && props.GetDoubleProp(PropDefine.base_hp) <= 0d)
        {
            props.SetProp(PropDefine.base_hpMax, 300d);
            props.SetProp(PropDefine.base_hp, 300d);
        }
        return made;
    }

    public long Player(long id, Vector3 at) => Hub.CreateEntity(Core<PlayerCoreData>(id, EntityType.Player, 1, at));

    /// <summary>The server's hero at the position, built at once as the hero is.</summary>
    public HeroData Hero(long id, Vector3 at)
    {
        var info = LoginManager.Instance.playerInfo;
        info.entityId = id;
        info.playerId = id;
        info.prof = 1;
        (info.mapX, info.mapY, info.mapZ) = (at.x, at.y, at.z);
        Data.CreateMultiHero();
        return Data.heroData!;
    }

    public BaseEntity? Entity(long id) => Hub.GetObjectById<BaseEntity>(id);

    public void Dispose()
    {
        GlobalConstant.IS_NETWORK = mNetwork;
        GlobalConstant.MAX_PLAYER = mMaxPlayer;
        EntityMgr.entityFactory = EntityMgr.defaultFactory;
        Hub.Clean();
        W.Dispose();
    }
}
