/*
 * Runs the life of a buff: build, wait, active, expired. CreateEffect builds the effects for the
 * current layer and starts them at once or leaves that to Loop after waitTime; Upgrade and Update
 * change layer or time and then rebuild through it. Loop advances the clock, runs heartbeats and
 * sets removeState at the end, after which the owning container drops the buff. Each stage is
 * reported through callback, which has to be set before CreateEffect.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>One active buff with the effects of its current layer.</summary>
public class BuffInfo
{
    public long creator;
    public int buffId;
    /// <summary>
    /// The container's transformation state when the buff was added or refreshed; Loop runs
    /// heartbeats only while the two agree.
    /// </summary>
    public bool isCosPlay;
    public int layer;
    public bool isActive;
    public bool removeState;
    public EntityMode mode;
    public FourDelegate<int, int, int, long>? callback;
    public float duration;
    public float passTime;
    public FlxMap config;
    /// <summary>
    /// True between a successful build and its undoing, so DestoryEffect undoes and reports each
    /// build once.
    /// </summary>
    protected bool mIsCreate;
    protected readonly List<BuffEffect> mEffectList = new();
    public float lastTime;
    protected FightData mSelfData;

    public BuffInfo(FightData data, int id, FlxMap row, int expectLayer, long creatorId)
    {
        mSelfData = data;
        buffId = id;
        config = row;
        layer = expectLayer;
        creator = creatorId;
        isActive = false;
        lastTime = EntityTime.now;
        duration = row["duration"].AsFloat;
    }

    public float waitTime => config["waitTime"].AsFloat;

    public IReadOnlyList<BuffEffect> effects => mEffectList;

    /// <summary>Rebuilds the effects of the current layer; false when the configuration has none.</summary>
    public bool CreateEffect()
    {
        // The old layer is undone before the new one is built; otherwise its effects would stay
        // applied beside the new ones.
        DestoryEffect();
        var effectId = config["buffEffectId"].AsInt;
        var rows = ConfigHelper.GetFlxConfigVector(ResourceDefine.BuffEffectCfg, effectId);
        if (rows.Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "buff: can't find config in buff_effect.txt !! buffEffectId = {0} ", effectId));
            return false;
        }
        var kept = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i].AsMap;
            if (row["layer"].AsInt != layer)
            {
                continue;
            }
            // Counts matching rows, not effects made: a layer whose rows all need no client work
            // still gives a valid buff with an empty effect list.
            kept++;
            var effect = BuffEffect.CreateEffect(mSelfData, row);
            if (effect != null)
            {
                effect.belongID = creator;
                mEffectList.Add(effect);
            }
        }
        if (kept == 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "buff: can't find config in buff_effect.txt !! buffEffectId = {0} layer = {1}", effectId, layer));
            return false;
        }
        isActive = false;
        removeState = false;
        passTime = 0;
        mIsCreate = true;
        Raise(BuffEvent.ADD, config["beginEffectId"].AsInt, 0);
        // With a waiting time, Loop starts the effects later.
        if (waitTime == 0)
        {
            StartEffect();
        }
        return true;
    }

    public void StartEffect()
    {
        isActive = true;
        foreach (var effect in mEffectList)
        {
            effect.Start();
        }
        Raise(BuffEvent.Active, config["keepEffectId"].AsInt, 0);
    }

    public void DestoryEffect()
    {
        if (!mIsCreate)
        {
            return;
        }
        mIsCreate = false;
        foreach (var effect in mEffectList)
        {
            effect.Uninit();
        }
        mEffectList.Clear();
        Raise(BuffEvent.DEL, config["removeEffectId"].AsInt, 0);
    }

    public void Loop(bool isCos)
    {
        if (removeState)
        {
            return;
        }
        var now = EntityTime.now;
        // Time is measured from the previous call, so a skipped frame is made up for in the next
        // one.
        passTime += now - lastTime;
        lastTime = now;
        if (!isActive)
        {
            if (passTime > waitTime)
            {
                StartEffect();
            }
            if (!isActive)
            {
                return;
            }
        }
        // A mismatch pauses only the heartbeats; the buff still ages and expires.
        if (isCos == isCosPlay)
        {
            // A heartbeat may end this buff's effects (a removal effect), so walk a stable count.
            for (int i = 0; i < mEffectList.Count; i++)
            {
                mEffectList[i].Loop();
            }
        }
        // The waiting time is added to the duration: 2 s of waiting and 5 s of duration end the
        // buff at 7 s.
        if (passTime >= duration + waitTime)
        {
            removeState = true;
            // A local buff undoes its effects immediately; another waits for the container's
            // RemoveBuff to do it.
            if (mode == EntityMode.SINGLE)
            {
                DestoryEffect();
            }
        }
    }

    /// <summary>A local buff added again: one more layer, or the remaining time once more.</summary>
    public void Upgrade()
    {
        if (mode != EntityMode.SINGLE)
        {
            return;
        }
        if (config["overlayType"].AsInt == 1)
        {
            // At maxLayer the layer stays put, but the rebuild still restarts the elapsed time.
            layer = Math.Min(layer + 1, config["maxLayer"].AsInt);
        }
        else
        {
            // With 10 s of duration and 4 s elapsed, duration becomes 16, and CreateEffect then
            // sets passTime to 0.
            duration += duration - passTime;
        }
        CreateEffect();
    }

    /// <summary>A server update: its layer, duration and elapsed time hold after the effects are rebuilt.</summary>
    public void Update(int newLayer, float newDuration, float newPassTime)
    {
        layer = Math.Min(newLayer, config["maxLayer"].AsInt);
        duration = newDuration;
        lastTime = EntityTime.now;
        CreateEffect();
        // Has to follow CreateEffect, which zeroes passTime. If the given time already exceeds
        // waitTime, the next Loop starts the effects.
        passTime = newPassTime;
    }

    public void DelayExcute()
    {
        foreach (var effect in mEffectList)
        {
            effect.DelayExcute();
        }
    }

    public bool IsHaveEffect(int effectType)
    {
        // Looks at built effects whether started or not, so a defence already counts during the
        // waiting time.
        foreach (var effect in mEffectList)
        {
            if (effect.effectType == effectType)
            {
                return true;
            }
        }
        return false;
    }

    public bool CheckDefense(int type) => Defends(BuffEffectType.DefBuff, type);

    public bool CheckDefenseID(int id) => Defends(BuffEffectType.DefBuffID, id);

    private bool Defends(int effectType, int value)
    {
        foreach (var effect in mEffectList)
        {
            // Text that is not an integer reads as 0 and so matches only the value 0.
            if (effect.effectType == effectType && BuffEffect.ToInt(effect.effectValue) == value)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Passes the real creator, while ADD, Active and DEL pass 0.
    /// </summary>
    public void NotifyBuffAdd() => callback?.Invoke((int)BuffEvent.Notify, buffId, 0, creator);

    private void Raise(BuffEvent evt, int effectId, long creatorId) => callback?.Invoke((int)evt, buffId, effectId, creatorId);
}
