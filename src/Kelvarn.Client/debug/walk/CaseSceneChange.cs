using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>The scene change the walk cases ask for: zero position, type 0, no dungeon, line 0.</summary>
public static class CaseSceneChange
{
    public static void ChangeTo(int sceneId) => EngineObject.Alive(GlobalContext.sceneManager)?.ChangeScene(sceneId, Vector3.Zero, 0, 0, 0);

    /// <summary>Logs the walk's next change, with what the case has left, and asks for it.</summary>
    public static void ChangeTo(string caseName, int sceneId, int scenesLeft, string more = "")
    {
        LogHelper.Info(caseName + " ChangeTo " + sceneId.ToString(CultureInfo.InvariantCulture) + " , scene left "
            + scenesLeft.ToString(CultureInfo.InvariantCulture) + more);
        ChangeTo(sceneId);
    }

    /// <summary>Takes the first scene off the walk's list; false when none is left.</summary>
    public static bool TakeNext(List<int> scenes, out int sceneId)
    {
        if (scenes.Count == 0)
        {
            sceneId = 0;
            return false;
        }
        sceneId = scenes[0];
        scenes.RemoveAt(0);
        return true;
    }
}
