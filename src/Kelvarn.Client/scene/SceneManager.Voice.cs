/*
 * Lets voice calls through only while VoiceOpen holds, which needs a voice manager, built by
 * DoLoad on a networked run, that reports itself open. Checking this first is what makes the
 * mVoiceMgr! accesses valid.
 */
namespace Kelvarn.Game;

/// <summary>The hub's voice operations: each does nothing unless voice is open.</summary>
public sealed partial class SceneManager
{
    /// <summary>
    /// False means either that voice is closed or that the manager did not start recording.
    /// </summary>
    public bool StartRecord() => VoiceOpen() && mVoiceMgr!.StarRecording();

    public void StopRecord(bool cancel)
    {
        if (!VoiceOpen())
        {
            return;
        }
        if (cancel)
        {
            mVoiceMgr!.CancelRecording();
        }
        else
        {
            mVoiceMgr!.StopRecording();
        }
    }

    public void PlayVoice(string shareId, bool playNow)
    {
        if (VoiceOpen())
        {
            mVoiceMgr!.DownLoadRecordedFile(shareId);
        }
    }

    public void StopVoice()
    {
        if (VoiceOpen())
        {
            mVoiceMgr!.StopPlayFile();
        }
    }

    public void ChangeVoiceMode(int mode) => VoiceOpen();

    public void SpeechToText(string fileId)
    {
        if (VoiceOpen())
        {
            mVoiceMgr!.SpeechToText(fileId);
        }
    }

    /// <summary>
    /// Asked again on every call, so a change in the manager's state counts at once.
    /// </summary>
    private bool VoiceOpen() => mVoiceMgr != null && mVoiceMgr.IsOpen();
}
