/*
 * Each Loop clears isFaceOn on the hero's moveHandler, then passes on the stick direction at the
 * configured speed, even when that direction is zero. With any other kind of parent it does
 * nothing.
 */
using System.Text.Json.Nodes;

namespace Kelvarn.Data;

/// <summary>The hero moves along the stick without turning its face.</summary>
public class MoveRotateData : SpecialSkillData
{
    protected float mSpeed;

    public MoveRotateData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData)
    {
        mSpeed = JsonHelper.ConvertToFloat(configData!.AsArray()[0]);
    }

    public override void Loop()
    {
        base.Loop();
        if (mParent is HeroData hero)
        {
            hero.moveHandler.isFaceOn = false;
            hero.moveHandler.SetDir(hero.stickDirection, mSpeed);
        }
    }
}
