/*
 * Receives push envelopes, holds their messages in mMsgCaches and works through them in the loop.
 * OnInit registers PushEvent, which only queues; DispatchMsg later sends each message to ParseMsg
 * or ToScripts, depending on whether its number is in PushType. OnLoop dispatches before it runs
 * the damage list, so a damage that arrives in a loop is already counted in that same loop.
 */
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Server push intake: queues the typed messages of every "pushEvent" and applies up to 200 per frame, in
/// arrival order. Types of its own list are decoded here; every other type goes to the scripts as bytes.
/// </summary>
public sealed partial class PushMgr : BaseMgr
{
    /// <summary>
    /// Listing a number here takes that type away from the scripts. The member name is also used as
    /// the message name for decoding, so renaming a member changes which message DecodeMsg is asked
    /// for.
    /// </summary>
    public enum PushType
    {
        EntityDrawBox = 101,
        EntityDrawLine = 102,
        PropsSync = 103,
        EntityAttr = 104,
        PushChangeScene = 105,
        KickOut = 107,
        PositionRevise = 119,
        EntityDamage = 122,
        PushDeputyInfo = 136,
        AddFightBack = 141,
        DecFightBack = 142,
        FeatureUpdate = 143,
        SendAttackDamage = 144,
        AddBeFightBack = 145,
        DecBeFightBack = 146,
        TestPushData = 147,
    }

    public const int MAX_FRAME_PACK = 200;

    private readonly Dictionary<int, string> mPushTypeNames = new();
    private readonly List<PushMsgStruct> mMsgCaches = new();
    private readonly List<int> mPushMsgIds = new();
    private readonly Dictionary<string, object> mExtraAttr = new();

    public PushMgr(SceneManager owner)
        : base(owner, nameof(PushMgr))
    {
        foreach (var type in Enum.GetValues<PushType>())
        {
            mPushMsgIds.Add((int)type);
            mPushTypeNames[(int)type] = type.ToString();
        }
    }

    public override void OnInit() => ProtoHelper.RegProto("pushEvent", PushEvent, new PushEventProtoParser());

    public override void OnUninit() => Clear(true);

    public override void OnLoop()
    {
        DispatchMsg();
        HandlerDamagePack();
    }

    public override void OnBefore() => Clear(false);

    /// <summary>Empties the queue, or only drops the queued position corrections before a scene change.</summary>
    public void Clear(bool allClear)
    {
        // Waiting damages are dropped in both modes. They are not returned to the pool, so new
        // objects are created when it runs empty.
        mDamageList.Clear();
        if (allClear)
        {
            mMsgCaches.Clear();
            return;
        }
        for (var i = mMsgCaches.Count - 1; i >= 0; i--)
        {
            if (mMsgCaches[i].type == (int)PushType.PositionRevise)
            {
                mMsgCaches.RemoveAt(i);
            }
        }
    }

    public int GetCacheCount() => mMsgCaches.Count;

    private void PushEvent(KvProto protoData)
    {
        // A failed reply or a different message type is ignored as a whole; a blank record in a
        // good envelope is skipped alone and logged.
        if (protoData.retCode != 0 || protoData is not PushEventProto envelope)
        {
            return;
        }
        foreach (var record in envelope.pushMsgs)
        {
            if (!string.IsNullOrWhiteSpace(record.msg))
            {
                mMsgCaches.Add(record);
            }
            else
            {
                LogHelper.Info("add push msg error. ");
            }
        }
    }

    public void DispatchMsg()
    {
        if (mMsgCaches.Count == 0)
        {
            return;
        }
        // Fixes the batch before the work starts, so a backlog of 450 takes three loops: 200, 200
        // and 50.
        var count = Math.Min(mMsgCaches.Count, MAX_FRAME_PACK);
        for (var i = 0; i < count; i++)
        {
            var record = mMsgCaches[i];
            if (record.msg == null)
            {
                // Stays queued, as the intake has always done with a record it cannot read.
                LogHelper.Info("push msg error...");
                continue;
            }
            if (mPushMsgIds.Contains(record.type))
            {
                ParseMsg((PushType)record.type, record.msg);
            }
            else
            {
                ToScripts(record.type, record.msg);
            }
            // Messages are only flagged here and removed after the loop, so the indexes stay valid
            // meanwhile. The flag is set on the local record, and the assignment puts it into the
            // list.
            record.bClear = true;
            mMsgCaches[i] = record;
        }
        // Only the first count entries can carry the flag. Removing from the back keeps the
        // remaining indexes right and the order of the rest unchanged.
        for (var i = count - 1; i >= 0; i--)
        {
            if (mMsgCaches[i].bClear)
            {
                mMsgCaches.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Bad base64 or an error in the script call is logged and goes no further, so the rest of the
    /// batch still runs. The message is removed from the queue either way.
    /// </summary>
    private static void ToScripts(int type, string msg)
    {
        try
        {
            EngineObject.Alive(GlobalContext.luaManager)?.DoPush(type, Convert.FromBase64String(msg.Trim()));
        }
        catch (Exception e)
        {
            EngineLog.LogError("Push Error, nType = " + type.ToString(CultureInfo.InvariantCulture) + ",ErrorInfo:" + e.Message);
        }
    }

    /// <summary>
    /// The type must be a defined PushType, because the name lookup throws for any other number. A
    /// message that decodes to null is dropped without reaching a handler.
    /// </summary>
    public void ParseMsg(PushType type, string sData)
    {
        var data = ProtoHelper.DecodeMsg(sData, mPushTypeNames[(int)type]);
        if (data == null)
        {
            return;
        }
        try
        {
            Handle(type, data);
        }
        catch (Exception e)
        {
            LogHelper.Error(e.Message);
            LogHelper.Error("PushMgr: parse type error " + mPushTypeNames[(int)type]);
        }
        finally
        {
            // Runs after a failed handler too, so the decoded object is released in both cases.
            data.DestroyObj();
        }
    }

}
