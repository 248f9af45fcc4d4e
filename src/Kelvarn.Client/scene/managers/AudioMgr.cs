/*
 * Plays one looping music track and a set of replaceable channel sounds in answer to scene events.
 * OnInit finds the music source, reads both switches and subscribes the handlers, and OnUninit
 * undoes this. PrepareMusic only loads a clip and leaves the source stopped; OnLoop then starts
 * it. OnPlaySource loads a clip and builds the channel's object on demand, with dictionaries keyed
 * by channel name holding its object, source and path. Around a scene change, OnBefore empties
 * both and OnAfter prepares the next music. The recorded paths are what gets released later, so
 * they must follow the assigned clips.
 */
using FlexBuffers;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The sounds that belong to no entity: the scene's (or the login screen's) music and numbered sound channels for
/// interface and ambience sounds, one sound per channel, all on the persistent "AudioBgm" object and under the
/// player's music and sound switches. Driven by scene events.
/// </summary>
public sealed class AudioMgr : BaseMgr
{
    public const string MusicSettingKey = "role_info_voice";
    public const string SoundSettingKey = "role_info_sound";
    public const string ChannelPrefix = "Audio_";

    private AudioSource? mAudioSource;
    /// <summary>
    /// Keyed by channel name, as are the two dictionaries below: channel 3 is "Audio_3". An entry
    /// can outlive its engine object, so a lookup is followed by an IsAlive check.
    /// </summary>
    private Dictionary<string, AudioSource> mSourceList = new(StringComparer.Ordinal);
    private Dictionary<string, GameObject> mAudioObjList = new(StringComparer.Ordinal);
    private Dictionary<string, string> mAudioPathList = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the bare channel number, not by the prefixed name. An entry is written when a load
    /// gives no clip, and goes when the channel is stopped or the channels are cleared.
    /// </summary>
    private Dictionary<int, int> mLoadResourceList = new();
    /// <summary>
    /// Tells a source paused on request from one that merely is not playing; without it OnLoop
    /// would start paused music again.
    /// </summary>
    private bool mPause;
    private bool mIsMusicOpen;
    private bool mIsAudioOpen;
    /// <summary>
    /// Set together with the music clip and used by StopMusic to release it; null while no music is
    /// prepared.
    /// </summary>
    private string? mMusicPath;

    /// <summary>
    /// The delegates are kept in fields so that OnUninit can hand RemoveEvent the same instances
    /// that OnInit added.
    /// </summary>
    private readonly OneDelegate<long> mOnMusicPause;
    private readonly OneDelegate<long> mOnMusicChange;
    private readonly OneDelegate<long> mOnAudioChange;
    private readonly TwoDelegate<int, int> mOnPlaySource;
    private readonly OneDelegate<long> mOnStopSource;
    private readonly OneDelegate<long> mOnPlayLoginBgm;
    private readonly OneDelegate<long> mOnSetBgSourceVolume;
    private readonly TwoDelegate<int, int> mOnSetSourceVolume;

    public AudioMgr(SceneManager owner)
        : base(owner, nameof(AudioMgr))
    {
        mOnMusicPause = OnMusicPause;
        mOnMusicChange = OnMusicChange;
        mOnAudioChange = OnAudioChange;
        // The lambdas fit the handlers to the event signatures: they discard the returned task and
        // narrow long arguments to int. Nobody awaits these tasks, so load failures are caught and
        // logged in Load.
        mOnPlaySource = (type, id) => _ = OnPlaySource(type, id);
        mOnStopSource = type => OnStopSource((int)type);
        mOnPlayLoginBgm = id => _ = OnPlayLoginBgm((int)id);
        mOnSetBgSourceVolume = OnSetBgSourceVolume;
        mOnSetSourceVolume = OnSetSourceVolume;
    }

    public AudioSource? musicSource => mAudioSource;

    public string? musicPath => mMusicPath;

    public bool isMusicOpen => mIsMusicOpen;

    public bool GetAudioOpenState() => mIsAudioOpen;

    /// <summary>The source of a channel; null before its first sound.</summary>
    public AudioSource? GetChannelSource(int audioType) => mSourceList.GetValueOrDefault(ChannelPrefix + audioType);

    /// <summary>The clip path a channel plays; null when none.</summary>
    public string? GetChannelPath(int audioType) => mAudioPathList.GetValueOrDefault(ChannelPrefix + audioType);

    /// <summary>The sound id whose clip failed to load on a channel; 0 when none.</summary>
    public int GetFailedSound(int audioType) => mLoadResourceList.GetValueOrDefault(audioType);

    public override void OnInit()
    {
        // Without a live bgm object mAudioSource stays null, and the music methods then return
        // without doing anything.
        var bgm = Bgm();
        if (bgm != null)
        {
            mAudioSource = SourceOn(bgm);
        }
        mSourceList = new Dictionary<string, AudioSource>(StringComparer.Ordinal);
        mAudioObjList = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        mAudioPathList = new Dictionary<string, string>(StringComparer.Ordinal);
        mLoadResourceList = new Dictionary<int, int>();
        // Just the value 1 means on; another stored number counts as off.
        mIsMusicOpen = Setting(MusicSettingKey) == 1;
        mIsAudioOpen = Setting(SoundSettingKey) == 1;
        var hub = sceneMgr;
        if (hub != null)
        {
            hub.AddEvent(MgrEvent.OnMusicPause, mOnMusicPause);
            hub.AddEvent(MgrEvent.OnMusicChange, mOnMusicChange);
            hub.AddEvent(MgrEvent.OnAudioChange, mOnAudioChange);
            hub.AddEvent(MgrEvent.OnPlaySource, mOnPlaySource);
            hub.AddEvent(MgrEvent.OnStopSource, mOnStopSource);
            hub.AddEvent(MgrEvent.OnPlayLoginBgm, mOnPlayLoginBgm);
            hub.AddEvent(MgrEvent.OnSetBgSourceVolume, mOnSetBgSourceVolume);
            hub.AddEvent(MgrEvent.OnSetSourceVolume, mOnSetSourceVolume);
        }
    }

    public override void OnUninit()
    {
        // Handlers come off before the sounds are dropped, so a later event cannot start a sound
        // on a manager that is shut down.
        var hub = sceneMgr;
        if (hub != null)
        {
            hub.RemoveEvent(MgrEvent.OnMusicPause, mOnMusicPause);
            hub.RemoveEvent(MgrEvent.OnMusicChange, mOnMusicChange);
            hub.RemoveEvent(MgrEvent.OnAudioChange, mOnAudioChange);
            hub.RemoveEvent(MgrEvent.OnPlaySource, mOnPlaySource);
            hub.RemoveEvent(MgrEvent.OnStopSource, mOnStopSource);
            hub.RemoveEvent(MgrEvent.OnPlayLoginBgm, mOnPlayLoginBgm);
            hub.RemoveEvent(MgrEvent.OnSetBgSourceVolume, mOnSetBgSourceVolume);
            hub.RemoveEvent(MgrEvent.OnSetSourceVolume, mOnSetSourceVolume);
        }
        ClearChannels(releaseClips: false);
        // Must run before the field is set to null, as StopMusic reaches the source through it.
        StopMusic();
        mAudioSource = null;
    }

    public override void OnBefore()
    {
        ClearChannels(releaseClips: true);
        StopMusic();
    }

    /// <summary>
    /// The scene's sound id is read here, after the change, so it is that of the scene just
    /// entered.
    /// </summary>
    public override void OnAfter() => _ = PlayMusic();

    public override void OnLoop()
    {
        var source = mAudioSource;
        // Starts music that PrepareMusic left stopped, and starts it again should it end.
        // StopMusic disables the source and takes its clip, so either check keeps stopped music
        // silent.
        if (EngineObject.IsAlive(source) && !mPause && mIsMusicOpen && source!.IsActiveAndEnabled && source.Clip != null && !source.IsPlaying)
        {
            source.Play();
        }
    }

    // Channel clips are released only before a scene change; at teardown their paths stay recorded.
    private void ClearChannels(bool releaseClips)
    {
        foreach (var source in mSourceList.Values)
        {
            if (EngineObject.IsAlive(source))
            {
                // The source lets go of its clip before the path is released below, so it does not
                // hold a clip that may be unloaded.
                source.Enabled = false;
                source.Clip = null;
                source.Stop();
            }
        }
        foreach (var go in mAudioObjList.Values)
        {
            if (EngineObject.IsAlive(go))
            {
                EngineObject.Destroy(go);
            }
        }
        if (releaseClips)
        {
            foreach (var path in mAudioPathList.Values)
            {
                ResourceHelper.Release(path, false);
            }
            mAudioPathList.Clear();
        }
        mAudioObjList.Clear();
        mSourceList.Clear();
        mLoadResourceList.Clear();
    }

    public void StopMusic()
    {
        var source = mAudioSource;
        if (EngineObject.IsAlive(source))
        {
            // Read before the clip is cleared, because the path is released only if the source
            // really held a clip.
            var hadClip = source!.Clip != null;
            source.Enabled = false;
            source.Clip = null;
            source.Stop();
            if (hadClip && !string.IsNullOrEmpty(mMusicPath))
            {
                ResourceHelper.Release(mMusicPath, false);
            }
        }
        // Forgotten even when the source is dead, so a later stop does not release an old path.
        mMusicPath = null;
    }

    /// <summary>Prepares the scene's music; it begins on the next loop.</summary>
    public Task PlayMusic() => PrepareMusic(EngineObject.Alive(sceneMgr)?.GetSceneData().soundId ?? 0, warn: false);

    /// <summary>Prepares the login screen's music; it begins on the next loop.</summary>
    public Task OnPlayLoginBgm(int soundId) => PrepareMusic(soundId, warn: true);

    private async Task PrepareMusic(int soundId, bool warn)
    {
        // With music switched off nothing is loaded; OnMusicChange calls PlayMusic again when it
        // is switched on.
        if (!mIsMusicOpen)
        {
            return;
        }
        var row = ConfigHelper.GetFlxConfig("sound", soundId);
        if (row.Length <= 0 || Bgm() == null || !EngineObject.IsAlive(mAudioSource))
        {
            return;
        }
        // A row without a path gives an empty string, for which Load returns null, so it ends like
        // a failed load.
        var path = row["soundPath"].AsString ?? string.Empty;
        var clip = await Load(path);
        // Read again after the await: the source may have been destroyed, or the field set to null
        // by OnUninit, while the clip loaded.
        var source = mAudioSource;
        if (clip == null || !EngineObject.IsAlive(source))
        {
            if (warn)
            {
                LogHelper.Warning(string.Format("can't find audio {0}", path));
            }
            return;
        }
        mMusicPath = path;
        source!.Clip = clip;
        source.Loop = true;
        // The clip is set to begin from its start and the source enabled, but it is then stopped,
        // so that OnLoop alone decides when the music starts, under the pause and music switches.
        source.Time = 0f;
        source.PlayOnAwake = true;
        source.Enabled = true;
        source.Stop();
    }

    /// <summary>Plays a sound on a channel, replacing the one it plays unless that is the same clip.</summary>
    public async Task OnPlaySource(int audioType, int soundId)
    {
        // Sound id 0 means no sound and leaves the channel as it is; it does not stop what plays
        // there.
        if (!mIsAudioOpen || Bgm() == null || soundId == 0)
        {
            return;
        }
        var row = ConfigHelper.GetFlxConfig("sound", soundId);
        if (row.Length <= 0)
        {
            return;
        }
        var path = row["soundPath"].AsString ?? string.Empty;
        var clip = await Load(path);
        if (clip == null)
        {
            // Keeps the failed id for GetFailedSound; the channel's current sound and path stay
            // untouched.
            mLoadResourceList[audioType] = soundId;
            return;
        }
        // A scene change during the load does not cancel it: the sound plays on a channel made after the change.
        var bgm = Bgm();
        if (bgm == null)
        {
            return;
        }
        var channel = ChannelPrefix + audioType;
        // The old path is released only after the new clip is loaded. Asking twice for the same
        // sound therefore loads it twice and releases it once, which leaves one load held for the
        // channel.
        if (mAudioPathList.TryGetValue(channel, out var old))
        {
            ResourceHelper.Release(old, false);
            mAudioPathList.Remove(channel);
        }
        mAudioPathList[channel] = path;
        // The object is made on the channel's first sound, and again if it was destroyed or
        // cleared by a scene change in the meantime.
        if (!mAudioObjList.TryGetValue(channel, out var go) || !EngineObject.IsAlive(go))
        {
            go = new GameObject(channel);
            go.Transform.SetParent(bgm.Transform, false);
            mAudioObjList[channel] = go;
        }
        if (!mSourceList.TryGetValue(channel, out var source) || !EngineObject.IsAlive(source))
        {
            source = SourceOn(go);
            mSourceList[channel] = source;
        }
        // A repeated request for the clip already playing lets it run on instead of restarting it.
        // A finished sound, or a different clip, is set up from the start.
        if (!source.IsPlaying || !ReferenceEquals(source.Clip, clip))
        {
            source.Clip = clip;
            source.Loop = row["isLoop"].AsBool;
            source.Time = 0f;
            source.PlayOnAwake = false;
            source.Enabled = true;
            // The row's delay counts from here, after the load, so the load time comes on top of
            // it.
            source.PlayDelayed(row["delayTime"].AsFloat);
        }
    }

    public void OnStopSource(int audioType)
    {
        // Also forgets a failed sound, which may exist on a channel that has no source yet.
        mLoadResourceList.Remove(audioType);
        var channel = ChannelPrefix + audioType;
        if (mAudioPathList.TryGetValue(channel, out var path))
        {
            ResourceHelper.Release(path, false);
            mAudioPathList.Remove(channel);
        }
        if (mSourceList.TryGetValue(channel, out var source) && EngineObject.IsAlive(source))
        {
            // The object and its source stay in their dictionaries, and the next sound on this
            // channel enables them again.
            source.Enabled = false;
            source.Clip = null;
            source.Stop();
        }
    }

    public void OnSetSourceVolume(int audioType, int volume)
    {
        if (mSourceList.TryGetValue(ChannelPrefix + audioType, out var source) && EngineObject.IsAlive(source))
        {
            // Volume comes in percent: 50 becomes 0.5. A channel without a source ignores the
            // call, and the value is not kept for later.
            source.Volume = volume * 0.01f;
        }
    }

    public void OnSetBgSourceVolume(long volume)
    {
        if (mIsMusicOpen && EngineObject.IsAlive(mAudioSource))
        {
            mAudioSource!.Volume = volume * 0.01f;
        }
    }

    public void OnMusicPause(long value)
    {
        var pause = value == 1;
        // A repeated request changes nothing, so Pause and UnPause are called only when the state
        // really turns. While music is off the request is ignored and mPause keeps its value.
        if (!EngineObject.IsAlive(mAudioSource) || !mIsMusicOpen || pause == mPause)
        {
            return;
        }
        mPause = pause;
        if (pause)
        {
            mAudioSource!.Pause();
        }
        else
        {
            mAudioSource!.UnPause();
        }
    }

    public void OnMusicChange(long value)
    {
        var on = value == 1;
        // Acting only on a real change keeps a repeated "on" from loading the music a second time.
        if (on == mIsMusicOpen)
        {
            return;
        }
        mIsMusicOpen = on;
        if (on)
        {
            _ = PlayMusic();
        }
        else
        {
            StopMusic();
        }
    }

    /// <summary>Sounds already playing go on; only later channel requests are refused.</summary>
    public void OnAudioChange(long value) => mIsAudioOpen = value == 1;

    private static AudioSource SourceOn(GameObject go)
    {
        // The bgm object outlives this manager, so it may already carry a source from an earlier
        // OnInit; that one is used again rather than adding a second.
        var source = go.GetComponent<AudioSource>();
        return source != null ? source : go.AddComponent<AudioSource>();
    }

    private static GameObject? Bgm() => EngineObject.Alive(GlobalContext.audioBgm);

    /// <summary>
    /// Preferences are asked only when no live performManager exists. Both calls pass 1 as the
    /// default, so a setting never stored reads as on.
    /// </summary>
    private static int Setting(string key) => EngineObject.Alive(GlobalContext.performManager)?.GetSetting(key, 1) ?? Preferences.GetInt(key, 1);

    private static async Task<AudioClip?> Load(string path)
    {
        // Failures come back as null: an empty path, no loader yet, or an exception, which is
        // logged. Callers need just one null check.
        if (string.IsNullOrEmpty(path) || ResourceHelper.resLoader == null)
        {
            return null;
        }
        try
        {
            return await ResourceHelper.LoadResourceAsync<AudioClip>(path, null, 0);
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
            return null;
        }
    }
}
