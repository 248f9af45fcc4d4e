using System.Globalization;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>
/// A property table: one typed node per property name, made on first use from "prop_type". It caps current
/// values by their maximum, builds the change lists the scripts receive and decides when to ask the server for
/// fresh fighting properties.
/// </summary>
public class PropData : KvData
{
    public const float UPDATE_TIME = 300f;
    public const float REQ_TIME = 5f;

    private KvKeyValue? mIDEntry;
    private readonly List<CacheSkillData> mCacheList = new();
    private readonly Dictionary<string, PropBaseData> mPropDic = new(StringComparer.Ordinal);
    private readonly List<KvKeyValue> mAysnList = new();
    private bool mBuffCheck;
    private PropNotifyType mNotifyType = PropNotifyType.NEVER;
    private float mUpdateTime;
    private float mReqTime;
    private bool mIsTimeOut = true;
    internal bool mIsUseLocal;
    private SyncGate mAsyn;

    // Names only join the table (and all leave at once), so a name resolved at a version stands until it moves.
    // Versions come from one counter for every table: a slot filled by one table never matches another.
    private static long sVersions;
    private long mVersion = Interlocked.Increment(ref sVersions);

    public PropData() : base(DataDefine.Prop, true, false)
    {
        mAsyn = new SyncGate(EntityTime.now);
    }

    public PropNotifyType notifyType => mNotifyType;

    public bool isUseLocal => mIsUseLocal;

    protected override void OnCreate()
    {
        base.OnCreate();
        SetProp(PropDefine.base_hp, 0)!.maxRelativeKey = PropDefine.base_hpMax;
        SetProp(PropDefine.base_hpMax, 0)!.minRelativeKey = PropDefine.base_hp;
        SetProp(PropDefine.base_shield, 0)!.maxRelativeKey = PropDefine.base_shieldMax;
        SetProp(PropDefine.base_shieldMax, 0)!.minRelativeKey = PropDefine.base_shield;
    }

    public bool HasProp(string? name) => !string.IsNullOrEmpty(name) && mPropDic.ContainsKey(name);

    /// <summary>The node of the name, made on first use; null for no name.</summary>
    public PropBaseData? GetProp(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (mPropDic.TryGetValue(name, out var node))
        {
            return node;
        }
        node = GetBaseProp(name);
        mPropDic.Add(name, node);
        mVersion = Interlocked.Increment(ref sVersions);
        AddData(node);
        return node;
    }

    public PropBaseData? SetProp(string? name, object? value)
    {
        if (value == null)
        {
            return null;
        }
        var node = GetProp(name);
        if (node == null)
        {
            return null;
        }
        if (node.maxRelativeKey != null)
        {
            double cap = CurrentMax(node);
            node.value = value;
            node.value = Math.Min(node.GetDoubleValue(), cap);
        }
        else
        {
            node.value = value;
        }
        if (node.isNeedAysn)
        {
            SetAsyn();
        }
        return node;
    }

    /// <summary>
    /// As <see cref="SetProp(string?, object?)"/> for a number, without boxing it when the property already holds
    /// that value (what a stream of server moves mostly sends).
    /// </summary>
    public PropBaseData? SetProp<T>(string? name, T value) where T : struct, IEquatable<T>
    {
        var node = Find(name);
        if (node != null && node.maxRelativeKey == null && !node.alwaysUpdate && node.rawValue is T held && held.Equals(value))
        {
            if (node.isNeedAysn)
            {
                SetAsyn();
            }
            return node;
        }
        return SetProp(name, (object)value);
    }

    // Reads never make a node: an unknown name reads as 0 and logs nothing.
    private PropBaseData? Find(string? name) => !string.IsNullOrEmpty(name) && mPropDic.TryGetValue(name, out var node) ? node : null;

    /// <summary>The node of the name as <see cref="HasProp"/> finds it, through a slot the caller keeps for this name.</summary>
    public PropBaseData? Find(ref PropSlot slot, string name)
    {
        if (slot.Version != mVersion)
        {
            slot.Node = Find(name);
            slot.Version = mVersion;
        }
        return slot.Node;
    }

    public int GetIntProp(string? name, bool withVariation)
    {
        var node = Find(name);
        if (node == null)
        {
            return 0;
        }
        return withVariation ? node.GetIntValue() + (int)node.variation : node.GetIntValue();
    }

    public float GetFloatProp(string? name, bool withVariation)
    {
        var node = Find(name);
        if (node == null)
        {
            return 0f;
        }
        return withVariation ? node.GetFloatValue() + node.variation : node.GetFloatValue();
    }

    public long GetLongProp(string? name) => Find(name)?.GetLongValue() ?? 0L;

    public double GetDoubleProp(string? name) => Find(name)?.GetDoubleValue() ?? 0d;

    public bool GetBoolProp(string? name) => Find(name)?.GetBoolValue() ?? false;

    public string GetStringProp(string? name) => Find(name)?.GetStringValue() ?? "";

    /// <summary>Applies every pair in order; "base_hp" last, so a new maximum is in place before it caps.</summary>
    public void Parse(Dictionary<string, object>? map)
    {
        if (map == null)
        {
            return;
        }
        object? hp = null;
        var hasHp = false;
        foreach (var (key, value) in map)
        {
            if (value == null)
            {
                LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "key = {0} is null", key));
                continue;
            }
            if (key == PropDefine.base_hp)
            {
                hp = value;
                hasHp = true;
                continue;
            }
            SetProp(key, value);
        }
        if (hasHp)
        {
            SetProp(PropDefine.base_hp, hp);
        }
    }

    public void UpdateFightProps(Dictionary<string, object>? map)
    {
        if (map == null)
        {
            return;
        }
        Parse(map);
        mUpdateTime = EntityTime.now;
        mIsTimeOut = false;
        HandleBuffCalc();
    }

    /// <summary>A buff's change (rounded up to a whole number); returns the change actually applied.</summary>
    public float AddVar(string name, float delta)
    {
        var node = GetProp(name);
        if (node == null)
        {
            return 0f;
        }
        int d = (int)Math.Ceiling(delta);
        if (node.maxRelativeKey != null)
        {
            double current = node.GetNumber();
            double max = CurrentMax(node);
            double next = Math.Max(0d, Math.Min(current + d, max));
            node.StoreNumber((long)next);
            return (float)((long)next - current);
        }
        if (node.minRelativeKey != null)
        {
            var partner = GetProp(node.minRelativeKey)!;
            double partnerNext = partner.GetNumber() + d;
            if (d > 0 && node.name == PropDefine.base_shieldMax)
            {
                // A shield grows by twice a positive raise of its maximum.
                partnerNext += d;
            }
            long newMax = (long)(node.GetNumber() + node.variation) + d;
            node.variation = node.variation + d;
            // Capped first, then raised to 0: a maximum pushed below 0 must not leave a negative current value.
            if (partnerNext > newMax)
            {
                partnerNext = newMax;
            }
            if (partnerNext < 0)
            {
                partnerNext = 0;
            }
            partner.StoreNumber((long)partnerNext);
            return d;
        }
        node.variation = node.variation + d;
        return d;
    }

    // A buff's raise of a maximum counts wherever the maximum caps its current value.
    private double CurrentMax(PropBaseData current) =>
        Find(current.maxRelativeKey) is { } max ? max.GetNumber() + max.variation : 0d;

    public float GetVar(string name) => Find(name)?.variation ?? 0f;

    public void ClearVar(string name)
    {
        var node = Find(name);
        if (node != null)
        {
            node.variation = 0f;
        }
    }

    public void SetNotifyType(PropNotifyType type) => mNotifyType = type;

    public void SetUseLocal(bool value) => mIsUseLocal = value;

    public void SetTimeOut(bool value)
    {
        mIsTimeOut = value;
        if (GlobalConstant.IS_DEBUG_FIGHT)
        {
            LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "aoi {0} prop is change ", mID));
        }
    }

    public void SetAsyn() => mAsyn.Set();

    /// <summary>True at most once per 0.2 s, and only after a change.</summary>
    public bool IsNeedAsyn() => mAsyn.Take(0.2f);

    public bool IsNeedReq()
    {
        if (mIsUseLocal)
        {
            return false;
        }
        return mIsTimeOut || EntityTime.now - mUpdateTime > UPDATE_TIME;
    }

    public bool CanReq() => EntityTime.now - mReqTime > REQ_TIME;

    public void SetReqTime() => mReqTime = EntityTime.now;

    public void AddBuffCalc()
    {
        mBuffCheck = true;
        ReqData();
    }

    public void ReqData()
    {
        if (mIsUseLocal)
        {
            return;
        }
        var now = EntityTime.now;
        if (!mIsTimeOut && now - mUpdateTime <= UPDATE_TIME)
        {
            return;
        }
        if (now - mReqTime > REQ_TIME)
        {
            ProtoHelper.QueryPlayerData(mID);
            mReqTime = now;
        }
    }

    private void HandleBuffCalc()
    {
        if (mBuffCheck && mParent is FightData fight)
        {
            fight.buffData.DelayExcute();
        }
        mBuffCheck = false;
    }

    /// <summary>The changed properties (all, or the kind's list) and then "id"; the table's own reused list.</summary>
    public List<KvKeyValue> GenAysnList()
    {
        mAysnList.Clear();
        if (mNotifyType == PropNotifyType.ALL)
        {
            for (int i = 0; mChilds != null && i < mChilds.Count; i++)
            {
                if (mChilds[i] is PropBaseData node && node.isNeedAysn)
                {
                    mAysnList.Add(node.RefreshAysnData());
                }
            }
        }
        else if (mParent is EntityData entity && entity.coreData != null)
        {
            var names = EntityUtil.GetPropNotifyDic(entity.coreData.etype);
            for (int i = 0; names != null && i < names.Count; i++)
            {
                var node = GetProp(names[i]);
                if (node != null && node.isNeedAysn)
                {
                    mAysnList.Add(node.RefreshAysnData());
                }
            }
        }
        if (mAysnList.Count > 0)
        {
            mIDEntry ??= new KvKeyValue("id", mID);
            mAysnList.Add(mIDEntry);
        }
        return mAysnList;
    }

    public void AddAttack(long hitID, long behitID, int skillID, int skillLvl, int seed, float hurtRate)
    {
        mCacheList.Add(new CacheSkillData { hitID = hitID, behitID = behitID, skillID = skillID, skillLvl = skillLvl, seed = seed, hurtRate = hurtRate });
        if (GlobalConstant.IS_DEBUG_FIGHT)
        {
            LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "[ cache ] {0} attack {1},skill = {2}", hitID, behitID, skillID));
        }
    }

    public override void Destroy()
    {
        mCacheList.Clear();
        foreach (var node in mPropDic.Values)
        {
            RecycleBaseProp(node);
        }
        // The pooled nodes must not be destroyed again by the node teardown.
        mChilds?.Clear();
        mPropDic.Clear();
        mVersion = Interlocked.Increment(ref sVersions);
        mAysnList.Clear();
        base.Destroy();
    }

    protected override string ToStr() => "\t" + mID.ToString(CultureInfo.InvariantCulture) + " 's prop";

    public static PropBaseData GetBaseProp(string name)
    {
        var pool = DataModelState.Current.propPool;
        if (pool.Count > 0)
        {
            var node = pool.Pop();
            node.Init(name);
            return node;
        }
        return new PropBaseData(name);
    }

    public static void RecycleBaseProp(PropBaseData? node)
    {
        if (node == null)
        {
            return;
        }
        node.Recycle();
        DataModelState.Current.propPool.Push(node);
    }
}
