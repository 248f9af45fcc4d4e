using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "--shadows off": the lights' real-time shadows off in the quality settings, and the entities' blob shadows
/// switched off through the scene hub as soon as it stands (entities that come later start without theirs).
/// </summary>
internal sealed class ShadowsOff : Behaviour
{
    public static void Start()
    {
        QualitySettings.Shadows = ShadowQuality.Disable;
        var go = new GameObject("ShadowsOff");
        SceneLoader.MarkPersistent(go);
        go.AddComponent<ShadowsOff>();
    }

    protected override void OnFrame()
    {
        if (EngineObject.Alive(GlobalContext.sceneManager) is { } hub)
        {
            hub.UpdateShadowVisible(false);
            Destroy(this);
        }
    }
}
