namespace Kelvarn;

/// <summary>The voice SDK's context: one per process, polled on the main thread, where its events are raised.</summary>
public interface IVoiceContext
{
    /// <summary>0 on success, else the SDK's error code.</summary>
    int Init(string appId, string openId);

    void Poll();

    void Pause();

    void Resume();

    /// <summary>The push-to-talk control; null where the SDK has none.</summary>
    IVoiceMessages? GetMessageControl();

    /// <summary>The authorisation buffer for the control.</summary>
    byte[] GenAuthBuffer(int appId, string roomId, string openId, string appKey);
}
