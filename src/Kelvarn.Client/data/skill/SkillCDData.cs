namespace Kelvarn.Data;

/// <summary>The last cooldown request; <see cref="speed"/> is a factor for SPEED and seconds for SET_CD and CLAC_CD.</summary>
public class SkillCDData : KvData
{
    public float speed;
    public int skillId;
    public CDHandleType cdType;

    public SkillCDData() : base(DataDefine.SkillCD, true, false)
    {
    }

    public void SpeedUp(float value, CDHandleType type)
    {
        cdType = type;
        speed = value;
        DirtyData();
    }

    public void CalcCD(float diff, CDHandleType type, int id)
    {
        skillId = id;
        cdType = type;
        speed = diff;
        DirtyData();
    }

    public void Change(int id, CDHandleType type)
    {
        skillId = id;
        cdType = type;
        DirtyData();
    }

    public void SetCD(int id, float cd)
    {
        skillId = id;
        cdType = CDHandleType.SET_CD;
        speed = cd;
        DirtyData();
    }
}
