/*
 * Sits between the game code and ProtoManager. Request methods fill a table taken from SpCache and
 * end in SendProto, which hands it to ProtoManager and then destroys it, so the table must not be
 * used after that call. The int they return is the session of the request; the answer comes later
 * to the handler registered for the message name. The conversions work on tables already decoded
 * and do not destroy them, so that stays with whoever owns the table. Vectors use the same scale
 * in both directions, whole hundredths.
 */
using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The client's own requests to the logic server, built as send tables with the schema's field names, and the
/// conversions that read decoded tables (fixed point in hundredths, vectors, arrays, key/value lists).
/// </summary>
public static class ProtoHelper
{
    /// <summary>Requests sent too often to log.</summary>
    public static readonly List<string> FILTER_NAME = new() { "move", "skill", "motionMove", "adjustClock", "testReq" };

    /// <summary>
    /// The taker owns the table until it goes to SendProto, which destroys it; one that is never
    /// sent has to be given back in some other way.
    /// </summary>
    public static SpObject GetObj() => SpCache.Instance().GetCacheSpObj(1);

    /// <summary>Sends a named request and gives the table back whatever the outcome; the session or 0.</summary>
    public static int SendProto(string name, SpObject? args)
    {
        // Logged before the send, so a request that ProtoManager then refuses shows up here too.
        if (GlobalConstant.IS_SHOW_LOG && !FILTER_NAME.Contains(name))
        {
            LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "send proto name:{0}", name));
        }
        // The finally block gives the table back also when the request is refused with 0 or an
        // exception passes through; requests without fields pass null and have nothing to return.
        try
        {
            return ProtoManager.Instance.SendProto(name, args);
        }
        finally
        {
            args?.DestroyObj();
        }
    }

    /// <summary>
    /// The callback runs for failed replies as well, so it has to check IsSuccess itself; the
    /// OnErrorCode event follows only after it has returned.
    /// </summary>
    public static void RegProto(string name, CallbackFunc callback, KvProtoParser? parser) =>
        ProtoManager.Instance.RegProtoByName(name, callback, parser);

    /// <summary>Decodes a Base64 message text as a schema type; null (and a warning) on failure.</summary>
    public static SpObject? DecodeMsg(string? text, string typeName)
    {
        // ProtoManager.Decode has already logged an error when it gives null, so one failure
        // leaves two log entries.
        var obj = ProtoManager.Instance.Decode(text, typeName);
        if (obj == null)
        {
            // Logs the length instead of the message text; a null text counts as 0.
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "decode msg error:{0},{1}", typeName, text?.Length ?? 0));
        }
        return obj;
    }

    /// <summary>As <see cref="DecodeMsg(string?, string)"/>, for the text given as its bytes.</summary>
    public static SpObject? DecodeMsg(ReadOnlySpan<byte> text, string typeName)
    {
        var obj = ProtoManager.Instance.Decode(text, typeName);
        if (obj == null)
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "decode msg error:{0},{1}", typeName, text.Length));
        }
        return obj;
    }

    public static void ChangeFightAsynMode(bool flag)
    {
    }

    /// <summary>
    /// Returns as soon as the request is handed over; the roles reach the handler registered for
    /// "getRoles", with PlayerlistProtoParser as the parser that reads them.
    /// </summary>
    public static int GetRoles(int serverId)
    {
        var args = GetObj();
        args.Insert("serverId", serverId);
        return SendProto("getRoles", args);
    }

    public static int CreatePlayer(string nickName, int prof, int serverId, bool isAuto)
    {
        var args = GetObj();
        args.Insert("name", nickName);
        args.Insert("prof", prof);
        args.Insert("serverId", serverId);
        args.Insert("autoCreate", isAuto);
        return SendProto("createPlayer", args);
    }

    public static int LoginPlayer(long playerId)
    {
        var args = GetObj();
        args.Insert("playerId", playerId);
        return SendProto("loginPlayer", args);
    }

    public static int GetPlayerInfo() => SendProto("getPlayerInfo", null);

    public static int EnterCompelte() => SendProto("enterComplete", null);

    /// <summary>
    /// The platform call comes after the request and does not depend on its outcome: on the Windows
    /// channel the data is submitted even when the session is 0.
    /// </summary>
    public static int Logout()
    {
        var session = SendProto("logout", null);
        var platform = LoginManager.Instance.platform;
        if (platform.IsWindowsChannel())
        {
            platform.SubmitGameData(5, null);
        }
        return session;
    }

    /// <summary>
    /// The position goes out as three separate fields in hundredths, not as a nested vector table
    /// as in SendMoveData; an x of 12.5 is sent as 1250.
    /// </summary>
    public static int SendTryScene(int sceneId, int type, Vector3 scenePos, long dungeonId, int line)
    {
        var args = GetObj();
        args.Insert("sceneId", sceneId);
        args.Insert("type", type);
        args.Insert("mapx", ToSpObjFloat(scenePos.x));
        args.Insert("mapy", ToSpObjFloat(scenePos.y));
        args.Insert("mapz", ToSpObjFloat(scenePos.z));
        args.Insert("dungeonId", dungeonId);
        args.Insert("line", line);
        return SendProto("tryScene", args);
    }

    public static int SendMotionMoveData(Vector3 endPos)
    {
        var args = GetObj();
        args.Insert("pos", Vector3ToSpObj(endPos));
        return SendProto("motionMove", args);
    }

    public static int SendJumpData(int jumpID)
    {
        var args = GetObj();
        args.Insert("jumpId", jumpID);
        return SendProto("jump", args);
    }

    public static int SendTransmitData(int type, Vector3 scenePos)
    {
        var args = GetObj();
        args.Insert("type", type);
        args.Insert("mapx", ToSpObjFloat(scenePos.x));
        args.Insert("mapy", ToSpObjFloat(scenePos.y));
        args.Insert("mapz", ToSpObjFloat(scenePos.z));
        return SendProto("transmit", args);
    }

    /// <summary>
    /// The speed is scaled like the positions, so 5.5 goes out as 550, while skilling is sent
    /// unscaled.
    /// </summary>
    public static int SendMoveData(Vector3 pos, Vector3 tpos, float speed, int skilling, Vector3 petPos)
    {
        var args = GetObj();
        args.Insert("curpos", Vector3ToSpObj(pos));
        args.Insert("tarpos", Vector3ToSpObj(tpos));
        args.Insert("speed", ToSpObjFloat(speed));
        args.Insert("skilling", skilling);
        args.Insert("petpos", Vector3ToSpObj(petPos));
        return SendProto("move", args);
    }

    public static int SendTestProto(int index, long timestamp, string guid)
    {
        var args = GetObj();
        args.Insert("index", index);
        args.Insert("timestamp", timestamp);
        args.Insert("guid", guid);
        return SendProto("testReq", args);
    }

    /// <summary>
    /// The direction is cut to hundredths too: a forward of (0, 0, 1) is sent as (0, 0, 100), and a
    /// component of 0.707 as 70.
    /// </summary>
    public static int SendSprintData(RollHandler rollData)
    {
        var args = GetObj();
        args.Insert("forward", Vector3ToSpObj(rollData.forward));
        args.Insert("pos", Vector3ToSpObj(rollData.pos));
        return SendProto("sprint", args);
    }

    /// <summary>A skill use; target ids above the 32-bit range are not sent.</summary>
    public static int SendAttackData(AoiSkillData data)
    {
        var args = GetObj();
        args.Insert("skill", data.skillID);
        args.Insert("pos", Vector3ToSpObj(data.pos));
        args.Insert("forward", Vector3ToSpObj(data.forward));
        args.Insert("time", data.seed);
        var tars = SpCache.Instance().GetCacheSpObj(1);
        foreach (var target in data.targetList)
        {
            // The bound is one below int.MaxValue, so 2147483647 itself is skipped as well. Zero
            // passes, which matters because QueryPlayerListData puts zeros into this list.
            if (target <= 2147483646L)
            {
                tars.Append(target);
            }
        }
        // Inserted even when no target was appended, so a skill without targets still carries an
        // empty list.
        args.Insert("tars", tars);
        args.Insert("step", data.step);
        args.Insert("bullet", data.bullet);
        return SendProto("skill", args);
    }

    /// <summary>Asks for one entity's properties; only without a scene or in the old sync mode.</summary>
    public static int QueryPlayerData(long id)
    {
        // The hub is tested first, so the sync mode is not asked for without a scene. The 0
        // returned here looks the same to the caller as a refused request.
        if (Kelvarn.Engine.EngineObject.IsAlive(SceneHelper.hub) && !SceneHelper.IsOldAysnMode())
        {
            return 0;
        }
        var args = GetObj();
        // The message takes a list of ids, the same "eids" field that QueryPlayerListData fills,
        // so a single id is wrapped in a table.
        var eids = SpCache.Instance().GetCacheSpObj(1);
        eids.Append(id);
        args.Insert("eids", eids);
        return SendProto("queryEntityAttr", args);
    }

    /// <summary>
    /// Fills the skill record's targets and asks for the properties of the attacker and of the targets whose
    /// tables need and may request a refresh; nothing is sent when none does.
    /// </summary>
    public static int QueryPlayerListData(IReadOnlyList<int>? targets, FightData attackData, AoiSkillData skillData)
    {
        // Cleared before the early return, so that a use without targets does not keep the targets
        // of an earlier one in the same record.
        skillData.targetList.Clear();
        if (targets == null || targets.Count == 0)
        {
            return 0;
        }
        // Taken from the cache only when the first id needs a refresh; the path that sends nothing
        // then has no table to give back, and null serves as the sign for it.
        SpObject? eids = null;
        // The attacker goes into the query only, not into the skill's target list.
        if (NeedsRefresh(attackData.propertyData))
        {
            eids = SpCache.Instance().GetCacheSpObj(1);
            eids.Append(attackData.id);
        }
        foreach (var target in targets)
        {
            // A zero is kept without an entity lookup, whereas an id without FightData is dropped.
            // With targets 0, 7 and 9 and no data for 7, the record gets 0 and the id of 9, so its
            // indexes need not match those of the input.
            if (target == 0)
            {
                skillData.targetList.Add(0);
                continue;
            }
            if (SceneHelper.GetEntityData(target) is not FightData fight)
            {
                continue;
            }
            if (NeedsRefresh(fight.propertyData))
            {
                eids ??= SpCache.Instance().GetCacheSpObj(1);
                eids.Append(fight.id);
            }
            // Added whether or not its properties were asked for; the target list and the query
            // list are filled independently.
            skillData.targetList.Add(fight.id);
        }
        // A 0 from here means that no table needed a refresh; the target list is complete all the
        // same.
        if (eids == null)
        {
            return 0;
        }
        var args = GetObj();
        args.Insert("eids", eids);
        return SendProto("queryEntityAttr", args);
    }

    // Marks the request time when it answers true.
    private static bool NeedsRefresh(PropData? table)
    {
        if (table == null || !table.IsNeedReq() || !table.CanReq())
        {
            return false;
        }
        // Set before the request goes out, so the time is marked even if SendProto then returns 0.
        table.SetReqTime();
        return true;
    }

    /// <summary>Hundredths to a float, in single precision.</summary>
    public static float ToFloat(SpObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Single precision holds whole numbers exactly only up to 16777216, so larger hundredths
        // can lose their last digits before the scaling: 16777217 is read as 16777216.
        float value = obj.IsLong() ? obj.AsLong() : obj.AsInt();
        return value * 0.01f;
    }

    public static float ToFloat(int value) => value * 0.01f;

    /// <summary>
    /// Goes through the single-precision ToFloat, so the result carries only about seven
    /// significant digits despite its type.
    /// </summary>
    public static double ToDouble(SpObject obj) => ToFloat(obj);

    /// <summary>The value times 100 in single precision, truncated toward zero; what cannot convert gives -2^63.</summary>
    public static long ToSpObjFloat(float value)
    {
        // The product is rounded to a float before it is cut, and that decides the last digit:
        // 0.29f gives exactly 29 here, while widening it to double first would give about
        // 28.9999992 and so 28.
        float scaled = value * 100f;
        return Truncate(scaled);
    }

    /// <summary>
    /// Multiplies in double precision, so it can differ by one from ToSpObjFloat: 0.29 gives
    /// 28.999999999999996 and is cut to 28.
    /// </summary>
    public static long ToSpObjDouble(double value) => Truncate(value * 100d);

    // Out of range, infinite and NaN all give -2^63, as the hardware conversion does.
    private static long Truncate(double scaled)
    {
        // The test is negated so that NaN, which fails both comparisons, is caught as well. The
        // lower bound is -2^63 and still fits a long; the upper is 2^63, the first value that does
        // not.
        if (!(scaled >= -9.2233720368547758E18 && scaled < 9.2233720368547758E18))
        {
            return long.MinValue;
        }
        return (long)scaled;
    }

    /// <summary>
    /// Counterpart of ToVector3: (1.5, 0, -2.25) becomes x 150, y 0 and z -225. The new table
    /// belongs to the caller, who normally inserts it into a request.
    /// </summary>
    public static SpObject Vector3ToSpObj(Vector3 vector)
    {
        var obj = GetObj();
        obj.Insert("x", ToSpObjFloat(vector.x));
        obj.Insert("y", ToSpObjFloat(vector.y));
        obj.Insert("z", ToSpObjFloat(vector.z));
        return obj;
    }

    /// <summary>The vector of a table with "x", "y" and "z" in hundredths; all three are required.</summary>
    public static Vector3 ToVector3(SpObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return new Vector3(ToFloat(Required(obj, "x")), ToFloat(Required(obj, "y")), ToFloat(Required(obj, "z")));
    }

    /// <summary>
    /// Throws with the name of the absent field, where ToFloat would only report a null argument.
    /// </summary>
    private static SpObject Required(SpObject obj, string name) =>
        obj[name] ?? throw new ArgumentException("vector table without \"" + name + "\"", nameof(obj));

    /// <summary>
    /// Children that are not tables are left out, so the array can be shorter than the table, and
    /// an empty table gives an empty array, unlike ToArray. A child table lacking a coordinate
    /// makes ToVector3 throw and ends the whole conversion.
    /// </summary>
    public static Vector3[]? ToVector3Array(SpObject? obj)
    {
        var table = obj?.AsTable();
        if (table == null)
        {
            return null;
        }
        var result = new List<Vector3>(table.Count);
        foreach (var child in table.Values)
        {
            if (child != null && child.IsTable())
            {
                result.Add(ToVector3(child));
            }
        }
        return result.ToArray();
    }

    public static int[]? ToIntArray(SpObject? obj) => ToArray(obj, c => c.AsInt());

    public static long[]? ToLongArrays(SpObject? obj) => ToArray(obj, c => c.AsLong());

    public static string?[]? ToStringArray(SpObject? obj) => ToArray(obj, c => c.AsString());

    /// <summary>
    /// Gives a List where ToLongArrays gives an array; both are null for an empty table, so callers
    /// must check before looping.
    /// </summary>
    public static List<long>? ToLongArray(SpObject? obj) => ToArray(obj, c => c.AsLong())?.ToList();

    // None for no object and for an empty table.
    private static T[]? ToArray<T>(SpObject? obj, Func<SpObject, T> read)
    {
        var table = obj?.AsTable();
        if (table == null || table.Count == 0)
        {
            return null;
        }
        var result = new T[table.Count];
        var i = 0;
        foreach (var child in table.Values)
        {
            // A null child keeps its place as 0 or a null text, so the length equals the table's
            // count and indexes follow the table order.
            result[i++] = child == null ? default! : read(child);
        }
        return result;
    }

    /// <summary>Per element its "key" (text) and "value" (int).</summary>
    public static List<KeyValuePair<string?, int>>? ToKeyValuePairList(SpObject? obj)
    {
        if (obj == null)
        {
            return null;
        }
        var result = new List<KeyValuePair<string?, int>>();
        var table = obj.AsTable();
        // An object without a table gives an empty list, while a null object gives null.
        if (table == null)
        {
            return result;
        }
        foreach (var element in table.Values)
        {
            var value = element?["value"];
            // No element is skipped: a null element becomes a null key with 0, and a value that is
            // neither int nor long also reads as 0.
            result.Add(new KeyValuePair<string?, int>(element?["key"]?.AsString(), value != null && (value.IsInt() || value.IsLong()) ? value.AsInt() : 0));
        }
        return result;
    }

    /// <summary>The int, boolean, long and text children of a table by name, in table order.</summary>
    public static List<KeyValuePair<string, object>>? ToKeyList(SpObject? obj)
    {
        var table = obj?.AsTable();
        // Null also for an object without a table, where the two key/value list methods give an
        // empty list.
        if (table == null)
        {
            return null;
        }
        var result = new List<KeyValuePair<string, object>>();
        foreach (var (name, child) in table)
        {
            // An empty child is logged as an error and a child of another kind, such as a double
            // or a table, as a warning; both are left out and the loop goes on.
            if (child == null || child.Value == null)
            {
                LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "key = {0} is null", name));
                continue;
            }
            if (IsKeyKind(child))
            {
                result.Add(new KeyValuePair<string, object>(name, child.Value));
            }
            else
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "ToKeyList unmatch key:{0}", name));
            }
        }
        return result;
    }

    /// <summary>Per element its "key" (text) and "value" (an int, boolean, long or text, boxed).</summary>
    public static List<KeyValuePair<string?, object>>? ToKeyValuePairListEx(SpObject? obj)
    {
        if (obj == null)
        {
            return null;
        }
        var result = new List<KeyValuePair<string?, object>>();
        var table = obj.AsTable();
        if (table == null)
        {
            return result;
        }
        foreach (var element in table.Values)
        {
            var key = element?["key"]?.AsString();
            var value = element?["value"];
            // Elements without a value are dropped here, whereas ToKeyValuePairList keeps them as
            // 0, so this list can be shorter than the table. A missing key does not drop the
            // element; it is stored as null.
            if (value == null || value.Value == null)
            {
                LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "key = {0} is null", key));
                continue;
            }
            if (IsKeyKind(value))
            {
                result.Add(new KeyValuePair<string?, object>(key, value.Value));
            }
            else
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "ToKeyValuePairObjList unmatch key:{0}", key));
            }
        }
        return result;
    }

    /// <summary>
    /// Shared by ToKeyList, ToKeyValuePairListEx and Convert2PropDic, so another kind added here
    /// reaches all three. Doubles are left out, and Convert2PropDic admits them with a test of its
    /// own.
    /// </summary>
    private static bool IsKeyKind(SpObject value) => value.IsInt() || value.IsBoolean() || value.IsLong() || value.IsString();

    /// <summary>Replaces the target's entries by the table's int, boolean, long, text and double children; no table changes nothing.</summary>
    public static void Convert2PropDic(SpObject? objs, Dictionary<string, object> target)
    {
        var table = objs?.AsTable();
        if (table == null)
        {
            return;
        }
        // Done only once a table is known to exist; an empty table therefore leaves the target
        // empty.
        target.Clear();
        foreach (var (name, child) in table)
        {
            // Null children end in the warning branch too, where ToKeyList logs an error. After
            // the Clear above, a skipped name is absent from the target and does not keep its
            // former value.
            if (child != null && child.Value != null && (IsKeyKind(child) || child.IsDouble()))
            {
                target[name] = child.Value;
            }
            else
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "ToKeyList unmatch key:{0}", name));
            }
        }
    }
}
