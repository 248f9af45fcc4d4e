/*
 * Adds a player's display flags, phase and fight-back lists to the fighting tree. OnCreate copies
 * level and profession from the core record into coreProp, UpdatePropData later parses the
 * record's propExtras, and Init puts the entity in the Player camp. HeroData builds on this and
 * overrides several of these settings.
 */
namespace Kelvarn.Data;

/// <summary>The data tree of another player.</summary>
public partial class PlayerData : FightData
{
    public bool isRide;
    public bool isThrone;
    public int pkMode;
    public List<long> mFightBackList;
    public List<long> mBeFightBackList;
    public PropBaseData? phaseData;
    protected bool mIsShowEffect;

    public PlayerData(BaseCoreData core) : base(core)
    {
        pkMode = 1;
        mFightBackList = new List<long>();
        mBeFightBackList = new List<long>();
        mIsShowEffect = true;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // The backing field starts true, so this writes the property to coreProp only when the
        // result is false.
        isShowEffect = SceneHelper.CanShowPlayerEffect();
        outlook.UpdateModelID(coreData.prof);
        outlook.isPlayerData = true;
        coreProp.SetProp(PropDefine.level, coreData.level);
        coreProp.SetNotifyType(PropNotifyType.PART);
        phaseData = coreProp.SetProp(PropDefine.isPhase, 0);
        coreProp.SetProp(PropDefine.profession, coreData.prof);
    }

    public override bool isShowEffect
    {
        get => mIsShowEffect;
        set => SetFlagProp(ref mIsShowEffect, value, PropDefine.isShowEffect);
    }

    public override void UpdatePropData()
    {
        // A core record that is not a PlayerCoreData passes null on to ParseProp.
        ParseProp((coreData as PlayerCoreData)?.propExtras);
        base.UpdatePropData();
    }

    public override void Init()
    {
        base.Init();
        camp = Camp.Player;
    }

    public void AddFightBack(long id) => AddOnce(mFightBackList, id);

    public void RemoveFightBack(long id) => mFightBackList.Remove(id);

    public void AddBeFightBack(long id) => AddOnce(mBeFightBackList, id);

    public void RemoveBeFightBack(long id) => mBeFightBackList.Remove(id);

    /// <summary>
    /// Keeps an id in a list at most once, so that a single Remove is enough to take it out.
    /// </summary>
    private static void AddOnce(List<long> list, long id)
    {
        if (!list.Contains(id))
        {
            list.Add(id);
        }
    }
}
