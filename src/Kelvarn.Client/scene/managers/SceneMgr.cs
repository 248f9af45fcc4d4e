namespace Kelvarn.Game;

/// <summary>Camera occlusion dither; its hooks stay empty until its own subsystem is built.</summary>
public sealed class SceneMgr : BaseMgr
{
    public SceneMgr(SceneManager owner)
        : base(owner, nameof(SceneMgr))
    {
    }
}
