/*
 * Replaces the caller's priority with HERO_PRIORITY in the three load overrides, and passes
 * visibility changes on to an event and the flow manager.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>The hero's avatar model: its loads go first, and its visibility is announced.</summary>
public class HeroModel : PlayerModel
{
    public const int HERO_PRIORITY = 2;

    public override Task<GameObject?> LoadGoInstance(string path, int prority, Action<GameObject?>? callback) =>
        base.LoadGoInstance(path, HERO_PRIORITY, callback);

    public override void LoadGoInstance(string path, Action<GameObject?>? callback, int prority) =>
        base.LoadGoInstance(path, callback, HERO_PRIORITY);

    public override void LoadPartGoInstance(string path, Action<GameObject?> callback, int priority) =>
        base.LoadPartGoInstance(path, callback, HERO_PRIORITY);

    public override bool SetVisible(bool show)
    {
        // Runs before base.SetVisible, so listeners get the requested value before the model has
        // changed.
        EventDispatcher.Instance.Execute(KvEventType.OnUpdateShowHero, new object[] { show });
        var result = base.SetVisible(show);
        var flow = EngineObject.Alive(GlobalContext.flowManager);
        if (flow != null)
        {
            // Takes the requested value, not the result of the base call.
            flow.isHeroShow = show;
        }
        return result;
    }
}
