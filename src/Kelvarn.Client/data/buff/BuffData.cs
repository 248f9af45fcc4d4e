/*
 * Keeps the buffs of one entity in a list for walking and a dictionary by id, which change
 * together. Adds enter through one AddBuff overload per mode and meet in CreateBuff, where
 * BuffInfo builds its effects before the buff is stored. Expiry, hits and kind removals only set
 * removeState; Loop collects the flagged buffs and drops them after its walk, while RemoveBuff
 * acts at once. Buffs report events through OnCallBack to notify, and effects count themselves in
 * and out with AddState and RemoveState. Nothing times out unless Loop runs.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>
/// The buff container of a fighting entity. In local mode it adds, stacks, refuses, times out and removes buffs
/// by its own rules; in server mode it mirrors what the server reports. It counts active effects per type.
/// </summary>
public class BuffData : KvData
{
    private readonly List<BuffInfo> mBuffList = new();
    private readonly Dictionary<int, BuffInfo> mBuffDic = new();
    private EntityMode mMode = EntityMode.NONE;
    /// <summary>
    /// Ids gathered during the walk in Loop and emptied there again, so it holds nothing between
    /// frames.
    /// </summary>
    private readonly List<int> mRemoveList = new();
    private bool mIsCosPlay;
    private readonly Dictionary<int, int> mStateDic = new();
    // How many effect types have a count above 0: the state graph asks for five effects every frame, and an entity
    // under no effect answers them without the table.
    private int mLiveStates;
    public BuffNotifyData notify = null!;
    /// <summary>
    /// One hit flag for the whole container: Loop tests it against each local buff, then clears it.
    /// </summary>
    private bool mHurtState;
    private long mLastEnemyID;
    private FightData? mSelfData;
    private KvListValue? mAysnData;
    private SyncGate mAsyn;
    private readonly FourDelegate<int, int, int, long> mCallback;

    public BuffData() : base(DataDefine.Buff, true, false)
    {
        mAsyn = new SyncGate(EntityTime.now);
        // One delegate serves the container's buffs, so CreateBuff need not allocate a new one for
        // each.
        mCallback = OnCallBack;
    }

    public EntityMode mode => mMode;

    public bool isSingle => mMode == EntityMode.SINGLE;

    public bool isCosPlay => mIsCosPlay;

    public IReadOnlyList<BuffInfo> buffs => mBuffList;

    public BuffInfo? GetBuff(int buffId) => mBuffDic.TryGetValue(buffId, out var buff) ? buff : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        mSelfData = mParent as FightData;
        // Without a FightData parent the mode is NONE, in which both adding paths return early:
        // the local one needs SINGLE, the server one MULT.
        mMode = mSelfData?.GetMode() ?? EntityMode.NONE;
        notify = new BuffNotifyData();
        AddData(notify);
        mAsyn.Mark();
    }

    /// <summary>A switch to server mode drops every local buff at the next loop.</summary>
    public void SetMode(EntityMode value)
    {
        // Buffs are only flagged here because this may be called while the list is being walked;
        // Loop does the removal.
        if (value == EntityMode.MULT && mMode != EntityMode.MULT)
        {
            foreach (var buff in mBuffList)
            {
                if (buff.mode == EntityMode.SINGLE)
                {
                    buff.removeState = true;
                }
            }
        }
        mMode = value;
    }

    /// <summary>A local add: refused by defences and mutexes, a present buff stacks or refreshes.</summary>
    public void AddBuff(int buffId)
    {
        if (!isSingle)
        {
            return;
        }
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.BuffCfg, buffId);
        if (row.Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "buff: buffId:{0} not found", buffId));
            return;
        }
        // A present buff is upgraded before any defence or mutex is looked at, so these rules only
        // decide about new ids. Upgrade rebuilds the effects, which is why the transformation flag
        // is refreshed first.
        if (mBuffDic.TryGetValue(buffId, out var present))
        {
            present.isCosPlay = mIsCosPlay;
            present.Upgrade();
            mAsyn.Mark();
            return;
        }
        var type = row["type"].AsInt;
        foreach (var buff in mBuffList)
        {
            // A flagged buff still defends until Loop has removed it, since only the effect list
            // is consulted.
            if (buff.IsHaveEffect(BuffEffectType.DefBuff) && buff.CheckDefense(type))
            {
                return;
            }
        }
        var id = row["id"].AsInt;
        foreach (var buff in mBuffList)
        {
            if (buff.IsHaveEffect(BuffEffectType.DefBuffID) && buff.CheckDefenseID(id))
            {
                return;
            }
        }
        // CheckMutex gives the id of a heavier rival, which refuses the buff, or -1. It also
        // removes a rival that is not heavier, so it must come last: run earlier, it could drop a
        // buff for a newcomer that a defence then refuses.
        if (CheckMutex(row) <= 0)
        {
            CreateBuff(row, 1, 0);
        }
    }

    public void AddBuff(Buff buff) => AddBuff(buff.buffId, buff.layer, buff.passTime, buff.duration, buff.creator);

    /// <summary>A server add; times in milliseconds.</summary>
    public void AddBuff(int buffId, int layer, long passTime, long duration, long creator)
    {
        if (mMode != EntityMode.MULT)
        {
            return;
        }
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.BuffCfg, buffId);
        if (row.Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "buffId:{0} not found", buffId));
            return;
        }
        if (mBuffDic.ContainsKey(buffId))
        {
            // Duration and passTime swap places between AddBuff and UpdateBuff; both are long, so
            // the compiler would not notice a mix-up. The two methods call each other, but on
            // opposite answers of the dictionary, so the calls end.
            UpdateBuff(buffId, layer, duration, passTime, creator);
            return;
        }
        var made = CreateBuff(row, layer, creator);
        if (made != null)
        {
            // Set after creation because the constructor takes the duration from the row and
            // CreateEffect zeroes passTime. Milliseconds become seconds: 1500 gives 1.5.
            made.duration = duration * 0.001f;
            made.passTime = passTime * 0.001f;
            made.NotifyBuffAdd();
        }
    }

    public void UpdateBuff(int buffId, int layer, long duration, long passTime, long creator)
    {
        if (!mBuffDic.TryGetValue(buffId, out var buff))
        {
            AddBuff(buffId, layer, passTime, duration, creator);
            return;
        }
        buff.creator = creator;
        buff.isCosPlay = mIsCosPlay;
        buff.Update(layer, duration * 0.001f, passTime * 0.001f);
        mAsyn.Mark();
        buff.NotifyBuffAdd();
    }

    public void RemoveBuff(int buffId)
    {
        if (!mBuffDic.TryGetValue(buffId, out var buff))
        {
            return;
        }
        // The buff leaves both collections before its effects are undone, so code run by the
        // undoing no longer finds it here. If a local buff already destroyed its effects on
        // expiry, DestoryEffect does nothing and no second DEL is raised.
        mBuffList.Remove(buff);
        mBuffDic.Remove(buffId);
        buff.DestoryEffect();
        mAsyn.Mark();
    }

    public void RemoveBuffByType(int type)
    {
        foreach (var buff in mBuffList)
        {
            if (buff.config["type"].AsInt == type)
            {
                // Flagging keeps the list intact, since a removal effect can call this from inside
                // Loop. A buff later in the walk goes in the same frame, an earlier one in the
                // next.
                buff.removeState = true;
            }
        }
    }

    public void RemoveByType(int type)
    {
        if (isSingle)
        {
            RemoveBuffByType(type);
        }
    }

    public void ClearData()
    {
        foreach (var buff in mBuffList)
        {
            // Effects are undone while the buffs are still listed, and the collections are emptied
            // afterwards; each destroyed buff raises its DEL event.
            buff.DestoryEffect();
        }
        mBuffList.Clear();
        mBuffDic.Clear();
    }

    public override void Destroy()
    {
        ClearData();
        // The value list exists only once GetAysnList has been called.
        if (mAysnData != null)
        {
            mAysnData.Destory();
            mAysnData = null;
        }
        base.Destroy();
    }

    public void SetCosPlay(bool isCos)
    {
        if (isSingle)
        {
            // Entering and leaving a transformation have separate columns, so a buff may survive
            // one and end on the other. The removal is local only, but the flag below is stored in
            // each mode because Loop compares it with the buffs' own.
            var column = isCos ? "isRemoveEnterChange" : "isRemoveQuitChange";
            foreach (var buff in mBuffList)
            {
                if (buff.config[column].AsBool)
                {
                    buff.removeState = true;
                }
            }
        }
        mIsCosPlay = isCos;
    }

    public void SetHurtState()
    {
        if (isSingle)
        {
            mHurtState = true;
        }
    }

    public void SetEnemy(long id) => mLastEnemyID = id;

    public long GetLastEnemy() => mLastEnemyID;

    /// <summary>
    /// Answers from the counts that effects report, not from the buff list, so a transformation
    /// still in its waiting time does not show here, although GetEffectList finds its buff.
    /// </summary>
    public bool IsHaveEffect(int type) => mLiveStates != 0 && mStateDic.TryGetValue(type, out var count) && count > 0;

    public void AddState(int effectType)
    {
        mStateDic.TryGetValue(effectType, out var count);
        mStateDic[effectType] = count + 1;
        // Only the step from 0 to 1 makes a type live; a second effect of the same type moves its
        // count from 1 to 2 and leaves mLiveStates alone.
        if (count <= 0 && count + 1 > 0)
        {
            mLiveStates++;
        }
    }

    public void RemoveState(int effectType)
    {
        if (mStateDic.TryGetValue(effectType, out var count))
        {
            // The count stops at 0, and only the step from 1 to 0 lowers mLiveStates. A surplus
            // call therefore changes neither number, which keeps mLiveStates equal to the number
            // of types above 0.
            var next = Math.Max(0, count - 1);
            mStateDic[effectType] = next;
            if (count > 0 && next == 0)
            {
                mLiveStates--;
            }
        }
    }

    /// <summary>
    /// Layer 0 asks for the buff at whatever layer it has.
    /// </summary>
    public bool IsHaveBuff(int buffId, int layer) => mBuffDic.TryGetValue(buffId, out var buff) && (layer == 0 || buff.layer == layer);

    public bool IsHaveBuffType(int type)
    {
        foreach (var buff in mBuffList)
        {
            if (buff.config["type"].AsInt == type)
            {
                return true;
            }
        }
        return false;
    }

    public List<BuffInfo> GetEffectList(int effectType)
    {
        // A fresh list for each call, so the caller may remove buffs while walking it.
        var result = new List<BuffInfo>();
        foreach (var buff in mBuffList)
        {
            if (buff.IsHaveEffect(effectType))
            {
                result.Add(buff);
            }
        }
        return result;
    }

    /// <summary>The id of a present buff of the same mutex group that outweighs the new one; -1 otherwise.</summary>
    public int CheckMutex(FlxMap newBuffConfig)
    {
        var mutex = newBuffConfig["mutexId"].AsInt;
        // Mutex 0 means no group, so such a buff neither blocks nor replaces another.
        if (mutex == 0)
        {
            return -1;
        }
        foreach (var buff in mBuffList)
        {
            if (buff.config["mutexId"].AsInt != mutex)
            {
                continue;
            }
            // Equal weights favour the newcomer: 5 against 5 replaces the present buff, 4 against
            // 5 is refused with the present buff's id.
            if (newBuffConfig["weight"].AsInt < buff.config["weight"].AsInt)
            {
                return buff.config["id"].AsInt;
            }
            buff.removeState = true;
            // Removing inside the foreach works only because the method returns at once;
            // continuing the walk would throw.
            RemoveBuff(buff.buffId);
            return -1;
        }
        return -1;
    }

    public BuffInfo? CreateBuff(FlxMap config, int layer, long creator)
    {
        var id = config["id"].AsInt;
        var buff = new BuffInfo(mSelfData!, id, config, layer, creator)
        {
            isCosPlay = mIsCosPlay,
            callback = mCallback,
            mode = mMode,
        };
        // The callback must be set by now, as CreateEffect raises ADD, and with no waiting time
        // the effects start here too. The buff is not listed yet, so an effect that flags buffs by
        // type or on transformation cannot hit its own. When no row fits the layer, the buff is
        // dropped unstored.
        if (!buff.CreateEffect())
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "buff: can't create buff = {0} 's effect", id));
            return null;
        }
        mBuffList.Add(buff);
        mBuffDic[id] = buff;
        mAsyn.Mark();
        return buff;
    }

    public void DelayExcute()
    {
        foreach (var buff in mBuffList)
        {
            // Runs the property calculations that PropEffect postponed while its table was waiting
            // for fresh values.
            buff.DelayExcute();
        }
    }

    public void UpdateAllBuffEffect()
    {
        foreach (var buff in mBuffList)
        {
            // Repeats the ADD event straight through notify for buffs already present; neither
            // their effects nor their times are touched.
            notify.Notify(BuffEvent.ADD, buff.buffId, buff.config["beginEffectId"].AsInt, 0);
        }
    }

    public void DelAllBuffEffect()
    {
        foreach (var buff in mBuffList)
        {
            // Reports DEL without removing anything, so the buffs go on working and
            // UpdateAllBuffEffect can announce them again.
            notify.Notify(BuffEvent.DEL, buff.buffId, 0, 0);
        }
    }

    /// <summary>
    /// BuffInfo sends the event as an integer, which is cast back here. Before OnCreate has made
    /// notify, events are dropped.
    /// </summary>
    public void OnCallBack(int type, int buffID, int effectID, long creator) => notify?.Notify((BuffEvent)type, buffID, effectID, creator);

    public void SetAsyn() => mAsyn.Set();

    /// <summary>True at most once per 0.1 s, and only after a change.</summary>
    public bool IsNeedAsyn() => mAsyn.Take(0.1f);

    /// <summary>"count" (4 per buff), then per buff its id, elapsed and total seconds and layer.</summary>
    public List<KvKeyValue> GetAysnList()
    {
        // The same holder is refilled on later calls. The four values per buff must match the 4
        // given to SetCount, and their order is what a reader relies on.
        mAysnData ??= KvKeyValuePool.GetListValue();
        mAysnData.SetCount(mBuffList.Count, 4);
        foreach (var buff in mBuffList)
        {
            mAysnData.AddValue(buff.buffId);
            mAysnData.AddValue(buff.passTime);
            mAysnData.AddValue(buff.duration);
            mAysnData.AddValue(buff.layer);
        }
        return mAysnData.GetList();
    }

    public override void Loop()
    {
        base.Loop();
        // Effects may remove buffs while they run: walk by index and collect the rest for afterwards.
        for (int i = 0; i < mBuffList.Count; i++)
        {
            var buff = mBuffList[i];
            if (!buff.removeState)
            {
                buff.Loop(mIsCosPlay);
            }
            // Buffs not created in local mode skip the hit and property rules and leave only when
            // flagged, for example by their own expiry in BuffInfo.Loop.
            if (buff.mode != EntityMode.SINGLE)
            {
                if (buff.removeState)
                {
                    mRemoveList.Add(buff.buffId);
                }
                continue;
            }
            // Catches a local buff in whatever other mode the container has, whereas SetMode flags
            // only on a change to MULT.
            if (!isSingle)
            {
                buff.removeState = true;
            }
            if (mHurtState && buff.config["isRemoveBeHit"].AsBool)
            {
                buff.removeState = true;
            }
            else if (IsPropertyGone(buff))
            {
                buff.removeState = true;
            }
            if (buff.removeState)
            {
                mRemoveList.Add(buff.buffId);
            }
        }
        // Cleared after the walk so that one hit reaches all local buffs, and before the early
        // return so that it cannot linger into the next frame.
        mHurtState = false;
        if (mRemoveList.Count == 0)
        {
            return;
        }
        foreach (var id in mRemoveList)
        {
            // An id whose buff has gone in the meantime is harmless, because RemoveBuff returns
            // when it finds none.
            RemoveBuff(id);
        }
        mRemoveList.Clear();
    }

    private bool IsPropertyGone(BuffInfo buff)
    {
        var name = buff.config["isRemovePropertyZero"].AsString;
        // An empty column means the buff does not depend on a property. Otherwise it ends at 0 or
        // below, not only at exactly 0.
        if (string.IsNullOrEmpty(name) || mSelfData == null)
        {
            return false;
        }
        var table = mSelfData.propertyData;
        // A property kept as a double (hit points, shields) has no float form to read.
        var doubleForm = name == PropDefine.base_hp || table.GetProp(name)?.valueType == PropValueType.Double;
        var value = doubleForm ? table.GetDoubleProp(name) : table.GetFloatProp(name, true);
        return value <= 0;
    }
}
