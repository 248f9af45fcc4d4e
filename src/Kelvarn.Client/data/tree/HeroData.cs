/*
 * Adapts the player tree to the local player: it adds stick and jump nodes, widens property
 * notification and takes its properties from LoginManager's playerInfo. OnCreate relies on the
 * base having built the tree and then overrides some of its settings. Loop additionally flushes
 * buffData, and the regeneration it triggers is limited here to single mode.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>The data tree of the local player.</summary>
public class HeroData : PlayerData
{
    public Vector3 preStickDirection;
    protected Vector3 mStickDirection;
    public StickData stickData = null!;
    public JumpPartData jumpPartData = null!;
    protected long mFollowAttackID;
    public bool isLocked;
    public bool isSkillLock;

    public HeroData(BaseCoreData core) : base(core)
    {
        preStickDirection = Vector3.Zero;
        mStickDirection = Vector3.Zero;
        // Without a live performManager the value falls back to 1, so the lock starts on.
        isSkillLock = (EngineObject.Alive(GlobalContext.performManager)?.GetSetting("isSkillLock", 1) ?? 1) == 1;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // PlayerData.OnCreate has just set this from the display switch and isPlayerData to true;
        // both are overridden here, so the base call has to come first.
        isShowEffect = true;
        outlook.isPlayerData = false;
        stickData = new StickData();
        AddData(stickData);
        jumpPartData = new JumpPartData();
        AddData(jumpPartData);
        // The exp property must exist by now, otherwise this line throws.
        coreProp.GetProp(PropDefine.exp)!.alwaysUpdate = true;
        coreProp.SetNotifyType(PropNotifyType.ALL);
        coreData.posData.aysnState = true;
        coreProp.mIsUseLocal = true;
        changeProp.SetNotifyType(PropNotifyType.ALL);
        changeProp.mIsUseLocal = true;
        coreData.forwardData.aysnState = true;
    }

    public Vector3 stickDirection
    {
        get => mStickDirection;
        set
        {
            // The node changes before the field, so a listener run inside DirtyData finds the new
            // direction in stickData.value and still the old one in stickDirection.
            stickData.value = value;
            stickData.DirtyData();
            mStickDirection = value;
        }
    }

    public override int[]? magicalList
    {
        set
        {
            base.magicalList = value;
            LoginManager.Instance.playerInfo.magicalList = value;
        }
    }

    public bool IsFollowAttack(long id) => id == mFollowAttackID;

    public void SetFollowAttack(long id) => mFollowAttackID = id;

    public void SetFightTarget(long id) => coreProp.SetProp(PropDefine.fightID, id);

    public override void UpdatePropData()
    {
        // The login properties go in first; the base then parses the core record's propExtras over
        // them and derives isDead from the resulting hit points.
        ParseProp(LoginManager.Instance.playerInfo.props);
        base.UpdatePropData();
    }

    public override void ParseProp(Dictionary<string, object>? map)
    {
        if (map != null && map.TryGetValue(PropDefine.base_hp, out var hp) && hp != null)
        {
            // Set before the tables are parsed; a map without base_hp leaves isDead as it was.
            isDead = Convert.ToDouble(hp, CultureInfo.InvariantCulture) <= 0;
        }
        base.ParseProp(map);
    }

    public override void Loop()
    {
        base.Loop();
        if (buffData.IsNeedAsyn())
        {
            buffData.DirtyData();
        }
    }

    /// <summary>Single-mode regeneration, shown as a healing number when it gained something.</summary>
    public override void OnUpdateReversion()
    {
        if (!IsSingleMode())
        {
            return;
        }
        var applied = ApplyReversion();
        // The gain is cut to a whole number, so 0.6 is applied to the hit points but shows no
        // healing number.
        if (applied.HasValue && (int)applied.Value > 0)
        {
            damage.Trigger(DamageType.CURE, mID, (int)applied.Value, false);
        }
    }
}
