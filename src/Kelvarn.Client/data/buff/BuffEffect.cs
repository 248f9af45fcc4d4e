using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>
/// One effect of a buff's layer: executed when the buff becomes active, again by heartbeat when its row asks,
/// and undone when the buff's effects are destroyed.
/// </summary>
public abstract class BuffEffect
{
    protected float mLastTime;
    public long belongID;
    protected FightData mSelfData;
    protected bool mIsStart;
    protected FlxMap mConfig;
    public int effectType;

    // Executions not yet undone, so that effects re-run by a heartbeat undo exactly what they did.
    protected int mApplyCount;

    protected BuffEffect(FightData data, FlxMap config)
    {
        mSelfData = data;
        mConfig = config;
        effectType = config["effectType"].AsInt;
    }

    public string? effectValue => mConfig["effectValue1"].AsString;

    public string? effectValue2 => mConfig["effectValue2"].AsString;

    public bool isStart => mIsStart;

    /// <summary>The effect class a "buff_effect" row asks for; null for types without client-side work.</summary>
    public static BuffEffect? CreateEffect(FightData data, FlxMap config)
    {
        var type = config["effectType"].AsInt;
        switch (type)
        {
            case BuffEffectType.PropChange:
            case BuffEffectType.PropChangeRevert:
                return config["needClientCount"].AsBool ? new PropEffect(data, config) : null;
            case BuffEffectType.RemoveBuff:
            case BuffEffectType.DefBuff:
            case BuffEffectType.RemoveBuffID:
            case BuffEffectType.DefBuffID:
                return new DefBuffEffect(data, config);
            case BuffEffectType.CosPlay:
            case BuffEffectType.CosPlayProp:
                return new CosplayBuffEffect(data, config);
            case BuffEffectType.ChangeSkill:
            case BuffEffectType.AddSkillPower:
            case BuffEffectType.AddTypeSkillPower:
                return new SkillBuffEffect(data, config);
            case BuffEffectType.ClearCD:
            case BuffEffectType.SpeedUpSkillCD:
                return new SkillCDBuffEffect(data, config);
            case BuffEffectType.Stun:
            case BuffEffectType.Endure:
            case BuffEffectType.Invincible:
            case BuffEffectType.Hide:
            case BuffEffectType.Frozen:
            case BuffEffectType.LockMove:
            case BuffEffectType.ForbidSprint:
            case BuffEffectType.Petrify:
            case BuffEffectType.Imprison:
            case BuffEffectType.Temptation:
                return new TagBuffEffect(data, config);
            default:
                return null;
        }
    }

    /// <summary>A row's text as an integer; 0 when it is not one.</summary>
    public static int ToInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>A row's text as a number; 0 when it is not one.</summary>
    public static float ToFloat(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

    public virtual void DelayExcute()
    {
    }

    public virtual void Excute() => mLastTime = EntityTime.now;

    public virtual void Destroy()
    {
    }

    public void Start()
    {
        if (mIsStart)
        {
            return;
        }
        mIsStart = true;
        Excute();
    }

    public void Uninit() => Destroy();

    /// <summary>Executes again once more than "heartbeat" seconds have passed; without a heartbeat only once.</summary>
    public void Loop()
    {
        if (!mIsStart)
        {
            return;
        }
        if (mLastTime != 0f)
        {
            var heartbeat = mConfig["heartbeat"].AsFloat;
            if (heartbeat <= 0f || EntityTime.now - mLastTime <= heartbeat)
            {
                return;
            }
        }
        Excute();
    }

    /// <summary>Stops the entity's attack and move; the hero resumes a held stick direction.</summary>
    protected void HaltEntity(bool stopAttack, bool stopMove)
    {
        if (stopAttack)
        {
            mSelfData.skillHandler.StopAttack();
        }
        if (stopMove)
        {
            mSelfData.moveHandler.StopMove();
        }
        ResumeStick();
    }

    protected void ResumeStick()
    {
        if (mSelfData is HeroData hero && hero.stickData.IsHaveDir())
        {
            hero.stickData.DirtyData();
        }
    }
}
