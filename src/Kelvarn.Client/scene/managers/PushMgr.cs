namespace Kelvarn.Game;

/// <summary>Server push intake; its hooks stay empty until its own subsystem is built.</summary>
public sealed class PushMgr : BaseMgr
{
    public PushMgr(SceneManager owner)
        : base(owner, nameof(PushMgr))
    {
    }
}
