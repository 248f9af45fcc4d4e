namespace Kelvarn.Game;

/// <summary>Touch input; its hooks stay empty until its own subsystem is built.</summary>
public sealed class TouchMgr : BaseMgr
{
    public TouchMgr(SceneManager owner)
        : base(owner, nameof(TouchMgr))
    {
    }
}
