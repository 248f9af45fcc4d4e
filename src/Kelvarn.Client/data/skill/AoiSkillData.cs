using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>One skill use with its targets.</summary>
public class AoiSkillData : KvData
{
    public int skillID;
    public int skillLvl;
    public int skillType;
    public int seed;
    public int canMove;
    public List<long> targetList = new();
    public List<long> reqList = new();
    public Vector3 pos;
    public Vector3 forward;
    public int step;
    public int bullet;

    public AoiSkillData() : base(DataDefine.AoiSkill, true, false)
    {
    }

    /// <summary>Copies the use into another record; its request list and bullet are not copied.</summary>
    public void Copy(AoiSkillData? newData)
    {
        if (newData == null)
        {
            return;
        }
        newData.canMove = canMove;
        newData.skillID = skillID;
        newData.skillLvl = skillLvl;
        newData.skillType = skillType;
        newData.seed = seed;
        newData.pos = pos;
        newData.forward = forward;
        newData.step = step;
        newData.targetList.Clear();
        newData.targetList.AddRange(targetList);
    }
}
