/*
 * OnCreate hooks ground clicks only when the parent is a HeroData, Loop turns stick input into a
 * move direction, and Destroy stops the hero and unhooks the clicks. Both inputs move at the
 * mMoveSpeed set by SteeringSkillData.
 */
using System.Text.Json.Nodes;

namespace Kelvarn.Data;

/// <summary>The hero is steered by the joystick and by ground clicks while the skill lasts.</summary>
public class ControlByStickData : SteeringSkillData
{
    public bool isHero;
    private readonly OnDataNotify mOnClick;

    public ControlByStickData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData)
    {
        mOnClick = OnHeroClick;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        mFightData = mParent as FightData;
        isHero = mParent is HeroData;
        if (isHero)
        {
            AttachClicks(mFightData!, mOnClick);
        }
    }

    private void OnHeroClick(KvData data) => SteerToClick(mParent as HeroData, data);

    public override void Loop()
    {
        base.Loop();
        // Without a stick direction nothing is set here, so this loop does not override a move
        // started by a click.
        if (isHero && mParent is HeroData hero && hero.stickData.IsHaveDir())
        {
            hero.moveHandler.SetDir(hero.stickDirection, mMoveSpeed);
        }
    }

    public override void Destroy()
    {
        var owner = mFightData;
        base.Destroy();
        if (isHero && owner != null)
        {
            DetachClicks(owner, mOnClick);
        }
    }
}
