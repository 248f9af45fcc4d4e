/*
 * Checks how protocol tables turn into client values and back, and how replies become role and
 * player records. No servers are started: NetWorld only supplies the managers, the recording shell
 * and the proto types. T builds the input tables, and the log capture shows which entries a
 * conversion dropped. xUnit creates a new instance of the class for each test, so world and log
 * start fresh and Dispose ends them.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Net;

[Collection("Net")]
public sealed class ProtoHelperTests : IDisposable
{
    private readonly NetWorld w = new(servers: false);
    private readonly LogCapture mLog = new();

    public void Dispose()
    {
        mLog.Dispose();
        w.Dispose();
    }

    private static SpObject T(params (string, object)[] entries) => SampleProto.Table(entries);

    /// <summary>
    /// The value times 100 is cut toward zero, so -1.999 gives -199 and not -200. NaN, infinity and
    /// products beyond the range of long, such as 1e18 * 100, give long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(1.234f, 123L)]
    [InlineData(-0.005f, 0L)]
    [InlineData(2.5f, 250L)]
    [InlineData(-1.999f, -199L)]
    [InlineData(float.PositiveInfinity, long.MinValue)]
    [InlineData(float.NaN, long.MinValue)]
    [InlineData(1e18f, long.MinValue)]
    public void FloatsTravelAsTruncatedHundredths(float value, long expected)
    {
        Assert.Equal(expected, ProtoHelper.ToSpObjFloat(value));
    }

    [Fact]
    public void VectorsAndFixedPointReadBack()
    {
        var v = ProtoHelper.Vector3ToSpObj(new Vector3(1.234f, -0.005f, 2.5f));
        Assert.Equal((123L, 0L, 250L), (v["x"]!.AsLong(), v["y"]!.AsLong(), v["z"]!.AsLong()));
        // The way back keeps two decimals: 1.234 went out as 123 and returns as 1.23.
        Assert.Equal(new Vector3(1.23f, 0f, 2.5f), ProtoHelper.ToVector3(v));
        v.DestroyObj();
        Assert.Equal(123.45f, ProtoHelper.ToFloat(new SpObject(12345L)));
        Assert.Equal(-0.07f, ProtoHelper.ToFloat(new SpObject((object)-7)));
        // The double result carries float precision: 7 reads as 0.07f widened to double, which is
        // not the same number as 0.07.
        Assert.Equal((double)0.07f, ProtoHelper.ToDouble(new SpObject((object)7)));
        Assert.Equal(long.MinValue, ProtoHelper.ToSpObjDouble(1e17));
        Assert.Equal(-314L, ProtoHelper.ToSpObjDouble(-3.149));
        // A table without z is an error and is not filled up with 0.
        Assert.Throws<ArgumentException>(() => ProtoHelper.ToVector3(T(("x", 1), ("y", 2))));
        var list = SampleProto.Array(T(("x", 100), ("y", 200), ("z", 300)), 5, T(("x", 1), ("y", 2), ("z", 3)));
        // The plain 5 between the two tables is skipped, so the result has two vectors and its
        // positions need not match those of the list.
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(0.01f, 0.02f, 0.03f) }, ProtoHelper.ToVector3Array(list));
        Assert.Null(ProtoHelper.ToVector3Array(null));
    }

    [Fact]
    public void ArraysAreNoneForNothingAndForAnEmptyTable()
    {
        // Callers have to expect null for an empty table as well as for a missing one; they do not
        // get an empty array.
        Assert.Null(ProtoHelper.ToIntArray(null));
        Assert.Null(ProtoHelper.ToIntArray(SpCache.Instance().GetCacheSpObj(2)));
        Assert.Null(ProtoHelper.ToLongArray(SpCache.Instance().GetCacheSpObj(2)));
        Assert.Equal(new[] { 3, 1, 2 }, ProtoHelper.ToIntArray(SampleProto.Array(3, 1, 2)));
        // Mixed integer sizes are accepted: the int 6 comes back as a long.
        Assert.Equal(new[] { 5L, 6L }, ProtoHelper.ToLongArrays(SampleProto.Array(5L, 6)));
        Assert.Equal(new List<long> { 5L, 6L }, ProtoHelper.ToLongArray(SampleProto.Array(5L, 6)));
        Assert.Equal(new[] { "a", "b" }, ProtoHelper.ToStringArray(SampleProto.Array("a", "b")));
        Assert.Equal(new[] { new KeyValuePair<string?, int>("hp", 30) }, ProtoHelper.ToKeyValuePairList(SampleProto.Array(T(("key", "hp"), ("value", 30)))));
        Assert.Null(ProtoHelper.ToKeyValuePairList(null));
    }

    [Fact]
    public void KeyListsKeepTheSimpleKindsAndLogTheRest()
    {
        var t = T(("a", 1), ("b", true), ("c", 7L), ("d", "x"), ("e", 2.5), ("f", T(("g", 1))));
        t["n"] = null;
        // Int, bool, long and string entries are kept in order. The double e and the nested table
        // f are logged and dropped, and the null n gets a log line of its own.
        var keys = ProtoHelper.ToKeyList(t)!;
        Assert.Equal(new object[] { 1, true, 7L, "x" }, keys.Select(k => k.Value));
        Assert.Equal(new[] { "a", "b", "c", "d" }, keys.Select(k => k.Key));
        Assert.True(mLog.Has("ToKeyList unmatch key:e"));
        Assert.True(mLog.Has("ToKeyList unmatch key:f"));
        Assert.True(mLog.Has("key = n is null"));
        Assert.Null(ProtoHelper.ToKeyList(new SpObject((object)3)));

        // An entry without a value and one with a double are logged and left out; the remaining
        // pair is still returned.
        var pairs = ProtoHelper.ToKeyValuePairListEx(SampleProto.Array(T(("key", "hp"), ("value", 9L)), T(("key", "mp")), T(("key", "r"), ("value", 1.5))))!;
        Assert.Equal(new[] { new KeyValuePair<string?, object>("hp", 9L) }, pairs);
        Assert.True(mLog.Has("key = mp is null"));
        Assert.True(mLog.Has("ToKeyValuePairObjList unmatch key:r"));

        var target = new Dictionary<string, object> { ["old"] = 1 };
        ProtoHelper.Convert2PropDic(null, target);
        Assert.Equal(new Dictionary<string, object> { ["old"] = 1 }, target);
        // A real source replaces the old content, so the key old disappears, while a null source
        // leaves the target as it was. Unlike ToKeyList, this conversion keeps the double e.
        ProtoHelper.Convert2PropDic(t, target);
        Assert.Equal(new Dictionary<string, object> { ["a"] = 1, ["b"] = true, ["c"] = 7L, ["d"] = "x", ["e"] = 2.5 }, target);
    }

    [Fact]
    public void SendProtoLogsAllButTheFrequentNamesAndGivesTheTableBack()
    {
        GlobalConstant.IS_SHOW_LOG = true;
        var table = ProtoHelper.GetObj();
        // The count is read after the table was taken out, so the rise by one comes from SendProto
        // giving it back. The caller must not use the table after sending.
        var before = SpCache.Instance().GetSendCount();
        ProtoHelper.SendProto("move", table);
        Assert.Equal(before + 1, SpCache.Instance().GetSendCount());
        ProtoHelper.SendProto("jump", ProtoHelper.GetObj());
        Assert.False(mLog.Has("send proto name:move"));
        Assert.True(mLog.Has("send proto name:jump"));

        w.Shell.WindowsChannel = true;
        ProtoHelper.Logout();
        Assert.Contains("SubmitGameData(5)", w.Shell.Calls);
    }

    [Fact]
    public void MessagesDecodeFromBase64ByTypeName()
    {
        var types = w.Proto.rpc!.AttachTypeManager!;
        var role = T(("id", 42L), ("name", "n"));
        var text = Convert.ToBase64String(SampleProto.Encode(types, "RoleInfo", role));
        Assert.Equal(42L, ProtoHelper.DecodeMsg(text, "RoleInfo")!["id"]!.AsLong());
        // Text that is not valid Base64 yields null and two log lines instead of an exception.
        Assert.Null(ProtoHelper.DecodeMsg("!!!", "RoleInfo"));
        Assert.True(mLog.Has("decode data error:RoleInfo,3 "));
        Assert.True(mLog.Has("decode msg error:RoleInfo,3"));
    }

    /// <summary>
    /// Only id and illuId vary, with the name built from the id; the other values are fixed and
    /// differ from one another mostly, so that mixed-up fields show.
    /// </summary>
    private static SpObject Role(long id, int illu) => T(("id", id), ("name", "r" + id), ("prof", 2), ("level", 3), ("sceneId", 4),
        ("createSrvId", 5), ("registTime", 6L), ("subProf", 7), ("illuId", illu));

    [Fact]
    public void RoleRepliesBecomeRoleRecords()
    {
        var list = new PlayerlistProtoParser();
        list.Reset();
        list.Parse(T(("retcode", 0), ("playerList", SampleProto.Array(Role(1, 11), Role(2, 12), Role(3, 13)))));
        var players = ((PlayerlistProto)list.protoObj!).players;
        Assert.Equal(new[] { 11, 12, 13 }, players.Select(p => p.illuId));
        Assert.Equal((1L, "r1", 2, 3, 4, 5, 6L, 7), (players[0].playerId, players[0].name, players[0].prof, players[0].level, players[0].sceneId, players[0].createSrvId, players[0].registTime, players[0].subProf));
        list.Clean();
        // The list was fetched before Clean and is empty afterwards, so records that must outlive
        // the parser's next use have to be copied out.
        Assert.Empty(players);

        var one = new PlayerProtoParser();
        one.Reset();
        one.Parse(T(("retcode", 4), ("player", Role(9, 1))));
        var proto = (PlayerProto)one.protoObj!;
        // The player is read even with retcode 4. This parser leaves subProf at 0 although the
        // table holds 7.
        Assert.Equal((4, 9L, 0), (proto.retCode, proto.player.playerId, proto.player.subProf));
        one.Reset();
        one.Parse(T(("other", 1)));
        // The variable still points to the object of the first reply, so Reset clears the existing
        // record and a reply without the known fields leaves zeros.
        Assert.Equal((0, 0L), (proto.retCode, proto.player.playerId));
    }

    [Fact]
    public void PlayerInfoKeepsGuildAndVipOnClearAndSkipsNullProperties()
    {
        var info = new PlayerInfo { playerId = 1, name = "a", level = 5, gangName = "g", vip = 3, mapId = 9 };
        // The null level is skipped and the field stays 5. Known names go to fields, with the key
        // recharge landing in rechange, and hp is kept in props.
        info.UpdateProps(new Dictionary<string, object?> { ["level"] = null, ["vip"] = 4, ["recharge"] = 88L, ["gangId"] = "x", ["hp"] = 10 });
        Assert.Equal((5, 4, 88L, "x"), (info.level, info.vip, info.rechange, info.gangId));
        Assert.False(info.props!.ContainsKey("level"));
        Assert.Equal(10, info.props["hp"]);
        info.UpdateProp("hp", 11);
        Assert.Equal(11, info.props["hp"]);
        // Clear resets identity, level, map and props, but gangName and vip survive it, so they
        // can still hold the previous role's values.
        info.Clear();
        Assert.Equal((0L, (string?)null, 0, 0, "g", 4), (info.playerId, info.name, info.level, info.mapId, info.gangName, info.vip));
        Assert.Null(info.props);
    }
}
