using System.Globalization;
using Kelvarn.Data;

namespace Kelvarn.Game;

/// <summary>
/// Turns the server's "aoiEvent" traffic into changes of the live scene. Arrivals are only queued; once per frame
/// at most <see cref="MAX_FRAME_PACK"/> are decoded and applied in order, and a message whose entity is not ready
/// waits for a later frame, up to <see cref="PACK_TIME_OUT"/> frames. Nothing applies before the hero shows.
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
        var count = Math.Min(mMsgCaches.Count, MAX_FRAME_PACK);
        for (int i = 0; i < count; i++)
        {
            // A handler may have emptied the queue (a scene change): the pass ends there.
            if (i >= mMsgCaches.Count)
            {
                return;
            }
            var record = mMsgCaches[i];
            var data = record.data;
            if (data == null && mAoiTypeNames.TryGetValue(record.type, out var typeName))
            {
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
                data?.DestroyObj();
                record.data = null;
                record.bClear = true;
                mMsgCaches[i] = record;
                LogHelper.Warning("aoi msg error: type = " + record.type.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var id = eid.AsLong();
            if (id <= 0)
            {
                data!.DestroyObj();
                record.data = null;
                record.bClear = true;
                mMsgCaches[i] = record;
                LogHelper.Warning("aoi entity id error: type = " + record.type.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var entityData = hub.GetEntityData(id);
            var exists = hub.IsEntityExist(id);
            bool ready;
            var dropNow = false;
            switch ((AOIType)record.type)
            {
                case AOIType.EntityMove:
                    ready = entityData != null;
                    dropNow = !ready;
                    break;
                case AOIType.EntityAdd:
                    ready = !exists;
                    break;
                default:
                    ready = exists;
                    break;
            }
            if (mMsgCaches.Count == 0)
            {
                data!.DestroyObj();
                return;
            }
            if (ready)
            {
                ParseMsg((AOIType)record.type, data!, id, entityData);
                data!.DestroyObj();
                record.data = null;
                record.bClear = true;
            }
            else if (dropNow || ++record.waitCount > PACK_TIME_OUT)
            {
                data!.DestroyObj();
                record.data = null;
                record.bClear = true;
            }
            else
            {
                record.data = data;
            }
            if (i < mMsgCaches.Count)
            {
                mMsgCaches[i] = record;
            }
        }
        mMsgCaches.RemoveAll(sIsClear);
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
