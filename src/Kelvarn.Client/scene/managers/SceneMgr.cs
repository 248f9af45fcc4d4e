using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Watches the screen size and raises the screen-size events when it changes (the HUD and the effect manager
/// rebuild what depends on it); the camera occlusion dither is not built yet.
/// </summary>
public sealed class SceneMgr : BaseMgr
{
    public int curScreenHeight;
    public int curScreenWidth;

    public SceneMgr(SceneManager owner)
        : base(owner, nameof(SceneMgr))
    {
    }

    public override void OnInit()
    {
        curScreenWidth = Screen.Width;
        curScreenHeight = Screen.Height;
    }

    public override void OnLoop()
    {
        if (Screen.Width == curScreenWidth && Screen.Height == curScreenHeight)
        {
            return;
        }
        curScreenWidth = Screen.Width;
        curScreenHeight = Screen.Height;
        EventDispatcher.Instance.Execute(KvEventType.OnScreenSizeChange, Array.Empty<object>());
        EventDispatcher.Instance.Execute(KvEventType.OnScreenSizeChanged, Array.Empty<object>());
    }
}
