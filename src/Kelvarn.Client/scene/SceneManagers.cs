using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The scene hub's bus and its managers for a networked run, looped each frame and uninitialised with the
/// object; the voice operations go to the voice manager and do nothing while voice is closed. Stands in for the
/// scene manager until it exists.
/// </summary>
public class SceneManagers : Behaviour
{
    public const string OBJECT_NAME = "KvSceneManagers";

    private readonly List<BaseMgr> mManagers = new();

    public static SceneManagers? Current { get; private set; }

    public SceneEventBus bus { get; } = new();

    /// <summary>The voice manager; null when not networked.</summary>
    public NewVoiceMgr? mVoiceMgr { get; private set; }

    /// <summary>The hub's managers, created once for the run.</summary>
    public static SceneManagers Ensure()
    {
        if (Current != null && IsAlive(Current))
        {
            return Current;
        }
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        return go.AddComponent<SceneManagers>();
    }

    protected override void OnCreated()
    {
        Current = this;
        if (GlobalConstant.IS_NETWORK)
        {
            mVoiceMgr = new NewVoiceMgr(bus);
            mManagers.Add(mVoiceMgr);
        }
        foreach (var m in mManagers)
        {
            m.OnInit();
        }
        Application.Paused += OnPaused;
    }

    private void OnPaused(bool paused) => mVoiceMgr?.OnApplicationPause(paused);

    protected override void OnFrame()
    {
        foreach (var m in mManagers)
        {
            m.OnLoop();
        }
    }

    protected override void OnDestroying()
    {
        Application.Paused -= OnPaused;
        foreach (var m in mManagers)
        {
            m.OnUninit();
        }
        mManagers.Clear();
        if (Current == this)
        {
            Current = null;
        }
    }

    public void SendEvent(int eventId, params object[] args) => bus.SendEvent(eventId, args);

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

    private bool VoiceOpen() => mVoiceMgr != null && mVoiceMgr.IsOpen();
}
