using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Components;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// The whole client in-process against the local login and logic servers, the logic server playing the sample
/// content's session scenario: login, role, the first scene change into the level and the session around the hero.
/// </summary>
internal sealed class SessionWorld : IDisposable
{
    public readonly AppFixture Fx = new();
    public readonly LocalServers Servers;
    public readonly SessionScenario Scenario;

    public readonly CentralServer? Central;

    /// <param name="change">What a test changes in the scenario file.</param>
    /// <param name="central">A local central server too, whose version file a reconnect fetches.</param>
    public SessionWorld(Func<SessionScenario, SessionScenario>? change = null, bool central = false)
    {
        Servers = OnlineShell.Open(Fx, new ConnectParams { user = "session" + Guid.NewGuid().ToString("N")[..8], rolename = "hero", prof = 1 }, central, out Central);
        // The start-up chain's tunables: the skill keys among them.
        ParamConfigHelper.InitParamConfig();
        var scenario = SessionScenario.Parse(File.ReadAllText(Path.Combine(TestContent.Root, "session", SessionScenario.FileName)));
        Scenario = change?.Invoke(scenario) ?? scenario;
        Servers.Logic.Scenario = Scenario;
        mLoader = ResourceHelper.resLoader;
        ResourceHelper.resLoader = Loader;
        foreach (var (path, name) in new[] { ("Model/Player/warrior.glb", "warrior"), ("Model/monster/ogre.glb", "ogre"), ("Model/monster/imp.glb", "imp") })
        {
            Loader.Add(path, Template(name));
        }
        // The level's ground for the hero's walk: the sample level's floor spans -20..20.
        mGround = NavMesh.AddNavMeshData(NavMeshBaker.Bake(
            new[] { new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, -20f), new Vector3(20f, 0f, 20f), new Vector3(-20f, 0f, 20f) }, new[] { 0, 2, 1, 0, 3, 2 }));
    }

    private readonly ResLoaderInterface? mLoader;
    private readonly NavMeshDataInstance mGround;

    public readonly FakeResLoader Loader = new();

    // A model whose motions the fight plays and a capsule it is hit on.
    private static GameObject Template(string name)
    {
        var model = ComponentWorld.Model(name);
        var player = model.AddComponent<Kelvarn.Engine.Animation>();
        foreach (var (motion, length, wrap) in new[]
                 {
                     ("idle", 1f, ClipWrapMode.Loop), ("stand", 1f, ClipWrapMode.Loop), ("run", 1f, ClipWrapMode.Loop), ("walk", 1f, ClipWrapMode.Loop),
                     ("attack", 0.8f, ClipWrapMode.Once), ("attack1", 0.8f, ClipWrapMode.Once), ("hit", 0.5f, ClipWrapMode.Once), ("die", 1.2f, ClipWrapMode.ClampForever),
                 })
        {
            player.AddClip(new AnimationClip(motion) { Length = length, WrapMode = wrap }, motion);
        }
        var capsule = model.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        // Kept through the scene load, far below the level.
        model.Transform.Position = new Vector3(0f, -100f, 0f);
        SceneLoader.MarkPersistent(model);
        return model;
    }

    public LogicServer Logic => Servers.Logic;

    public SceneManager Hub => GlobalContext.sceneManager!;

    public FlowManager Flow => GlobalContext.flowManager!;

    public bool Run(Func<bool> condition, int frames = 1500) => Fx.Host.RunUntilWithWorkers(condition, frames, 2, 0.02f);

    /// <summary>Login, role, first scene change: the first playable frame, with the session's entities built.</summary>
    public void EnterTheGame()
    {
        var roleAsked = false;
        EventDispatcher.Instance.Register(KvEventType.OnLoginRole, (ParamsDelegate)(_ => roleAsked = true));
        Start(NodeDefine.LoginGame);
        Assert.True(Run(() => roleAsked), "no role login asked for: " + Tail());
        Start(NodeDefine.EnterGame);
        Assert.True(Run(() => AppMgr.Instance.isLoadComplete && Flow.timerId == 0), "no playable frame: " + Tail());
        Assert.True(Run(() => SessionIds().All(Hub.IsEntityExist)), "the session's entities were not built: " + Tail());
    }

    /// <summary>The ids of the entities the scenario puts around the hero.</summary>
    public IEnumerable<long> SessionIds() => Scenario.Spawns.Select(s => s.Id).Append(Scenario.Monster.Id);

    public FightEntity Hero => Hub.GetObjectById<FightEntity>(Hub.GetHeroID())!;

    public void Start(string chain) => EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { chain });

    /// <summary>The last lines of both logs, without the long poll's traffic.</summary>
    public string Tail(int lines = 12) => string.Join("\n", Fx.Log.TakeLast(lines).Concat(Logic.Log.Lines
        .Where(l => !l.Contains("requestEvent", StringComparison.Ordinal) && !l.Contains("] events ", StringComparison.Ordinal)).TakeLast(lines * 2)));

    public void Dispose()
    {
        NavMesh.RemoveNavMeshData(mGround);
        ResourceHelper.resLoader = mLoader;
        OnlineShell.Close(Fx, Servers, Central);
    }
}
