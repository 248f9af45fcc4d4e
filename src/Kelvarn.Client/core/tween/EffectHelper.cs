using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Forwards tween creation and running to the global tween manager.</summary>
public static class EffectHelper
{
    /// <summary>A tween from the global manager's pools; a new one while there is no manager.</summary>
    public static BaseTween? CreateTween(TweenType type)
    {
        var manager = GlobalContext.tweenManager;
        return manager != null ? manager.CreateTween(type) : TweenManager.NewTween(type);
    }

    public static void ExecuteTween(BaseTween tween)
    {
        var manager = GlobalContext.tweenManager;
        if (manager == null)
        {
            LogHelper.Error("ExecuteTween: no tween manager");
            return;
        }
        manager.ExecuteTween(tween);
    }
}
