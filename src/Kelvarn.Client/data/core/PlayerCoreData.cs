namespace Kelvarn.Data;

/// <summary>The core record of another player.</summary>
public class PlayerCoreData : BaseCoreData
{
    public int mapId;
    public Dictionary<string, object>? propExtras;
    public bool isRobot;
    public string aiName = "";
}
