namespace Kelvarn.Data;

/// <summary>The core record of a pet.</summary>
public class PetCoreData : BaseCoreData
{
    public long belongID;
    public int starLevel;
    public int stageLevel;
    public Dictionary<string, object>? propExtras;
    public Dictionary<string, object>? fightAttrs;
}
