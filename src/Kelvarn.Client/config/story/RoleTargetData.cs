namespace Kelvarn.Game;

/// <summary>A role a story creates or uses.</summary>
public class RoleTargetData : TargetData
{
    public int configId = 1;
    public float[]? initPos = new float[3];
    public bool initHide;
    public float[]? towards = new float[3];
    public int createType;
}
