/*
 * Core record of a bullet, which adds its owner and skill; HitBoxData credits hits to belongID.
 */
namespace Kelvarn.Data;

public class BulletCoreData : BaseCoreData
{
    public long belongID;
    public int skillID;
    public int skillLvl;
    public AoiSkillData? skillData;

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not BulletCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.belongID = belongID;
        target.skillID = skillID;
        target.skillLvl = skillLvl;
        // A new object keeps the two records from sharing one; it stays blank when skillData is
        // null.
        target.skillData = new AoiSkillData();
        skillData?.Copy(target.skillData);
    }
}
