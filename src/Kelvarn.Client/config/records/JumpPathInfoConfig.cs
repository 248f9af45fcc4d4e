namespace Kelvarn.Config;

/// <summary>One leg of a jump path.</summary>
public class JumpPathInfoConfig
{
    public float continueTime;
    public float[]? downPos;
    public int jumpMotion;
    public int jumpType;
    public float gravitySpeed;
}
