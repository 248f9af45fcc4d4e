using System.Globalization;
using Kelvarn.Data;

namespace Kelvarn.Game;

/// <summary>
/// Turns the server's "aoiEvent" traffic into changes of the live scene. Arrivals are only queued; once per frame
/// at most <see cref="MAX_FRAME_PACK"/> are decoded and applied in order, and a message whose entity is not ready
/// waits for a later frame, up to <see cref="PACK_TIME_OUT"/> frames. A waiting message does not use up the
/// frame's count, and every later message for its entity waits behind it, so each entity sees its messages in
/// order. Nothing applies before the hero shows, and nothing here adds or removes the hero.
/// </summary>
public sealed partial class AoiMgr : BaseMgr
{
    public enum AOIType
    {
        EntityAdd = 1,
        EntityDel = 2,
        EntityMove = 3,
        EntityRoll = 5,
        EntityDie = 6,
        EntityRevive = 7,
        EntityAttrChanged = 8,
        EntityInterest = 9,
        EntitySkillNew = 10,
        BuffAdd = 11,
        BuffRemove = 12,
        BuffUpdate = 13,
        EntityInfoChanged = 14,
        TransmitPosition = 15,
        EntityFly = 16,
        EntityHp = 17,
        TestAoiData = 18,
        ChangeEffectList = 19,
    }

    public const int PACK_TIME_OUT = 1000;
    public const int MAX_FRAME_PACK = 500;
    public const float STANDARD_SPEED = 5.0f;
    public const float MAX_ALLOW_POSI_DIVIATION = 4.0f;

    /// <summary>Most messages held while the hero is not shown; beyond it the oldest moves go first.</summary>
    public static int MAX_HELD = 100_000;

    private readonly Dictionary<int, string> mAoiTypeNames = new();
    private readonly List<AoiMsgStruct> mMsgCaches = new();
    private readonly Dictionary<string, object> mExtraAttr = new();
    private bool mIsNeedClearMsg = true;
    private bool mWarnedFull;
    private readonly CallbackFunc mOnAoiEvent;
    private static readonly Predicate<AoiMsgStruct> sIsClear = m => m.bClear;
    // Ids with a message waiting in this pass: the index of the first one when it is an add, else
    // WAIT_FOR_ENTITY while only messages that wait for the entity wait, or WAIT_BEHIND_REMOVAL once a removal does.
    private readonly Dictionary<long, int> mWaiting = new();
    private const int WAIT_FOR_ENTITY = -1;
    private const int WAIT_BEHIND_REMOVAL = -2;

    /// <summary>Most bodies one pass decodes, and most messages it looks at, waiting ones included.</summary>
    public const int MAX_FRAME_DECODE = 2 * MAX_FRAME_PACK;
    public const int MAX_FRAME_VISIT = 40 * MAX_FRAME_PACK;

    public AoiMgr(SceneManager owner)
        : base(owner, nameof(AoiMgr))
    {
        foreach (var type in Enum.GetValues<AOIType>())
        {
            mAoiTypeNames[(int)type] = type.ToString();
        }
        mOnAoiEvent = AoiEvent;
    }

    public bool isNeedClearMsg
    {
        get => mIsNeedClearMsg;
        set => mIsNeedClearMsg = value;
    }

    public int GetCacheCount() => mMsgCaches.Count;

    public override void OnInit()
    {
        ProtoManager.Instance.KeepStringBytes(AOIEventProtoParser.ENTRY_TYPE, AOIEventProtoParser.BODY_FIELD);
        ProtoHelper.RegProto("aoiEvent", mOnAoiEvent, new AOIEventProtoParser());
    }

    public override void OnUninit() => Clear();

    public override void OnLoop() => DispatchMsg();

    public override void OnBefore() => Clear();

    public void Clear()
    {
        if (mIsNeedClearMsg)
        {
            for (int i = 0; i < mMsgCaches.Count; i++)
            {
                var m = mMsgCaches[i];
                m.data?.DestroyObj();
                m.ReleaseBytes();
            }
            mMsgCaches.Clear();
            mWarnedFull = false;
        }
        mIsNeedClearMsg = true;
        SpCache.Instance().DoClean();
    }

    public void AoiEvent(KvProto protoData)
    {
        if (protoData.retCode != 0 || protoData is not AOIEventProto proto)
        {
            return;
        }
        var records = proto.aoiMsgs;
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record.HasBody)
            {
                Hold(record);
                // The queue owns the body's buffer now.
                record.msgBytes = null;
                records[i] = record;
            }
            else
            {
                LogHelper.Info("add aoi msg error. ");
            }
        }
    }

    // The queue is bounded: past the bound the oldest move goes, else the oldest message.
    private void Hold(AoiMsgStruct record)
    {
        if (mMsgCaches.Count >= MAX_HELD)
        {
            if (!mWarnedFull)
            {
                mWarnedFull = true;
                LogHelper.Warning("aoi queue holds " + MAX_HELD.ToString(CultureInfo.InvariantCulture) + " messages: dropping the oldest moves");
            }
            var drop = mMsgCaches.FindIndex(m => m.type == (int)AOIType.EntityMove);
            drop = drop < 0 ? 0 : drop;
            var dropped = mMsgCaches[drop];
            dropped.data?.DestroyObj();
            dropped.ReleaseBytes();
            mMsgCaches.RemoveAt(drop);
        }
        mMsgCaches.Add(record);
    }

    public void DispatchMsg()
    {
        var flow = GlobalContext.flowManager;
        if (!Kelvarn.Engine.EngineObject.IsAlive(flow) || !flow!.isHeroShow || mMsgCaches.Count == 0)
        {
            return;
        }
        var hub = sceneMgr!;
        // Messages appended during the pass are not visited in it.
        var count = mMsgCaches.Count;
        var applied = 0;
        var decoded = 0;
        mWaiting.Clear();
        // Waiting messages do not count as applied, but what looking at them costs is bounded too.
        for (int i = 0; i < count && applied < MAX_FRAME_PACK && decoded < MAX_FRAME_DECODE && i < MAX_FRAME_VISIT; i++)
        {
            // A handler may have emptied the queue (a scene change): the pass ends there.
            if (i >= mMsgCaches.Count)
            {
                mWaiting.Clear();
                return;
            }
            var record = mMsgCaches[i];
            var data = record.data;
            if (data == null && mAoiTypeNames.TryGetValue(record.type, out var typeName))
            {
                decoded++;
                if (record.msgBytes != null)
                {
                    data = record.msgLength > 0 ? ProtoHelper.DecodeMsg(record.msgBytes.AsSpan(0, record.msgLength), typeName) : null;
                }
                else if (!string.IsNullOrEmpty(record.msg))
                {
                    data = ProtoHelper.DecodeMsg(record.msg, typeName);
                }
            }
            if (record.msgBytes != null)
            {
                // Decoded or not, the text is done with; written back at once, as a handler may clear the queue.
                record.ReleaseBytes();
                mMsgCaches[i] = record;
            }
            var eid = data?["eid"];
            if (eid == null)
            {
                Finish(i, ref record);
                applied++;
                LogHelper.Warning("aoi msg error: type = " + record.type.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var id = eid.AsLong();
            if (id <= 0)
            {
                Finish(i, ref record);
                applied++;
                LogHelper.Warning("aoi entity id error: type = " + record.type.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var type = (AOIType)record.type;
            if (hub.IsHero(id) && type is AOIType.EntityAdd or AOIType.EntityDel)
            {
                // The hero is the client's own: the surroundings' traffic neither makes nor takes it.
                Finish(i, ref record);
                applied++;
                LogHelper.Warning("aoi " + type + " for the hero " + id.ToString(CultureInfo.InvariantCulture) + " ignored");
                continue;
            }
            if (mWaiting.TryGetValue(id, out var waitingAdd) && !(type == AOIType.EntityAdd && waitingAdd == WAIT_FOR_ENTITY))
            {
                // An add is what the messages waiting for the entity wait for: it goes ahead of them.
                if (type == AOIType.EntityDel && waitingAdd >= 0)
                {
                    // A removal behind an add still waiting for the old entity to go: the add is withdrawn with it,
                    // and so is what waited behind the add for the entity it would have made, so the entity does
                    // not come back after the removal.
                    for (int j = waitingAdd; j < i; j++)
                    {
                        var behind = mMsgCaches[j];
                        if (!behind.bClear && behind.data?["eid"]?.AsLong() == id)
                        {
                            Finish(j, ref behind);
                        }
                    }
                    mWaiting.Remove(id);
                }
                else
                {
                    // Behind an earlier message for the same entity: it waits its turn.
                    Wait(i, ref record, data!, id, type);
                    continue;
                }
            }
            var entityData = hub.GetEntityData(id);
            var exists = hub.IsEntityExist(id);
            bool ready;
            var dropNow = false;
            switch (type)
            {
                case AOIType.EntityMove:
                    ready = entityData != null;
                    dropNow = !ready;
                    break;
                case AOIType.EntityAdd:
                    ready = !exists;
                    break;
                case AOIType.EntityDel:
                    // A removal of an entity still waiting for its build cancels the build at once; one of an
                    // entity the client has nothing of is done with, or it would remove a later add's entity.
                    ready = exists || entityData != null;
                    dropNow = !ready;
                    break;
                default:
                    ready = exists;
                    break;
            }
            if (ready)
            {
                applied++;
                ParseMsg(type, data!, id, entityData);
                if (mMsgCaches.Count == 0)
                {
                    data!.DestroyObj();
                    mWaiting.Clear();
                    return;
                }
                record.data = data;
                Finish(i, ref record);
            }
            else if (dropNow)
            {
                applied++;
                record.data = data;
                Finish(i, ref record);
            }
            else
            {
                Wait(i, ref record, data!, id, type);
            }
        }
        mWaiting.Clear();
        mMsgCaches.RemoveAll(sIsClear);
    }

    // Done with: its decoded body back to the pool, taken out at the end of the pass.
    private void Finish(int index, ref AoiMsgStruct record)
    {
        record.data?.DestroyObj();
        record.data = null;
        record.bClear = true;
        mMsgCaches[index] = record;
    }

    // Not ready: kept decoded for the next pass, or dropped once it has waited too long.
    private void Wait(int index, ref AoiMsgStruct record, SpObject data, long id, AOIType type)
    {
        if (++record.waitCount > PACK_TIME_OUT)
        {
            record.data = data;
            Finish(index, ref record);
            return;
        }
        record.data = data;
        mMsgCaches[index] = record;
        if (!mWaiting.TryGetValue(id, out var first))
        {
            mWaiting[id] = type == AOIType.EntityAdd ? index : type == AOIType.EntityDel ? WAIT_BEHIND_REMOVAL : WAIT_FOR_ENTITY;
        }
        else if (first == WAIT_FOR_ENTITY && type is AOIType.EntityDel or AOIType.EntityAdd)
        {
            mWaiting[id] = WAIT_BEHIND_REMOVAL;
        }
    }

    public void ParseMsg(AOIType type, SpObject data, long entityId, EntityData? entityData)
    {
        try
        {
            if (type == AOIType.EntityAdd)
            {
                AddEntity(data, entityId);
                return;
            }
            if (entityData == null)
            {
                return;
            }
            switch (type)
            {
                case AOIType.EntityDel: RemoveEntity(data, entityData); break;
                case AOIType.EntityMove: MoveEntity(data, entityData); break;
                case AOIType.EntityRoll: Roll(data, entityData); break;
                case AOIType.EntityDie: DeadEntity(data, entityData); break;
                case AOIType.EntityRevive: OnEntityRevive(data, entityData); break;
                case AOIType.EntityAttrChanged: OnEntityAttrChanged(data, entityData); break;
                case AOIType.EntityInterest: OnEntityInterest(data, entityData); break;
                case AOIType.EntitySkillNew: NewReleaseSkill(data, entityData); break;
                case AOIType.BuffAdd: AddBuff(data, entityData); break;
                case AOIType.BuffRemove: RemoveBuff(data, entityData); break;
                case AOIType.BuffUpdate: UpdateBuff(data, entityData); break;
                case AOIType.EntityInfoChanged: OnEntityInfoChanged(data, entityData); break;
                case AOIType.TransmitPosition: TransmitPosition(data, entityData); break;
                case AOIType.EntityFly: EntityFly(data, entityData); break;
                case AOIType.EntityHp: OnEntityHpChange(data, entityData); break;
                case AOIType.TestAoiData: OnTestAoiData(data, entityData); break;
                case AOIType.ChangeEffectList: OnEffectListChange(data, entityData); break;
            }
        }
        catch (Exception e)
        {
            LogHelper.Error(e.ToString());
            LogHelper.Error("AoiMgr: parse type error " + type);
        }
    }
}
