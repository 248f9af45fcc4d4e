using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Push-to-talk for the scripts: nothing offline; networked, forwarded to the scene manager.</summary>
public static class KvLuaVoice
{
    private static void Forward(string operation)
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        var scene = GlobalContext.sceneManager;
        if (scene == null)
        {
            throw new InvalidOperationException("no scene manager for voice");
        }
        // The hub's voice operations come with the voice manager; until then the call is recorded.
        GlobalContext.Trace("SceneManager." + operation);
    }

    public static void StartRecord() => Forward("StartRecord");

    public static void StopRecord(bool cancel) => Forward(cancel ? "StopRecord(true)" : "StopRecord(false)");

    public static void PlayVoice(string? shareId, bool playNow) => Forward("PlayVoice");

    public static void StopVoice() => Forward("StopVoice");

    public static void ChangeMode(int mode) => Forward("ChangeVoiceMode");

    public static void SpeechToText(string? fileId) => Forward("SpeechToText");
}
