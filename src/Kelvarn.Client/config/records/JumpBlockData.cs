namespace Kelvarn.Config;

/// <summary>Payload of a jump doodad.</summary>
public class JumpBlockData : BlockData
{
    public int jumpId;
}
