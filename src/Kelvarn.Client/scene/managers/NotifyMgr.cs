namespace Kelvarn.Game;

/// <summary>Data-change notifier to the scripts; its hooks stay empty until its own subsystem is built.</summary>
public sealed class NotifyMgr : BaseMgr
{
    public NotifyMgr(SceneManager owner)
        : base(owner, nameof(NotifyMgr))
    {
    }
}
