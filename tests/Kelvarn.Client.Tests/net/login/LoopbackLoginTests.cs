/*
 * Drives the client's login from end to end against local login and logic servers, with normal,
 * refused, slow and silent replies. A test sets roles and faults on the servers, connects through
 * ConnectHelper or LoginToRoleList, and mostly goes on to EnterGame, which picks or creates the
 * role. Replies come over sockets, so Run steps frames until a condition holds. Results are then
 * read from the server logs, the calls recorded by the shell and the raised events.
 */
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Net;

/// <summary>
/// The managers and connectParams are static state, so the network tests share one xUnit
/// collection; classes of one collection do not run in parallel.
/// </summary>
[Collection("Net")]
public sealed class LoopbackLoginTests
{
    [Fact]
    public void LogsInCreatesTheMissingRoleLogsItInAndLogsOut()
    {
        using var log = new LogCapture();
        using var w = new NetWorld();
        // The create request carries this flag as autoCreate, and after the login it reads false
        // again, so one setting serves one creation.
        ConnectHelper.connectParams.isAutoCreate = true;
        w.LoginToRoleList();
        Assert.True(w.LoginServer.Log.Contains("token user=tester door=server1 timestamp=0 sign=***(5) channelId=0 channelKey=publish extra=0#publish#dev-1#12_3#Null#1"),
            string.Join("\n", w.LoginServer.Log.Lines));
        Assert.DoesNotContain(w.LoginServer.Log.Lines, l => l.Contains("12345", StringComparison.Ordinal));
        Assert.Contains(w.Events, e => e.StartsWith("OnLoginServerSuccess:", StringComparison.Ordinal));
        Assert.True(w.Login.isLogicConnected);
        Assert.Empty(w.Login.playerList);
        Assert.Contains("handshake 200 OK", string.Join("\n", w.LogicServer.Log.Lines));

        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Login.isLogicLogined), string.Join("\n", w.LogicServer.Log.Lines));
        var create = w.LogicServer.Requests.Single(r => r.Name == "createPlayer");
        Assert.Equal("hero", create.Fields["name"]);
        Assert.Equal(2, Convert.ToInt32(create.Fields["prof"]));
        Assert.Equal(1, Convert.ToInt32(create.Fields["serverId"]));
        Assert.Equal(true, create.Fields["autoCreate"]);
        Assert.False(ConnectHelper.connectParams.isAutoCreate);
        var role = w.LogicServer.Roles("tester").Single();
        Assert.Equal(role.Id, Convert.ToInt64(w.LogicServer.Requests.Single(r => r.Name == "loginPlayer").Fields["playerId"]));
        Assert.Equal(role.Id, w.Login.playerInfo.playerId);
        Assert.Equal("hero", w.Login.playerInfo.name);
        Assert.Contains("SubmitGameData(2," + role.Id + ",2,hero,2,无)", w.Shell.Calls);
        Assert.False(w.Login.isRunning);
        Assert.Equal(0u, w.Login.timerId);
        Assert.True(log.Has("recv proto name:loginPlayer"));

        // Logout as the application manager does it: run the controller to its end, then close.
        var logout = new LogoutController(w.Clock);
        // The manual clock stands still here, so the controller has to finish through its own
        // steps and not by a wait running out on that clock.
        while (!logout.IsCompleted())
        {
            logout.DoLoop();
        }
        w.Network.Disconnect();
        Assert.False(w.Network.IsConnected());
        // The server notes the logout and the closed socket in its own time, so frames are stepped
        // until both lines are there.
        Assert.True(w.Run(() => w.LogicServer.Log.Contains("logout of tester") && w.LogicServer.Log.Contains("client closed")));
        Assert.Equal(new[] { "ReportLogout", "ClearLangId" }, w.Shell.Calls.Where(c => c is "ReportLogout" or "ClearLangId"));
        Assert.DoesNotContain("ShowNetworkError", w.Shell.Calls);
    }

    [Fact]
    public void AnExistingRoleIsLoggedInWithoutCreatingAndPacketIndexesRise()
    {
        using var w = new NetWorld();
        // Name hero and profession 2 match the connectParams set by NetWorld, so EnterGame picks
        // this role and sends loginPlayer without createPlayer.
        w.Servers!.Logic.AddRole("tester", new LogicRole(77, "hero", 2, 30, 1002, 1, 1700000000, 3, 9));
        w.LoginServer.SplitLines = true;
        w.LoginToRoleList();
        var brief = Assert.Single(w.Login.playerList);
        Assert.Equal((77L, "hero", 30, 1002, 3, 9), (brief.playerId, brief.name, brief.level, brief.sceneId, brief.subProf, brief.illuId));
        Assert.True(w.Login.HasRole());
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Login.isLogicLogined));
        Assert.Equal(0, w.LogicServer.Count("createPlayer"));
        Assert.Equal((77L, 1002, 30, 9), (w.Login.playerInfo.playerId, w.Login.playerInfo.mapId, w.Login.playerInfo.level, w.Login.playerInfo.illuId));
        // The handshake took index 1; the packets follow it one by one.
        var indexes = w.LogicServer.Requests.Where(r => r.Name is "getRoles" or "loginPlayer").Select(r => r.PacketIndex).ToList();
        Assert.Equal(2, indexes[0]);
        // The second index need only be higher, which leaves room for other packets between the
        // two requests.
        Assert.True(indexes[1] > indexes[0]);
        Assert.DoesNotContain(w.LogicServer.Log.Lines, l => l.Contains("not above", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LoginFault.WrongHmac, "login failure: 401 Unauthorized")]
    [InlineData(LoginFault.RefuseToken, "login failure: 403 Forbidden")]
    public void AnErrorLineReportsANetworkErrorAndKeepsTheStep(LoginFault fault, string line)
    {
        using var log = new LogCapture();
        using var w = new NetWorld();
        w.LoginServer.Fault = fault;
        ConnectHelper.ConnectLogin();
        Assert.True(w.Run(() => w.Shell.Calls.Contains("ShowNetworkError")));
        Assert.True(log.Has(line));
        // The step stays at 2 after an error line, whereas a refusal code in place of the subid
        // leaves it at 0.
        Assert.Equal(2, w.Login.step);
        Assert.Equal(0, w.Login.subid);
        Assert.DoesNotContain(w.Events, e => e.StartsWith("OnLoginServerSuccess", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-456, "ShowRestartPanel")]
    [InlineData(-457, "OpenAppUpdatedUrl")]
    [InlineData(-453, null)]
    public void ARefusalCodeInPlaceOfTheSubidIsKeptAndClosesTheLogin(int code, string? reaction)
    {
        using var log = new LogCapture();
        using var w = new NetWorld();
        w.LoginServer.Fault = LoginFault.SubidError;
        w.LoginServer.SubidCode = code;
        ConnectHelper.ConnectLogin();
        // The negative code is stored in subid itself. LoginToRoleList waits for a positive subid
        // and would fail, so this test calls ConnectLogin and waits for the code and the closed
        // link.
        Assert.True(w.Run(() => w.Login.subid == code && !w.Network.IsConnected()));
        Assert.True(log.Has("connect login failure: " + code));
        Assert.Equal(0, w.Login.step);
        Assert.NotEmpty(w.Login.secret);
        // Both reactions are counted together, so -456 must show the restart panel and not also
        // open the update page, and -453 must do neither.
        Assert.Equal(reaction == null ? 0 : 1, w.Shell.Calls.Count(c => c is "ShowRestartPanel" or "OpenAppUpdatedUrl"));
        if (reaction != null)
        {
            Assert.Contains(reaction, w.Shell.Calls);
        }
        Assert.False(w.Login.IsLogined());
    }

    [Fact]
    public void ARefusedHandshakeAsksForARelogin()
    {
        using var log = new LogCapture();
        using var w = new NetWorld();
        w.LogicServer.Faults = LogicFault.RefuseHandshake;
        ConnectHelper.ConnectLogin();
        // The two connections are made by hand because LoginToRoleList asserts that a role list
        // arrives, which a refused handshake does not give.
        Assert.True(w.Run(() => w.Login.subid > 0 && !w.Network.IsConnected()));
        ConnectHelper.ConnectLogic();
        Assert.True(w.Run(() => w.Shell.Calls.Contains("Relogin(False)")));
        Assert.True(log.Has("connect logic failure:403 Forbidden"));
        Assert.False(w.Login.isLogicConnected);
    }

    [Fact]
    public void AFailedRoleLoginRaisesTheServersCode()
    {
        using var log = new LogCapture();
        using var w = new NetWorld();
        w.LogicServer.AddRole("tester", new LogicRole(78, "hero", 2, 1, 1001, 1, 0, 0, 0));
        w.LogicServer.LoginPlayerRetCode = 5;
        w.LoginToRoleList();
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Events.Contains("OnEnterGameError:5")));
        // The code must pass through the three events in this order; the login success event is
        // filtered out because it was raised earlier.
        Assert.Equal(new[] { "OnErrorCode:5", "OnConnectInfo:5", "OnEnterGameError:5" }, w.Events.Where(e => !e.StartsWith("OnLoginServerSuccess", StringComparison.Ordinal)));
        Assert.True(log.Has("login error, code: 5"));
        Assert.False(w.Login.isLogicLogined);
        Assert.False(w.Login.isRunning);
    }

    [Fact]
    public void ARoleOfTheNameButAnotherProfessionEndsWithoutLogin()
    {
        using var log = new LogCapture();
        using var w = new NetWorld();
        // The name matches but the profession is 3, while connectParams asks for 2. EnterGame then
        // ends with code 0 and sends no loginPlayer.
        w.LogicServer.AddRole("tester", new LogicRole(79, "hero", 3, 1, 1001, 1, 0, 0, 0));
        w.LoginToRoleList();
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Events.Contains("OnEnterGameError:0")));
        Assert.True(log.Has("login error, parse data error"));
        Assert.Equal(0, w.LogicServer.Count("loginPlayer"));
    }

    [Fact]
    public void AnUnansweredRoleRequestAsksForAReloginAfterThirtySeconds()
    {
        using var w = new NetWorld();
        w.LoginToRoleList();
        // The fault is set after the role list has arrived; set earlier, it could hold back that
        // reply too.
        w.LogicServer.Faults = LogicFault.SilentReplies;
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.LogicServer.Count("createPlayer") == 1));
        // The limit is tested from both sides: 29 s on the manual clock bring no relogin, one more
        // second brings exactly one. The few frames after each step let the controller read the
        // new time.
        w.Clock.Advance(29);
        w.Host.RunFrames(5, 0.02f);
        Assert.DoesNotContain("Relogin(False)", w.Shell.Calls);
        w.Clock.Advance(1);
        w.Host.RunFrames(5, 0.02f);
        Assert.Single(w.Shell.Calls, "Relogin(False)");
        Assert.True(w.Login.loginController.isPaused);
    }
    [Fact]
    public void SlowRepliesStillLogInAndASilentLoginServerIsWaitedFor()
    {
        using var w = new NetWorld();
        w.LogicServer.Faults = LogicFault.SlowReply;
        // The delay passes in real time while the manual clock stands still, so slow replies
        // cannot reach the thirty second limit.
        w.LogicServer.ReplyDelayMs = 150;
        w.LoginToRoleList();
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Login.isLogicLogined));
        Assert.DoesNotContain("Relogin(False)", w.Shell.Calls);

        // Cleaning drops the state of the finished login, so the zeros checked at the end belong
        // to the second attempt.
        w.Login.DoClean();
        w.LoginServer.Fault = LoginFault.Silent;
        ConnectHelper.ConnectLogin();
        Assert.True(w.Run(() => w.LoginServer.Log.Lines.Count(l => l.EndsWith("client connected", StringComparison.Ordinal)) == 2));
        // The condition is never true, so all 25 frames run; this gives a wrong error or
        // disconnect time to appear before the checks.
        w.Host.RunUntilWithWorkers(() => false, 25, 2, 0.02f);
        Assert.Equal((0, 0), (w.Login.step, w.Login.subid));
        Assert.True(w.Network.IsConnected());
        Assert.DoesNotContain("ShowNetworkError", w.Shell.Calls);
    }
}
