/*
 * Checks the traffic after login: the periodic clock request, the overdue link, the long poll,
 * held script replies and the hero's action requests. Each test starts from LoggedIn, which
 * returns a world whose role is already in the game, and then changes the logic server's behaviour
 * or sends requests. Two times are in play: Time.FrameTime advances with the stepped frames and
 * spaces the clock requests, while the manual clock measures delay and overdue replies. Tests must
 * move the one that the checked rule reads.
 */
using Kelvarn.Engine;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Net;

[Collection("Net")]
public sealed class LoopbackProtoTests
{
    /// <summary>
    /// The role exists before the login, so no creation takes place. The caller owns the returned
    /// world and has to dispose it.
    /// </summary>
    private static NetWorld LoggedIn()
    {
        var w = new NetWorld();
        w.LogicServer.AddRole("tester", new LogicRole(90, "hero", 2, 1, 1001, 1, 0, 0, 0));
        w.LoginToRoleList();
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Login.isLogicLogined));
        return w;
    }

    [Fact]
    public void TheClockIsAskedEveryFiveSecondsAndReadsTheServerTime()
    {
        using var w = LoggedIn();
        // A fixed answer of 1,000,000 ms makes the later readings depend on the manual clock
        // alone.
        w.LogicServer.ServerTimeMs = () => 1_000_000;
        Assert.True(w.Run(() => w.Proto.isFetching, 1000));
        var first = Time.FrameTime;
        Assert.True(w.Run(() => !w.Proto.isFetching, 1000), "no clock reply");
        // The count is taken after the first reply, so the check below is relative and earlier
        // clock requests do not matter.
        var asked = w.LogicServer.Count("adjustClock");
        Assert.True(w.Run(() => w.Proto.isFetching, 1000));
        // The five seconds are frame time, counted from one request to the next; the margin allows
        // for the 0.02 s frame step.
        Assert.InRange(Time.FrameTime - first, 4.99f, 5.03f);
        Assert.True(w.Run(() => !w.Proto.isFetching, 1000));
        Assert.Equal(asked + 1, w.LogicServer.Count("adjustClock"));

        // The manual clock did not move during the round trip: no delay; 2.5 s later the server time has moved on.
        Assert.Equal(0, w.Proto.delay);
        w.Clock.Advance(2.5);
        // Seconds are cut, not rounded: 1,000,000 ms plus 2,500 ms is 1,002,500 ms, which reads as
        // 1002 s.
        Assert.Equal(1002, w.Proto.serverTimeSeconds);
        Assert.Equal(1_002_500, w.Proto.serverTimeMilliSeconds);
    }

    [Fact]
    public void ASilentClockMarksTheLinkOverdueAndTheWatchEndsIt()
    {
        using var w = LoggedIn();
        w.LogicServer.Faults = LogicFault.SilentClock;
        var circles = new List<object[]>();
        ParamsDelegate onCircle = args => circles.Add(args);
        EventDispatcher.Instance.Register(KvEventType.OnShowOrHideWaitCircle, onCircle);
        try
        {
            Assert.True(w.Run(() => w.Proto.isFetching, 1000));
            // The clock may move only after the server has seen the request, so that the wait
            // measured below belongs to a request really outstanding.
            Assert.True(w.Run(() => w.LogicServer.Log.Contains("clock request left unanswered"), 1000));
            // Exactly 3 s still counts as in time; the 10 ms added next push the wait over the
            // limit.
            w.Clock.Advance(3);
            Assert.False(w.Proto.IsDisConnected());
            w.Clock.Advance(0.01);
            Assert.True(w.Proto.IsDisConnected());

            w.Shell.IsGameContext = true;
            // The watch acts in two stages: it first shows the wait circle with the link still up,
            // and about one second of frame time later closes the link and reports the error.
            Assert.True(w.Host.RunUntil(() => circles.Count == 1, 60, 0.02f));
            var shown = Time.FrameTime;
            Assert.Equal(true, circles[0][0]);
            Assert.True(w.Network.IsConnected());
            Assert.True(w.Host.RunUntil(() => w.Shell.Calls.Contains("ShowNetworkError"), 60, 0.02f));
            Assert.InRange(Time.FrameTime - shown, 0.99f, 1.03f);
            Assert.Single(circles);
            Assert.False(w.Network.IsConnected());
            Assert.True(w.Network.OverTime);
        }
        finally
        {
            // The dispatcher is shared and outlives this test, so the handler is removed even when
            // an assertion fails.
            EventDispatcher.Instance.UnRegister(KvEventType.OnShowOrHideWaitCircle, onCircle);
        }
    }

    [Fact]
    public void TheLongPollIsHeldUntilAnEventComesAndGoesOutAgainAtOnce()
    {
        using var w = LoggedIn();
        var pushes = new List<(int Code, int Count)>();
        ProtoHelper.RegProto("pushEvent", p => pushes.Add((p.retCode, p.originObj!["msgList"]?.Count ?? 0)), null);
        w.Proto.specialPaused = true;
        w.Proto.specialPaused = false;
        Assert.True(w.Run(() => w.LogicServer.HasPendingPoll));
        w.Host.RunFrames(20, 0.02f);
        Assert.Empty(pushes);
        // Twenty frames later there is still a single request: an unanswered poll is held and not
        // sent again.
        Assert.Equal(1, w.LogicServer.Count("requestEvent"));

        var list = SampleProto.Array(SampleProto.Table(("type", 1), ("msg", "abc")), SampleProto.Table(("type", 2), ("msg", "def")));
        var message = SampleProto.Table(("retcode", 0), ("msgList", list));
        w.LogicServer.Push("pushEvent", message);
        message.DestroyObj();
        Assert.True(w.Run(() => pushes.Count == 1));
        Assert.Equal((0, 2), pushes[0]);
        // The answer alone brings out the second poll; the test does nothing to ask for it.
        Assert.True(w.Run(() => w.LogicServer.Count("requestEvent") == 2 && w.LogicServer.HasPendingPoll));
        Assert.Single(w.Proto.SessionList);
        // The RPC keeps no session of an answered poll, only of the one outstanding.
        Assert.True(w.Proto.rpc!.HasSession(w.Proto.SessionList[0]));

        // A reply with a non-zero retcode still reaches the registered handler, here with no
        // msgList and so a count of 0, and also raises OnErrorCode.
        var failed = SampleProto.Table(("retcode", 7));
        w.LogicServer.Push("pushEvent", failed);
        failed.DestroyObj();
        Assert.True(w.Run(() => pushes.Count == 2));
        Assert.Contains("OnErrorCode:7", w.Events);
    }

    [Fact]
    public void AScriptReplyWaitsForTheEndOfAPause()
    {
        using var w = LoggedIn();
        var types = w.Proto.rpc!.AttachTypeManager!;
        var request = SampleProto.Table(("index", 4), ("timestamp", 99L), ("guid", "g-1"));
        var body = SampleProto.Pack(SampleProto.Encode(types, "testReq.request", request));
        request.DestroyObj();
        // The pause is set before sending, so the reply cannot slip through. All 30 frames then
        // run, which gives it time to arrive and shows that it is held back, not late.
        w.Proto.specialPaused = true;
        var session = w.Proto.SendProto(3, body);
        Assert.True(session > 0);
        Assert.True(w.Run(() => w.LogicServer.Count("testReq") == 1));
        w.Host.RunUntilWithWorkers(() => false, 30, 2, 0.02f);
        Assert.Empty(w.Shell.ScriptReplies);

        w.Proto.specialPaused = false;
        Assert.True(w.Run(() => w.Shell.ScriptReplies.Count == 1));
        Assert.Equal(session, w.Shell.ScriptReplies[0].Session);
        // The script side gets the body still packed. It is unpacked into a second stream, which
        // is rewound so that decoding begins at its first byte.
        var packed = new SpStream(1024);
        packed.Write(w.Shell.ScriptReplies[0].Body);
        var plain = new SpStream(4096);
        Assert.True(SpPacker.Unpack(packed, plain));
        plain.Position = 0;
        Assert.Equal("g-1", types.Codec.Decode("testReq.response", plain)!["guid"]!.AsString());
    }
    [Fact]
    public void TheHerosActionRequestsCarryTheirFieldsInHundredths()
    {
        using var w = LoggedIn();
        Assert.True(ProtoHelper.SendJumpData(7) > 0);
        Assert.True(ProtoHelper.SendTransmitData(2, new Vector3(1.5f, 0f, -2.25f)) > 0);
        Assert.True(ProtoHelper.SendMotionMoveData(new Vector3(1.234f, -0.005f, 2.5f)) > 0);
        Assert.True(ProtoHelper.SendMoveData(new Vector3(1, 2, 3), new Vector3(4, 5, 6), 3.5f, 1, new Vector3(0.5f, 0, 0)) > 0);
        Assert.True(w.Run(() => w.LogicServer.Count("jump") == 1 && w.LogicServer.Count("transmit") == 1 &&
            w.LogicServer.Count("motionMove") == 1 && w.LogicServer.Count("move") == 1));

        var requests = w.LogicServer.Requests;
        Assert.Equal(7, requests.Single(r => r.Name == "jump").Fields["jumpId"]);
        var transmit = requests.Single(r => r.Name == "transmit").Fields;
        Assert.Equal((2, 150L, 0L, -225L), (transmit["type"], transmit["mapx"], transmit["mapy"], transmit["mapz"]));
        // Each coordinate is multiplied by 100 and cut toward zero: 1.234 becomes 123, -0.005
        // becomes 0 and 2.5 becomes 250.
        Assert.Equal("{x = 123, y = 0, z = 250}", requests.Single(r => r.Name == "motionMove").Fields["pos"]);
        var move = requests.Single(r => r.Name == "move").Fields;
        Assert.Equal("{x = 100, y = 200, z = 300}", move["curpos"]);
        Assert.Equal("{x = 400, y = 500, z = 600}", move["tarpos"]);
        Assert.Equal((350L, 1), (move["speed"], move["skilling"]));
        Assert.Equal("{x = 50, y = 0, z = 0}", move["petpos"]);
    }
}
