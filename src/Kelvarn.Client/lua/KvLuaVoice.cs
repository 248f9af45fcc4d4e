/*
 * Passes each voice operation as a delegate through one gate, which looks the scene manager up
 * anew and runs the operation at once, or not at all.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Push-to-talk for the scripts: nothing offline; networked, forwarded to the scene hub's voice operations.</summary>
public static class KvLuaVoice
{
    private static void Forward(Action<SceneManager> operation)
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        var scene = EngineObject.Alive(GlobalContext.sceneManager);
        if (scene == null)
        {
            // Unlike the silent return offline, a networked call made before the scene manager
            // lives, or after it is gone, throws to the caller.
            throw new InvalidOperationException("no scene manager for voice");
        }
        operation(scene);
    }

    public static void StartRecord() => Forward(s => s.StartRecord());

    public static void StopRecord(bool cancel) => Forward(s => s.StopRecord(cancel));

    /// <summary>
    /// A null id is passed on as an empty string.
    /// </summary>
    public static void PlayVoice(string? shareId, bool playNow) => Forward(s => s.PlayVoice(shareId ?? string.Empty, playNow));

    public static void StopVoice() => Forward(s => s.StopVoice());

    public static void ChangeMode(int mode) => Forward(s => s.ChangeVoiceMode(mode));

    public static void SpeechToText(string? fileId) => Forward(s => s.SpeechToText(fileId ?? string.Empty));
}
