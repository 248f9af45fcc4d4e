namespace Kelvarn.Config;

/// <summary>One placement of a distribute table.</summary>
public class BaseDistributeConfig : KvConfig
{
    public int id;
    public int configId;
    public int groupId;
    public float[]? spawnPos;
    public float[]? spawnRot;
    public bool spawnOnStart;
    public int patrolPathId;
    public bool clientOnly;

    /// <summary>A member-wise copy; arrays are shared.</summary>
    public BaseDistributeConfig Clone() => (BaseDistributeConfig)MemberwiseClone();
}
