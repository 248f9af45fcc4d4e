/*
 * Extends the entity tree with the nodes a fighter needs and drives its regeneration. OnCreate
 * builds and attaches them, so methods touching buffData, cosPlayData or changeProp need it to
 * have run. There are two property tables: coreProp, which takes each parsed map, and changeProp,
 * which is parsed and flushed only while cosPlayData.isChangeProp is set. SwichPropData picks the
 * one that propertyData and regeneration use. Loop flushes the tables first and then tries to
 * regenerate.
 */
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>The data tree of an entity that fights: skills, buffs, damage, the change table and regeneration.</summary>
public partial class FightData : EntityData
{
    public AoiSkillData aoiSkillData = null!;
    public int checkBoxStep;
    public SkillHandler skillHandler = null!;
    public SkillCDData skillCDData = null!;
    public SpecialSkillData? specialSkillData;
    public BuffData buffData = null!;
    public GestSkillData gestData = null!;
    public DamageData damage = null!;
    public PropData changeProp = null!;
    public CosPlayData cosPlayData = null!;
    public ClickData clickData = null!;
    public float RECOVER_INTERVAL;
    /// <summary>
    /// Entity time of the last applied regeneration; attempts that return null leave it alone, so
    /// they do not delay the next one.
    /// </summary>
    protected float mReversionTime;

    public FightData(BaseCoreData core) : base(core)
    {
        RECOVER_INTERVAL = EntityUtil.GetReversionDuration();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        skillCDData = new SkillCDData();
        skillHandler = new SkillHandler();
        aoiSkillData = new AoiSkillData();
        buffData = new BuffData();
        gestData = new GestSkillData();
        clickData = new ClickData();
        // The name is set before AddData attaches the table to the tree.
        changeProp = new PropData { name = DataDefine.ChangeProp };
        changeProp.SetNotifyType(PropNotifyType.PART);
        damage = new DamageData();
        cosPlayData = new CosPlayData();
        AddData(cosPlayData);
        AddData(damage);
        AddData(buffData);
        AddData(aoiSkillData);
        AddData(skillCDData);
        AddData(skillHandler);
        AddData(gestData);
        AddData(changeProp);
        AddData(clickData);
        changeProp.mIsUseLocal = true;
    }

    /// <summary>
    /// Kept in coreProp as campId instead of in the base field mCamp. Before OnCreate there is no
    /// table, so reading gives Unknown and writing is dropped; a table without campId reads as
    /// None.
    /// </summary>
    public override Camp camp
    {
        get
        {
            if (coreProp == null)
            {
                return Camp.Unknown;
            }
            return coreProp.HasProp(PropDefine.campId) ? (Camp)coreProp.GetIntProp(PropDefine.campId, true) : Camp.None;
        }
        set => coreProp?.SetProp(PropDefine.campId, (int)value);
    }

    public void SwichPropData(bool isCore) => mCurProp = isCore ? coreProp : changeProp;

    public void SetFightState(bool value) => coreProp.SetProp(PropDefine.fightState, value ? 1 : 0);

    public override void ParseProp(Dictionary<string, object>? map)
    {
        coreProp.Parse(map);
        if (cosPlayData.isChangeProp)
        {
            changeProp.Parse(map);
        }
    }

    /// <summary>
    /// Passes the mode on to buffData as well, so it can be called only after OnCreate.
    /// </summary>
    public override void SetMode(EntityMode mode)
    {
        coreData.mode = mode;
        buffData.SetMode(mode);
    }

    public void CreateSpecialSkill(int skillID)
    {
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, skillID);
        // The running special skill is ended before the factory is asked, so a null result leaves
        // the entity with none.
        ClearSpecialSkill();
        specialSkillData = SkillFactory.CreateSkill(coreData, row);
        if (specialSkillData != null)
        {
            AddData(specialSkillData);
        }
    }

    public void ClearSpecialSkill()
    {
        if (specialSkillData == null)
        {
            return;
        }
        // The end trigger fires while the skill is still attached and referenced; only then is it
        // removed and forgotten.
        specialSkillData.Trigger(SkillTriggerType.OnSkillEnd, null);
        RemoveData(specialSkillData);
        specialSkillData = null;
    }

    public override void Loop()
    {
        base.Loop();
        if (cosPlayData.isChangeProp && changeProp.IsNeedAsyn())
        {
            changeProp.DirtyData();
        }
        OnUpdateReversion();
    }

    /// <summary>Hit-point regeneration, only in the old sync mode.</summary>
    public virtual void OnUpdateReversion() => ApplyReversion();

    /// <summary>The regeneration applied now, or null when none was due.</summary>
    protected float? ApplyReversion()
    {
        if (isDead || !SceneHelper.IsOldAysnMode())
        {
            return null;
        }
        if (!coreProp.HasProp(PropDefine.reversion))
        {
            return null;
        }
        var r = coreProp.GetIntProp(PropDefine.reversion, true);
        if (r <= 0)
        {
            return null;
        }
        var now = EntityTime.now;
        // The interval is inclusive: with an interval of 5 and a last gain at 100, a call at 104.5
        // returns null and one at 105 applies.
        if (now - mReversionTime < RECOVER_INTERVAL)
        {
            return null;
        }
        // Goes to the table chosen by SwichPropData, although the amount itself is read from
        // coreProp.
        var applied = mCurProp.AddVar(PropDefine.base_hp, r);
        mReversionTime = now;
        return applied;
    }

    public override void Destroy()
    {
        // Runs before the base tears the tree down, so the skill still gets its OnSkillEnd.
        ClearSpecialSkill();
        base.Destroy();
    }
}
