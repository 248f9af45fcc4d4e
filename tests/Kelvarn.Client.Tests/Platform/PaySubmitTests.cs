/*
 * Follows purchases and role data from Lua and from PlatformManager to the JSON text the channel
 * SDK receives. World fills the static connection parameters and player info with known values,
 * and the tests then look for those values in the recorded bridge calls. Sent and AllSent cut the
 * JSON out of a recorded call so single fields can be compared. The tests also cover which
 * channels let each form of submission through, and what happens to bad or missing values.
 */
using System.Text.Json.Nodes;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Platform;

/// <summary>Purchases and role data from the scripts and the game flow, as the channel SDK receives them.</summary>
[Collection("Engine")]
public sealed class PaySubmitTests : IDisposable
{
    /// <summary>
    /// Connection parameters and bridge are static, so they are reset for the next test. The player
    /// info is not, and World overwrites the fields used here each time.
    /// </summary>
    public void Dispose()
    {
        ConnectHelper.connectParams = new ConnectParams();
        PlatformSettings.JavaBridge = null;
    }

    private static PlatformWorld World(string channel)
    {
        var w = new PlatformWorld("{\"channelKey\":\"" + channel + "\"}");
        ConnectHelper.connectParams = new ConnectParams { serverId = "12", serverName = "S12", sceneId = 7 };
        var p = LoginManager.Instance.playerInfo;
        p.playerId = 9001;
        p.name = "Hero";
        p.prof = 2;
        p.level = 30;
        p.registTime = 1600000000;
        // An empty gang name beside a set gang id shows which forms replace the name with "无" and
        // which send it as it stands.
        p.gangName = string.Empty;
        p.gangId = "g5";
        p.vip = 3;
        p.rechange = 640;
        return w;
    }

    private static JsonObject Sent(PlatformWorld w, string method) => Sent(w.Bridge.Calls, method);

    /// <summary>
    /// Calls are recorded as the method name with its argument in brackets, so pay({...}) is cut
    /// down to {...}. Single makes the test fail when the method was called twice or not at all.
    /// </summary>
    private static JsonObject Sent(IEnumerable<string> calls, string method) =>
        (JsonObject)JsonNode.Parse(calls.Single(c => c.StartsWith(method + "(", StringComparison.Ordinal))[(method.Length + 1)..^1])!;

    /// <summary>
    /// Keeps the order of the calls and, unlike Sent, accepts none or several.
    /// </summary>
    private static List<JsonObject> AllSent(PlatformWorld w, string method) => w.Bridge.Calls
        .Where(c => c.StartsWith(method + "(", StringComparison.Ordinal))
        .Select(c => (JsonObject)JsonNode.Parse(c[(method.Length + 1)..^1])!).ToList();

    [Fact]
    public void AScriptsPayAndLuaDataReachTheSdkAsTheirRecords()
    {
        using var w = World("a_b_c");
        var sdk = new Kelvarn.TestServers.SimulatedChannelSdk("a_b_c");
        // The handler has to be initialised again after the bridge is swapped. From here on the
        // calls are in sdk.Calls, not in w.Bridge.
        PlatformSettings.JavaBridge = sdk;
        w.Manager.InitPlatformHandler();
        using var vm = new LuaVm(KvLuaBindings.Binder);
        // Pay's first, third and last arguments are joined into custom as "3#1#c", and the product
        // name also serves as the description. Of the Lua table only the string key is sent; the
        // entry under 1 is left out.
        vm.DoString("""
            local P = Kelvarn.KvLuaPlatform
            P.Pay(3, 6, 1, "p6", "Six Jade", "c")
            P.SubmitLuaData(5, { a = "1", [1] = "skipped" })
            """);

        var pay = Sent(sdk.Calls, "pay");
        // The timestamp differs on each run, so it is taken out before the exact comparison and
        // checked only against a lower bound.
        var stamp = long.Parse((string)pay["timestamp"]!);
        pay.Remove("timestamp");
        Assert.Equal("""{"userId":"","playerName":"","playerLevel":"1","productId":"p6","productName":"Six Jade","productDesc":"Six Jade","serverId":"12","postAmount":"6","playerId":"9001","custom":"3#1#c","exchange":"10","serverName":"S12"}""",
            pay.ToJsonString());
        Assert.True(stamp > 1_700_000_000);

        var data = Sent(sdk.Calls, "submitExtraData");
        Assert.Equal(5, (int)data["dataType"]!);
        // The scene id is added after the script's own entries and comes from the connection
        // parameters.
        Assert.Equal("{\"a\":\"1\",\"sceneId\":7}", (string)data["custom"]!);
        Assert.Equal(("9001", "Hero", "30", 12, "S12"), ((string)data["roleID"]!, (string)data["roleName"]!, (string)data["roleLevel"]!,
            (int)data["serverID"]!, (string)data["serverName"]!));
        Assert.Equal(("无", "2", 3, 640L, "灵玉", 0L), ((string)data["partyName"]!, (string)data["roleType"]!, (int)data["vipLevel"]!,
            (long)data["diamond"]!, (string)data["moneyType"]!, (long)data["changeTime"]!));
        Assert.Contains("Log: call pay info...", w.Log);
    }

    [Theory]
    // channel, pay, JSON form, map form, role-less form
    [InlineData("publish", false, false, false, false)]
    [InlineData("publish_gs", false, true, false, true)]
    [InlineData("exp_test", true, false, false, false)]
    [InlineData("a_b_c", true, true, true, true)]
    [InlineData("a_360_windows", true, true, true, false)]
    public void EachFormHasItsOwnChannelGate(string channel, bool pay, bool json, bool map, bool roleless)
    {
        // The calls can be told apart by the type that arrives: the JSON form is sent as 91
        // whatever number it was given, the map form keeps its 4, and the role-less form sends 19.
        // So publish_gs, for example, shows 91 and 19 but no 4.
        using var w = World(channel);
        var m = w.Manager;
        m.Pay(1, 6, 0, "p", "n", "c");
        m.SubmitGameData("{}", 4);
        m.SubmitGameData(4, null);
        m.NewSubmitGameData(U8ExtraGameData.TYPE_STARTUPDATE);

        var types = AllSent(w, "submitExtraData").Select(d => (int)d["dataType"]!).ToList();
        Assert.Equal(pay, w.Bridge.Calls.Any(c => c.StartsWith("pay(", StringComparison.Ordinal)));
        Assert.Equal(json, types.Contains(91));
        Assert.Equal(map, types.Contains(4));
        Assert.Equal(roleless, types.Contains(19));
    }

    [Fact]
    public void TheJsonFormIsAUiOperationWithTheGangNameAsItStandsAndOnlyALevelUpCarriesTheTime()
    {
        using var w = World("a_b_c");
        var m = w.Manager;
        m.SubmitGameData("{\"ui\":1}", 3);
        m.SubmitGameData(4, new Dictionary<string, string> { ["battle"] = "100", ["gangId"] = "g5" });
        // This form takes its role values from the arguments, not from the player info: registTime
        // arrives as 5, not 1600000000. Its changeTime is 0, while the JSON form and the level-up
        // above carry the current time.
        m.SubmitGameData(U8ExtraGameData.TYPE_CREATE_ROLE, 9001, 2, "Hero", 1, 5, 1, "无", 0, 0, null);
        m.NewSubmitGameData(U8ExtraGameData.TYPE_COMPLETEUPDATE);

        var sent = AllSent(w, "submitExtraData");
        Assert.Equal([91, 4, 2, 20], sent.Select(d => (int)d["dataType"]!));
        // Worked out from the configuration rather than written as a literal, so the test holds
        // whatever sex the data gives profession 2.
        var sex = ConfigHelper.GetProfSex(2) == 1 ? "1" : "0";
        Assert.Equal(("", "{\"ui\":1}", sex), ((string)sent[0]["partyName"]!, (string)sent[0]["custom"]!, (string)sent[0]["roleSex"]!));
        Assert.True((long)sent[0]["changeTime"]! > 1_700_000_000);
        Assert.Equal("{\"battle\":\"100\",\"gangId\":\"g5\",\"sceneId\":7}", (string)sent[1]["custom"]!);
        Assert.True((long)sent[1]["changeTime"]! > 1_700_000_000);
        Assert.Equal((0L, "无", "1", 5L), ((long)sent[2]["changeTime"]!, (string)sent[2]["partyName"]!, (string)sent[2]["roleSex"]!,
            (long)sent[2]["registTime"]!));
        // The role-less form ignores the player and server that World set up: id empty, server 0,
        // and custom a JSON null.
        Assert.Equal(("", 0, "0", 0L), ((string)sent[3]["roleID"]!, (int)sent[3]["serverID"]!, (string)sent[3]["roleSex"]!, (long)sent[3]["registTime"]!));
        Assert.Null(sent[3]["custom"]);
    }

    [Fact]
    public void EnteringTheGameReportsOncePerLogin()
    {
        using var w = World("a_b_c");
        var m = w.Manager;
        m.PostLogin();
        // The second call must send nothing, otherwise Single below would throw.
        m.PostLogin();
        var first = AllSent(w, "submitExtraData");
        Assert.Equal(3, (int)first.Single()["dataType"]!);
        Assert.Equal("{\"gangId\":\"g5\",\"sceneId\":7}", (string)first.Single()["custom"]!);

        // Cleaning clears the mark that a report was sent, so the next login reports again and the
        // total becomes 2.
        m.DoClean();
        m.PostLogin();
        Assert.Equal(2, AllSent(w, "submitExtraData").Count(d => (int)d["dataType"]! == 3));
    }

    [Fact]
    public void AServerIdThatIsNoIntegerIsSentAsZeroWithAWarning()
    {
        using var w = World("a_b_c");
        // The record's serverID is a number, so this text cannot be carried over. Both forms must
        // still be sent, with 0 in its place.
        ConnectHelper.connectParams.serverId = "s-12";
        w.Manager.SubmitGameData(7, null);
        w.Manager.SubmitGameData("{}", 0);

        Assert.All(AllSent(w, "submitExtraData"), d => Assert.Equal(0, (int)d["serverID"]!));
        Assert.Contains("Warning: server id is no integer: s-12", w.Log);
    }

    [Fact]
    public void TheScriptApiForwardsItsQueriesAndAnEmptyTableSubmitsOnlyTheScene()
    {
        using var w = World("a_b_c");
        using var vm = new LuaVm(KvLuaBindings.Binder);
        // isSwitchAccount is left out and reads as false. The script gets it before the account
        // centre flag, hence true, false, true in the expected list.
        w.Manager.ParseLoginResult("{\"isSuc\":true,\"isShowCenter\":true,\"openId\":\"o1\",\"appId\":\"a9\"}");
        var r = vm.Eval("""
            local P = Kelvarn.KvLuaPlatform
            P.SubmitLuaData(8, {})
            local logged, switch, center = P.GetSDKLoginData()
            return P.GetChannelKey(), logged, switch, center, P.GetOpenId(), P.GetAppId(), P.GetSafeBottomSize(), P.Get360ServerId()
            """);

        Assert.Equal(new object?[] { "a_b_c", true, false, true, "o1", "a9", 0L, "" }, r);
        Assert.Equal("{\"sceneId\":7}", (string)Sent(w, "submitExtraData")["custom"]!);
    }
}
