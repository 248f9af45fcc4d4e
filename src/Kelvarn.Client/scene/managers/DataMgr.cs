namespace Kelvarn.Game;

/// <summary>Entity data registry; its hooks stay empty until its own subsystem is built.</summary>
public sealed class DataMgr : BaseMgr
{
    public DataMgr(SceneManager owner)
        : base(owner, nameof(DataMgr))
    {
    }
}
