/*
 * Prepares the static network, proto and login managers for one test and cleans them again in
 * Dispose. The constructor plugs in the shell and the clock, starts local servers if asked, and
 * registers handlers that collect raised events in Events. Tests then step frames with Run, and
 * LoginToRoleList takes them through both connections. Because the managers are shared, two worlds
 * must not be alive at once.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Net;

/// <summary>A headless engine with the three network managers wired to a recording shell and a manual clock.</summary>
internal sealed class NetWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly FakeLoginShell Shell = new();
    public readonly ManualClock Clock = new();
    public readonly NetworkManager Network;
    public readonly ProtoManager Proto;
    public readonly LoginManager Login;
    public LocalServers? Servers;
    private readonly List<long> mEvents = new();

    /// <summary>
    /// With servers set to false, Servers stays null, and reading LoginServer or LogicServer
    /// throws.
    /// </summary>
    public NetWorld(bool servers = true)
    {
        GlobalConstant.IS_NETWORK = true;
        // This has to come before ConfigureClient, which is handed this very object. The role name
        // and profession decide which server role a login picks.
        ConnectHelper.connectParams = new ConnectParams { user = "tester", rolename = "hero", prof = 2 };
        Network = NetworkManager.Instance;
        Network.appBridge = Shell;
        Network.ConnectTimeout = 2000;
        Proto = ProtoManager.Instance;
        Proto.scriptBridge = Shell;
        Proto.Clock = Clock;
        Login = LoginManager.Instance;
        Login.appBridge = Shell;
        Login.platform = Shell;
        Login.UseClock(Clock);
        if (servers)
        {
            Servers = LocalServers.Start(TestContent.ProtoFolder);
            Servers.ConfigureClient(ConnectHelper.connectParams);
        }
        var events = EventDispatcher.Instance;
        events.Register(KvEventType.OnLoginServerSuccess, (OneDelegate<long>)OnLoginSuccess);
        events.Register(KvEventType.OnConnectInfo, (OneDelegate<long>)OnConnectInfo);
        events.Register(KvEventType.OnEnterGameError, (OneDelegate<long>)OnEnterGameError);
        events.Register(KvEventType.OnErrorCode, (OneDelegate<long>)OnErrorCode);
    }

    public LoginServer LoginServer => Servers!.Login;

    public LogicServer LogicServer => Servers!.Logic;

    /// <summary>Raised events as "name:value" in order.</summary>
    public readonly List<string> Events = new();

    private void OnLoginSuccess(long v) => Events.Add("OnLoginServerSuccess:" + v);

    private void OnConnectInfo(long v) => Events.Add("OnConnectInfo:" + v);

    private void OnEnterGameError(long v) => Events.Add("OnEnterGameError:" + v);

    private void OnErrorCode(long v) => Events.Add("OnErrorCode:" + v);

    /// <summary>Runs 20 ms frames (sleeping between them for the sockets) until the condition holds; false after 10 s.</summary>
    public bool Run(Func<bool> condition, int frames = 2000) => Host.RunUntilWithWorkers(condition, frames, 5, 0.02f);

    /// <summary>Login server, then logic server up to the role list.</summary>
    public void LoginToRoleList()
    {
        ConnectHelper.ConnectLogin();
        // Refusal codes are negative, so a refused login does not pass this check; it fails once
        // the frames run out.
        Assert.True(Run(() => Login.subid > 0), "login server gave no subid; calls: " + string.Join(",", Shell.Calls));
        // Both connections go through the same NetworkManager, so the login link must be down
        // before the logic server is dialled.
        Assert.True(Run(() => !Network.IsConnected()));
        ConnectHelper.ConnectLogic();
        Assert.True(Run(() => Login.isRolesFetched), "no role list");
    }

    public void Dispose()
    {
        // Handlers go first, so events raised while cleaning are not recorded. Delegates made from
        // the same object and method compare equal, which is why new ones can be passed here.
        var events = EventDispatcher.Instance;
        events.UnRegister(KvEventType.OnLoginServerSuccess, (OneDelegate<long>)OnLoginSuccess);
        events.UnRegister(KvEventType.OnConnectInfo, (OneDelegate<long>)OnConnectInfo);
        events.UnRegister(KvEventType.OnEnterGameError, (OneDelegate<long>)OnEnterGameError);
        events.UnRegister(KvEventType.OnErrorCode, (OneDelegate<long>)OnErrorCode);
        // The managers are cleaned and the connection is cut while servers and host still exist;
        // those are disposed after them.
        Login.DoClean();
        Proto.DoClean();
        Network.DoClean();
        Network.mConnection?.Disconnect();
        Servers?.Dispose();
        Host.Dispose();
        // Static settings are put back so that the next test does not inherit this one's user,
        // role or server data.
        ConnectHelper.connectParams = new ConnectParams();
        GlobalConstant.IS_NETWORK = true;
    }
}
