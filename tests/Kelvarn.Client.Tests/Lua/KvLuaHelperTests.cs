/*
 * Covers the helper members that need no server or files, namely login flows, connection
 * parameters, clocks and flags, together with the script profiler and the protocol sends. The
 * constructor switches the network off and records the name of each flow chain that is started, so
 * a test can tell which chain a script call reached. Much of the state touched is static, so
 * Dispose restores it for the next test.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaHelperTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly LuaVm mVm = new(KvLuaBindings.Binder);
    private readonly List<string> mChains = new();
    /// <summary>
    /// Captured by a field initialiser, which runs before the constructor body sets IS_NETWORK to
    /// false, so Dispose can put the earlier value back.
    /// </summary>
    private readonly bool mNetwork = GlobalConstant.IS_NETWORK;

    public KvLuaHelperTests()
    {
        GlobalConstant.IS_NETWORK = false;
        EventDispatcher.Instance.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(args => mChains.Add((string)args[0])));
    }

    public void Dispose()
    {
        mVm.Dispose();
        mHost.Dispose();
        GlobalConstant.IS_NETWORK = mNetwork;
        GlobalConstant.CUR_LOAD_TYPE = CurLoadType.Login;
        ConnectHelper.connectParams = new ConnectParams();
    }

    [Fact]
    public void Offline_the_flows_go_straight_to_their_chains_and_set_the_download_groups()
    {
        var res = ResLoaderMgr.Instance;
        mVm.DoString("Kelvarn.KvLuaHelper.DoSchemeLoginGame()");
        Assert.Equal(CurLoadType.CreatePlayer, GlobalConstant.CUR_LOAD_TYPE);
        Assert.Equal(FileType.ESSGAME, res.preDownLoadType);
        Assert.Equal(FileType.CREATEPLAYER, res.subPackageType);
        // 99 is a marker: it must still be there after DoSchemeEnterGame, which shows that this
        // flow changes only subPackageType.
        res.preDownLoadType = 99;
        mVm.DoString("Kelvarn.KvLuaHelper.DoSchemeEnterGame()");
        Assert.Equal(CurLoadType.InGame, GlobalConstant.CUR_LOAD_TYPE);
        Assert.Equal(FileType.ESSGAME, res.subPackageType);
        Assert.Equal(99, res.preDownLoadType);
        Assert.Equal(new[] { "LoginGame", "EnterGame" }, mChains);
    }

    /// <summary>
    /// Changing a fetched object must not reach the stored one until SetConnectParam is called, and
    /// changes made after that call must not reach it either. That is why "before" and "u1" are
    /// seen but "after" is not.
    /// </summary>
    [Fact]
    public void Connection_parameters_go_to_and_from_the_scripts_as_copies()
    {
        ConnectHelper.connectParams = new ConnectParams { user = "before", prof = 1 };
        var r = mVm.Eval("""
            local H = Kelvarn.KvLuaHelper
            local cp = H.GetConnectParam()
            cp.user = "u1"
            cp.prof = 3
            local untouched = H.GetConnectParam().user
            H.SetConnectParam(cp)
            cp.user = "after"
            return untouched
            """);
        Assert.Equal("before", r[0]);
        Assert.Equal("u1", ConnectHelper.connectParams.user);
        Assert.Equal(3, ConnectHelper.connectParams.prof);
    }

    [Fact]
    public void Clocks_modes_and_flags()
    {
        var r = mVm.Eval("""
            local H = Kelvarn.KvLuaHelper
            return H.GetTimeTick(), H.GetTimeTickInUs(), H.IsPackMode(), H.IsDllMode(), H.IsSettingOn("HTTP_SURE"),
                   H.IsSettingOn("http_sure"), H.IsSettingOn("NOPE"), H.GetDelayTime()
            """);
        // Read after the script ran, so it is the upper bound for both clocks. The second clock
        // counts microseconds and is divided by 1000 to compare.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange((long)r[0]!, now - 2000, now);
        Assert.InRange((long)r[1]! / 1000, now - 2000, now);
        Assert.Equal(new object?[] { true, false, true, false, false, 0L }, r[2..]);
    }

    /// <summary>
    /// The first EndSample has nothing to close and leaves the depth at 0. Two begins and one end
    /// then give 1, and two more ends stop at 0. Sample 8 is begun without a name, which is
    /// allowed.
    /// </summary>
    [Fact]
    public void Profiler_depth_never_goes_below_zero()
    {
        mVm.DoString("""
            local P = Kelvarn.KvLuaProfiler
            P.EndSample()
            P.BeginSample(7, "seven")
            P.BeginSample(8)
            P.EndSample()
            """);
        Assert.Equal(1, KvLuaProfiler.Depth);
        Assert.Equal("seven", KvLuaProfiler.NameOf(7));
        mVm.DoString("Kelvarn.KvLuaProfiler.EndSample(); Kelvarn.KvLuaProfiler.EndSample()");
        Assert.Equal(0, KvLuaProfiler.Depth);
    }

    [Fact]
    public void Sends_without_a_protocol_manager_or_body_return_zero_and_bad_text_raises()
    {
        var r = mVm.Eval("return Kelvarn.KvLuaCore.SendProto(1, nil), Kelvarn.KvLuaCore.SendSproto(1, nil), Kelvarn.KvLuaCore.SendSproto(1, 'x')");
        Assert.Equal(new object?[] { 0L, 0L, 0L }, r);
        // Offline, voice does nothing.
        Assert.True((bool)mVm.Eval("return Kelvarn.KvLuaVoice.StartRecord() == nil")[0]!);
        // With a manager in place the text does get decoded, so the FormatException surfaces as a
        // Lua error. It is set back to null afterwards because the other sends expect no manager.
        GlobalContext.protoManager = ProtoManager.Instance;
        try
        {
            var bad = mVm.Eval("return pcall(Kelvarn.KvLuaCore.SendProto, 1, 'not base64!')");
            Assert.Equal(false, bad[0]);
            Assert.Contains("FormatException", (string)bad[1]!);
        }
        finally
        {
            GlobalContext.protoManager = null;
        }
    }
}
