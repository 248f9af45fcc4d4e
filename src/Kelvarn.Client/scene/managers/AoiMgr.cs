namespace Kelvarn.Game;

/// <summary>Area-of-interest intake; its hooks stay empty until its own subsystem is built.</summary>
public sealed class AoiMgr : BaseMgr
{
    public AoiMgr(SceneManager owner)
        : base(owner, nameof(AoiMgr))
    {
    }
}
