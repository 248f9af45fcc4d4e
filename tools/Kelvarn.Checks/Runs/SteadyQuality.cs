using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "--steady-quality": the performance manager keeps the player's quality level however slow the frames come, as
/// on a machine that draws in time. A software renderer under load would otherwise take the quality down step by
/// step, and with it what only shows above the lowest level (the planar reflection).
/// </summary>
internal sealed class SteadyQuality : Behaviour
{
    public static void Start()
    {
        var go = new GameObject("SteadyQuality");
        SceneLoader.MarkPersistent(go);
        go.AddComponent<SteadyQuality>();
    }

    protected override void OnFrame()
    {
        // The manager reads its frame-rate floor again with the first level, so it is set every frame.
        PerformManager.LOW_FPS = 0;
        var perform = GlobalContext.performManager;
        if (IsAlive(perform) && PlayableState.IsPlayable() && perform!.GetQuality() < perform.GetQualityInSetting())
        {
            perform.SetQuality(perform.GetQualityInSetting());
        }
    }
}
