using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>The scene change the walk cases ask for: zero position, type 0, no dungeon, line 0.</summary>
public static class CaseSceneChange
{
    public static void ChangeTo(int sceneId) => EngineObject.Alive(GlobalContext.sceneManager)?.ChangeScene(sceneId, Vector3.Zero, 0, 0, 0);
}
