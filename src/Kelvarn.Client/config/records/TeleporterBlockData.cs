namespace Kelvarn.Config;

/// <summary>Payload of a teleporter doodad.</summary>
public class TeleporterBlockData : BlockData
{
    public TeleporterData[]? teleporters;
}
