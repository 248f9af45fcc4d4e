namespace Kelvarn.Config;

/// <summary>Base of the doodad block payloads.</summary>
public class BlockData
{
}
