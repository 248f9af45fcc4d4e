/*
 * Drives NewVoiceMgr through recording, upload, speech to text, download and playback, with
 * FakeVoiceSdk in place of the real service. The constructor sets the static network flag, SDK and
 * config before the Lua world starts, and Dispose puts them back. Scene loads the managers and
 * announces a hero, which opens voice. Work finishes over later frames, so tests step the host
 * before looking at the SDK's records, the script's events or the files on disk.
 */
using Kelvarn.Client.Tests.Lua;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Platform;

/// <summary>Voice messages in a networked scene, against the fake voice SDK.</summary>
[Collection("Engine")]
public sealed class NewVoiceMgrTests : IDisposable
{
    private readonly LuaHostWorld mWorld = new();
    /// <summary>
    /// Part of a fresh GUID gives each test instance a store folder of its own.
    /// </summary>
    private readonly string mStore = Path.Combine(Path.GetTempPath(), "kv-voice-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly FakeVoiceSdk mSdk;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the flag as it was before
    /// the constructor changes it.
    /// </summary>
    private readonly bool mNetwork = GlobalConstant.IS_NETWORK;

    public NewVoiceMgrTests()
    {
        GlobalConstant.IS_NETWORK = true;
        mSdk = new FakeVoiceSdk(mStore);
        PlatformSettings.VoiceSdk = mSdk;
        Config(2);
        // The script's handler keeps only events with id 19, so other events do not disturb the
        // counts the tests read from Lua.
        mWorld.Main("""
            events = {}
            Kelvarn.KvLuaCore.onEvent = function(id, a, b, c)
              if id == 19 then events[#events + 1] = { a = a, b = b, c = c } end
            end
            """);
        mWorld.Start();
    }

    /// <summary>
    /// The number is how many recordings stay on disk: with 2 the third recording pushes out the
    /// first, with 0 none stays.
    /// </summary>
    private static void Config(int keep) => ParamConfigHelper.mTestConfig = new KeyValueConfig(System.Text.Encoding.UTF8.GetBytes(
        "{\"voiceAppId\":\"1234\",\"voiceFildCount\":" + keep + "}"));

    public void Dispose()
    {
        // The world goes first, while the SDK and config it used are still in place.
        mWorld.Dispose();
        PlatformSettings.VoiceSdk = null;
        ParamConfigHelper.mTestConfig = null;
        GlobalConstant.IS_NETWORK = mNetwork;
        Directory.Delete(mStore, true);
    }

    private static SceneManager Scene()
    {
        var scene = SceneManager.Instance;
        GlobalContext.sceneManager = scene;
        GlobalContext.eventDispatcher = EventDispatcher.Instance;
        // The scene manager is a shared instance, so it is loaded only when it has no voice
        // manager yet. The hero id sent afterwards is what shows up in the SDK call Init(1234,77).
        if (scene.mVoiceMgr == null)
        {
            scene.DoLoad();
        }
        scene.SendEvent(MgrEvent.OnHeroCreate, 77L);
        return scene;
    }

    private void Frames(int n = 3)
    {
        for (var i = 0; i < n; i++)
        {
            mWorld.Host.Step();
        }
    }

    /// <summary>
    /// Records through the Lua API. One frame passes between start and stop, and three more let the
    /// upload, the text and the script event come through.
    /// </summary>
    private void Say()
    {
        mWorld.Manager.Env!.DoString("Kelvarn.KvLuaVoice.StartRecord()");
        Frames(1);
        mWorld.Manager.Env!.DoString("Kelvarn.KvLuaVoice.StopRecord(false)");
        Frames();
    }

    private string VoiceFolder => Path.Combine(Application.PersistentDataPath, "Voice");

    [Fact]
    public void ARecordingReachesTheScriptWithItsFileIdDurationAndText()
    {
        var scene = Scene();
        var levels = new List<int>();
        scene.AddEvent(MgrEvent.OnMicLevelChange, (OneDelegate<long>)(l => levels.Add((int)l)));
        Assert.True(scene.mVoiceMgr!.IsOpen());
        Assert.Contains("Init(1234,77)", mSdk.Calls);
        Assert.Contains("SetMaxMessageLength(58000)", mSdk.Calls);

        Say();

        // The event's values come to the script as one list: file id, duration, text.
        var e = mWorld.Manager.Env!.Eval("return #events, events[1].a");
        Assert.Equal(1L, e[0]);
        Assert.Equal(new object[] { "me-1", 1.5f, "text of me-1" }, e[1]);
        Assert.Contains("SpeechToText(me-1,cmn-Hans-CN)", mSdk.Calls);
        Assert.NotEmpty(levels);
    }

    [Fact]
    public void AnotherClientsMessageIsDownloadedOnceAndPausesThenResumesTheMusicEachTime()
    {
        var scene = Scene();
        mSdk.Publish("other-9", "their voice");
        var music = new List<int>();
        scene.AddEvent(MgrEvent.OnMusicPause, (OneDelegate<long>)(m => music.Add((int)m)));

        // The second request comes before any frame has run and joins the first: one download and
        // one playback. The third finds the file on disk and only plays it, which gives two
        // playbacks and the pause pattern 1, 0, 1, 0.
        scene.PlayVoice("other-9", true);
        scene.PlayVoice("other-9", true);
        Frames();
        scene.PlayVoice("other-9", true);
        Frames();

        Assert.Equal(["other-9"], mSdk.Downloads);
        Assert.Equal(2, mSdk.Played.Count);
        Assert.Equal([1, 0, 1, 0], music);
        Assert.Equal("their voice", File.ReadAllText(mSdk.Played[1]));
        Assert.StartsWith(VoiceFolder, mSdk.Played[1]);
    }

    [Fact]
    public void TheThirdRecordingDeletesTheFirstAndTheUninitLeavesOnlyForeignFiles()
    {
        var scene = Scene();
        Directory.CreateDirectory(VoiceFolder);
        File.WriteAllText(Path.Combine(VoiceFolder, "keep.txt"), "not ours");
        // Taken after the Voice folder exists, so any later difference is something the recordings
        // left beside it. Sorting is needed because the file system promises no order.
        var before = Directory.GetFileSystemEntries(Application.PersistentDataPath).Order().ToList();

        Say();
        Say();
        // Recordings are numbered from 0, so the third is record_2.
        var first = Path.Combine(VoiceFolder, "record_0.silk").Replace('\\', '/');
        Assert.True(File.Exists(first));
        Say();

        Assert.False(File.Exists(first));
        Assert.True(File.Exists(Path.Combine(VoiceFolder, "record_2.silk")));
        Assert.Equal(3L, mWorld.Manager.Env!.Eval("return #events")[0]);
        Assert.Equal(before, Directory.GetFileSystemEntries(Application.PersistentDataPath).Order().ToList());

        // Uninit deletes the recordings but not the foreign file, and so the folder stays too.
        scene.mVoiceMgr!.OnUninit();
        Assert.Equal(["keep.txt"], Directory.GetFiles(VoiceFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void WithNothingKeptTheRecordingIsStillUploadedAndAnEmptyFolderGoes()
    {
        // Replaces the constructor's limit of 2 before anything is recorded.
        Config(0);
        var scene = Scene();
        Say();

        Assert.Equal(1L, mWorld.Manager.Env!.Eval("return #events")[0]);
        Assert.False(File.Exists(Path.Combine(VoiceFolder, "record_0.silk")));
        // The copy in the fake's store proves the upload took place although the local file is
        // gone.
        Assert.True(File.Exists(Path.Combine(mStore, "me-1.silk")));

        scene.mVoiceMgr!.OnUninit();
        Assert.False(Directory.Exists(VoiceFolder));
    }

    [Fact]
    public void ARecordingWhileOneRunsIsRefusedAndClosedVoiceDoesNothing()
    {
        var scene = Scene();
        Assert.True(scene.StartRecord());
        Assert.False(scene.StartRecord());
        // The number moved on once only, so the refused call used none up.
        Assert.Equal(1, scene.mVoiceMgr!.recordId);

        // Without a voice SDK, voice stays closed.
        PlatformSettings.VoiceSdk = null;
        var closed = new NewVoiceMgr(scene);
        closed.OnInit();
        // This event opens voice when an SDK is set. Here it must have no effect, and the uninit
        // of a manager that never opened must not throw.
        scene.SendEvent(MgrEvent.OnHeroCreate, 78L);
        Assert.False(closed.IsOpen());
        closed.OnUninit();
    }
}
