/*
 * Plain data describing one robot through numbers and two optional strings, without logic.
 */
namespace Kelvarn.Config;

/// <summary>A test robot.</summary>
public class RobotConfig : KvConfig
{
    public int id;
    public string? name;
    public int total;
    public int period;
    public int type;
    public int configId;
    public int time;
    public string? ai;
}
