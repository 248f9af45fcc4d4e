/*
 * Checks the client side of the login line protocol without servers: text chunks go straight into
 * OnRecvLogin, and the effects are read from the step, secret and subid, the shell's recorded
 * calls and the captured log. Where a test needs a finished key exchange, GiveSecret brings the
 * manager to step 2, where a 200 line carries the subid. Other tests cover the token, the door
 * name, offline mode and cleaning. xUnit builds a new instance, and so a new NetWorld, for each
 * test case.
 */
using System.Text;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Net;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// change shared state such as connectParams and IS_NETWORK.
/// </summary>
[Collection("Net")]
public sealed class LoginManagerTests : IDisposable
{
    private readonly NetWorld w = new(servers: false);
    private readonly LogCapture mLog = new();

    public void Dispose()
    {
        mLog.Dispose();
        w.Dispose();
    }

    private static ByteBuf Chunk(string text) => new(Encoding.ASCII.GetBytes(text));

    [Fact]
    public void LinesSplitAtAnyByteOrMergedInOneChunkStillLogIn()
    {
        ProtoManagerTests.GiveSecret(w.Login);
        Assert.Equal(2, w.Login.step);
        Assert.Equal(4, w.Login.secret.Length);
        Assert.Equal(w.Login.secret, LoginCrypt.GetUnicodeString(w.Login.cryptKey));
        Assert.Contains("CheckUserId", w.Shell.Calls);

        // The subid line byte by byte.
        var line = "200 " + CryptHelper.Base64Encode("4321") + "\n";
        foreach (var c in line)
        {
            // Checked before each byte, the newline included: the subid stays 0 until the line is
            // complete.
            Assert.Equal(0, w.Login.subid);
            w.Login.OnRecvLogin(Chunk(c.ToString()));
        }
        Assert.Equal(4321, w.Login.subid);
        Assert.Contains("OnLoginServerSuccess:4321", w.Events);
        Assert.True(w.Login.IsLogined());
    }

    [Fact]
    public void ARestartCodeResetsTheStepAndKeepsTheSecret()
    {
        ProtoManagerTests.GiveSecret(w.Login);
        var secret = w.Login.secret;
        w.Login.OnRecvLogin(Chunk("200 " + CryptHelper.Base64Encode("-456") + "\n"));
        // The exact list shows that a restart code brings up the restart panel and no network
        // error. CheckUserId comes from GiveSecret.
        Assert.Equal(new[] { "CheckUserId", "ShowRestartPanel" }, w.Shell.Calls);
        Assert.Equal(0, w.Login.step);
        Assert.Equal(secret, w.Login.secret);
        Assert.Equal(-456, w.Login.subid);
        Assert.True(mLog.Has("connect login failure: -456"));
    }

    [Fact]
    public void AnErrorLineKeepsTheStepAndAnyOtherCodeAtTheEndForgetsTheSecret()
    {
        w.Login.OnRecvLogin(Chunk("500 Internal Error\n"));
        Assert.Equal(0, w.Login.step);
        Assert.Equal(new[] { "ShowNetworkError" }, w.Shell.Calls);
        Assert.True(mLog.Has("login failure: 500 Internal Error"));

        ProtoManagerTests.GiveSecret(w.Login);
        // A line without a space passes CheckError as code 200, but "ok" holds no subid. Unlike
        // the restart code, this failure also wipes the secret and puts the default key back.
        w.Login.OnRecvLogin(Chunk("ok\n"));
        Assert.Equal(0, w.Login.step);
        Assert.Empty(w.Login.secret);
        Assert.Equal(LoginManager.DEFAULT_KEY, w.Login.cryptKey);

        // A subid that is no number reads as 0 and is a failure too.
        ProtoManagerTests.GiveSecret(w.Login);
        w.Login.OnRecvLogin(Chunk("200 " + CryptHelper.Base64Encode("abc") + "\n"));
        Assert.Equal(0, w.Login.subid);
        Assert.True(mLog.Has("connect login failure: 0"));
    }

    [Fact]
    public void ALineThatNeverEndsIsDropped()
    {
        // One character over the limit and no newline. The exchange below still reaches step 2, so
        // the dropped text does not spoil later lines.
        w.Login.OnRecvLogin(Chunk(new string('A', LoginManager.MAX_LINE_LENGTH + 1)));
        Assert.Equal(1, mLog.Count("login line too long"));
        Assert.Single(w.Shell.Calls, "ShowNetworkError");
        ProtoManagerTests.GiveSecret(w.Login);
        Assert.Equal(2, w.Login.step);
    }

    [Theory]
    [InlineData(0, 9, "login challenge is not 8 bytes")]
    [InlineData(0, 7, "login challenge is not 8 bytes")]
    [InlineData(1, 9, "login exchange value is not valid")]
    [InlineData(1, 0, "login exchange value is not valid")]
    public void AServerValueOfAnyCountButEightBytesIsANetworkError(int step, int count, string error)
    {
        w.Login.BeginLoginConnection();
        var lines = new StringBuilder();
        // Step 1 is reached only through a valid challenge, so one goes first and the bad value
        // arrives as the exchange value.
        if (step == 1)
        {
            lines.Append(LoginCrypt.base64encode(LoginCrypt.randomkey())).Append('\n');
        }
        var value = new byte[count];
        System.Security.Cryptography.RandomNumberGenerator.Fill(value);
        // Zero bytes become 1, so a random zero cannot influence the outcome and only the length
        // is wrong.
        value.AsSpan().Replace((byte)0, (byte)1);
        lines.Append(Convert.ToBase64String(value)).Append('\n');
        w.Login.OnRecvLogin(Chunk(lines.ToString()));
        Assert.Equal(1, mLog.Count(error));
        Assert.Equal(step, w.Login.step);
        Assert.Single(w.Shell.Calls, "ShowNetworkError");
        Assert.Empty(w.Login.secret);
    }

    /// <summary>
    /// The code is cut by position, not at the space, so "20 x" gives "20 ". A line without a space
    /// is accepted and its code reads 200.
    /// </summary>
    [Theory]
    [InlineData("nospace", true, "200")]
    [InlineData("200 abc", true, "200")]
    [InlineData("403 Forbidden", false, "403")]
    [InlineData("20 x", false, "20 ")]
    public void CheckErrorReadsTheFirstThreeCharactersOfALineWithASpace(string data, bool ok, string code)
    {
        Assert.Equal(ok, w.Login.CheckError(data, out var got));
        Assert.Equal(code, got);
        Assert.Equal(ok ? 0 : 1, mLog.Count("login failure: "));
    }

    /// <summary>
    /// A masterId above zero wins; "0" and "-3" fall back to serverId.
    /// </summary>
    [Theory]
    [InlineData("12", "1", "server12")]
    [InlineData("0", "1", "server1")]
    [InlineData("-3", "7", "server7")]
    public void TheDoorIsTheMasterServerWhenThereIsOne(string masterId, string serverId, string door)
    {
        ConnectHelper.connectParams.masterId = masterId;
        ConnectHelper.connectParams.serverId = serverId;
        Assert.Equal(door, ConnectHelper.connectParams.GetDoor());
    }

    [Fact]
    public void TheTokenCarriesEveryFieldInBase64AndTheExtraTextDefaults()
    {
        var result = new U8LoginResult { platformId = 4, openId = "", deviceId = "d", subChannelKey = "", timestamp = "17", serverSign = "sig", channelId = 9, channelKey = "ck" };
        // Empty openId and subChannelKey turn into "publish" and "Null"; 12_3 comes from the
        // shell's two version numbers.
        Assert.Equal("4#publish#d#12_3#Null#1", w.Login.BuildExtra(result));
        result.openId = "o";
        result.subChannelKey = "s";
        w.Shell.SimulatorLogin = true;
        w.Shell.SimulatorCode = "1";
        w.Shell.JailBreakLogin = true;
        w.Shell.JailBreakCode = "J";
        // A simulator code of "1" gives way to the jailbreak code J; below, the simulator code S
        // takes precedence over J.
        Assert.Equal("4#o#d#12_3#s#J", w.Login.BuildExtra(result));
        w.Shell.SimulatorCode = "S";
        Assert.Equal("4#o#d#12_3#s#S", w.Login.BuildExtra(result));

        var token = LoginManager.BuildToken("u", "server1", result, "x");
        string B(string s) => CryptHelper.Base64Encode(s);
        Assert.Equal(B("u") + "@" + B("server1") + ":" + B("17") + "#" + B("sig") + "&" + B("9") + "$" + B("ck") + ";" + B("x"), token);
        // The server sign must stay out of the text form, so that printing a result does not show
        // it.
        Assert.DoesNotContain("sig", result.ToString());
    }

    [Fact]
    public void OfflineEverythingReadsLoggedInAndTheLevelIsAtLeastOne()
    {
        // The flag is shared, so it is switched back on below, where the last checks need online
        // behaviour.
        GlobalConstant.IS_NETWORK = false;
        Assert.True(w.Login.isLogicLogined && w.Login.isLogicConnected && w.Login.isRolesFetched && w.Login.IsLogined());
        w.Login.EnterGame();
        Assert.Equal(1, w.Login.playerInfo.level);
        Assert.False(w.Login.isRunning);
        Assert.Equal(0u, w.Login.timerId);
        w.Shell.ConfigLevel = 7;
        w.Login.EnterGame();
        Assert.Equal(7, w.Login.playerInfo.level);
        ConnectHelper.ConnectLogin();
        Assert.Null(w.Network.mConnection);
        // Offline, even an hour is no timeout; online, 6 seconds exceed the limit of 5.
        Assert.False(ConnectHelper.IsTimeOut(DateTime.Now.AddHours(-1), 5));
        GlobalConstant.IS_NETWORK = true;
        Assert.True(ConnectHelper.IsTimeOut(DateTime.Now.AddSeconds(-6), 5));
        Assert.False(w.Login.isLogicLogined);
    }

    [Fact]
    public void CleanForgetsTheLoginAndTheRoles()
    {
        ProtoManagerTests.GiveSecret(w.Login);
        w.Login.OnRecvLogin(Chunk("200 " + CryptHelper.Base64Encode("12") + "\n"));
        w.Login.playerList.Add(new PlayerBrief { name = "hero" });
        w.Login.playerInfo.playerId = 5;
        w.Login.EnterGame();
        // These two checks prove that EnterGame started something; otherwise the zeros after
        // DoClean could have been there all along.
        Assert.True(w.Login.isRunning);
        Assert.NotEqual(0u, w.Login.timerId);
        w.Login.DoClean();
        Assert.Equal((0, 0, false), (w.Login.subid, w.Login.step, w.Login.isRunning));
        Assert.Empty(w.Login.secret);
        Assert.Empty(w.Login.playerList);
        Assert.Equal(0, w.Login.playerInfo.playerId);
        Assert.Equal(0u, w.Login.timerId);
    }
}
