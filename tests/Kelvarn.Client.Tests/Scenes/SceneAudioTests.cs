/*
 * Checks the scene's music and its numbered sound channels, mainly by sending hub events and then
 * reading the audio sources and the loader's list of released paths. Music has one source, on the
 * object held in GlobalContext.audioBgm, and channel sources hang below it. A channel sound plays
 * at once, while music is only prepared and starts with the next host step, so tests step before
 * they expect it to play. The release list shows that loads are balanced, which makes its order
 * and repeats part of the checks.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneAudioTests : IDisposable
{
    private const string SceneMusic = "Audio/Music/scene_test.wav";
    private const string LoginMusic = "Audio/Music/login.wav";
    private const string Open = "Audio/UI/open.wav";
    private const string Close = "Audio/UI/close.wav";

    private readonly SceneWorld w = new(load: true);

    public SceneAudioTests()
    {
        foreach (var path in new[] { SceneMusic, LoginMusic, Open, Close })
        {
            // Long enough to still play when the checks run.
            w.Loader.Add(path, AudioClip.Create(path, 22050 * 60, 1, 22050));
        }
        // Deleted here and again in Dispose, so a setting stored by one test does not reach the
        // next.
        Preferences.DeleteKey(AudioMgr.MusicSettingKey);
        Preferences.DeleteKey(AudioMgr.SoundSettingKey);
    }

    public void Dispose()
    {
        GlobalContext.sceneManager = null;
        Preferences.DeleteKey(AudioMgr.MusicSettingKey);
        Preferences.DeleteKey(AudioMgr.SoundSettingKey);
        w.Dispose();
    }

    private AudioMgr Audio => w.Hub.mAudioMgr!;

    private AudioSource Music => Audio.musicSource!;

    [Fact]
    public void After_a_scene_change_the_levels_music_is_prepared_and_plays_on_the_next_loop()
    {
        w.ChangeScene(1001);
        Assert.Same(GlobalContext.audioBgm, Music.GameObject);
        Assert.Equal(SceneMusic, Music.Clip!.Name);
        Assert.True(Music.Loop);
        Assert.False(Music.IsPlaying);
        // The change only loads the clip and sets the loop flag; this step starts it.
        w.Host.Step();
        Assert.True(Music.IsPlaying);

        // The next change stops and releases it before the new level's music (whose clip this loader lacks).
        w.ChangeScene(1002);
        Assert.Contains(SceneMusic, w.Loader.ReleasedPaths);
        Assert.Null(Music.Clip);
        w.Host.Step();
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void Music_off_stops_the_music_and_on_prepares_it_again_and_pausing_twice_pauses_once()
    {
        w.ChangeScene(1001);
        w.Host.Step();
        // The value 0 turns music off and 1 turns it on. Turning it off also releases the clip and
        // clears the path, so turning it on has to load the level's music again.
        w.Hub.SendEvent(MgrEvent.OnMusicChange, 0L);
        Assert.False(Music.IsPlaying);
        Assert.Null(Music.Clip);
        Assert.Null(Audio.musicPath);
        Assert.Equal([SceneMusic], w.Loader.ReleasedPaths);
        // While off, pause and the volume are ignored.
        w.Hub.SendEvent(MgrEvent.OnMusicPause, 1L);
        w.Hub.SendEvent(MgrEvent.OnSetBgSourceVolume, 50L);
        // Still at full volume: the 50 sent while music was off was not applied, nor is it kept
        // for later.
        Assert.Equal(1f, Music.Volume);

        w.Hub.SendEvent(MgrEvent.OnMusicChange, 1L);
        Assert.Equal(SceneMusic, Music.Clip!.Name);
        w.Host.Step();
        Assert.True(Music.IsPlaying);

        w.Hub.SendEvent(MgrEvent.OnMusicPause, 1L);
        w.Hub.SendEvent(MgrEvent.OnMusicPause, 1L);
        // The step shows that the loop, which starts prepared music, leaves paused music alone.
        w.Host.Step();
        Assert.False(Music.IsPlaying);
        // One resume undoes both pauses, so they are not counted, and it takes effect without a
        // step.
        w.Hub.SendEvent(MgrEvent.OnMusicPause, 0L);
        Assert.True(Music.IsPlaying);
        w.Hub.SendEvent(MgrEvent.OnSetBgSourceVolume, 50L);
        // Volumes are sent as percent: 50 becomes 0.5.
        Assert.Equal(0.5f, Music.Volume);
    }

    [Fact]
    public void The_login_music_plays_by_sound_id_and_with_music_off_at_start_nothing_loads()
    {
        w.Hub.SendEvent(MgrEvent.OnPlayLoginBgm, 3L);
        w.Host.Step();
        Assert.Equal(LoginMusic, Music.Clip!.Name);
        Assert.True(Music.IsPlaying);

        // The event takes any sound id with a row: 3 gave the login music, and 104 replaces it
        // with the open sound.
        w.Hub.SendEvent(MgrEvent.OnPlayLoginBgm, 104L);
        Assert.Equal(Open, Music.Clip!.Name);
        // The stored setting is picked up in OnInit, so the manager is shut down and started again
        // for the 0 to count.
        w.Hub.mAudioMgr!.OnUninit();
        Preferences.SetInt(AudioMgr.MusicSettingKey, 0);
        Audio.OnInit();
        w.ChangeScene(1001);
        Assert.Null(Music.Clip);
        Assert.False(Audio.isMusicOpen);
    }

    [Fact]
    public void A_channel_keeps_its_clip_playing_for_the_same_sound_and_a_new_clip_replaces_and_releases_the_old()
    {
        // The arguments are the channel and then the sound id.
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 3, 101);
        var channel = Audio.GetChannelSource(3)!;
        Assert.Equal("Audio_3", channel.GameObject.Name);
        Assert.Same(GlobalContext.audioBgm!.Transform, channel.Transform.Parent);
        Assert.True(channel.IsPlaying);
        // Moves the play position off zero, so that a restart by the repeated sound would be
        // noticed.
        w.Host.Step(0.05f);
        var time = channel.Time;
        Assert.True(time > 0f);

        // The same sound again: undisturbed, its second load balanced by a release.
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 3, 101);
        Assert.Equal(time, channel.Time);
        Assert.Equal([Open], w.Loader.ReleasedPaths);

        w.Hub.SendEvent(MgrEvent.OnPlaySource, 3, 102);
        Assert.Same(channel, Audio.GetChannelSource(3));
        Assert.Equal(Close, channel.Clip!.Name);
        Assert.Equal(Close, Audio.GetChannelPath(3));
        // The first release balanced the repeated load, the second gives back the clip that was
        // playing until now. Stopping the channel later adds the release of the close sound.
        Assert.Equal([Open, Open], w.Loader.ReleasedPaths);

        w.Hub.SendEvent(MgrEvent.OnSetSourceVolume, 3, 50);
        Assert.Equal(0.5f, channel.Volume);
        w.Hub.SendEvent(MgrEvent.OnStopSource, 3L);
        Assert.False(channel.IsPlaying);
        Assert.Null(Audio.GetChannelPath(3));
        Assert.Equal([Open, Open, Close], w.Loader.ReleasedPaths);
        // Stopping keeps the source itself, so the channel can be used again.
        Assert.True(EngineObject.IsAlive(channel));
    }

    [Fact]
    public void Sounds_off_refuses_later_channel_sounds_while_playing_ones_go_on()
    {
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 1, 101);
        w.Hub.SendEvent(MgrEvent.OnAudioChange, 0L);
        Assert.False(Audio.GetAudioOpenState());
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 2, 102);
        // A refused sound does not even create the channel's source.
        Assert.Null(Audio.GetChannelSource(2));
        w.Host.Step();
        Assert.True(Audio.GetChannelSource(1)!.IsPlaying);
        w.Hub.SendEvent(MgrEvent.OnAudioChange, 1L);
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 2, 102);
        Assert.True(Audio.GetChannelSource(2)!.IsPlaying);
    }

    [Fact]
    public void The_performance_settings_for_music_and_sound_reach_the_scene_audio()
    {
        // PerformManager is not handed a hub, so the scene has to be published globally before
        // settings are changed.
        GlobalContext.sceneManager = w.Hub;
        var perform = PerformManager.Instance;
        w.ChangeScene(1001);
        w.Host.Step();
        Assert.True(Music.IsPlaying);

        perform.UpdateSetting((int)PerformManager.SettingType.IsOpenVoice, 0);
        perform.UpdateSetting((int)PerformManager.SettingType.IsOpenSound, 0);
        w.Host.Step();
        Assert.False(Music.IsPlaying);
        Assert.False(Audio.GetAudioOpenState());
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 2, 102);
        Assert.Null(Audio.GetChannelSource(2));

        // Turning this one setting back on is enough for channel sounds, while the music setting,
        // IsOpenVoice, stays off.
        perform.UpdateSetting((int)PerformManager.SettingType.IsOpenSound, 1);
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 2, 102);
        Assert.True(Audio.GetChannelSource(2)!.IsPlaying);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(999, false, 0)]
    [InlineData(103, false, 103)]
    public void Sound_id_zero_or_an_absent_row_do_nothing_and_a_clip_that_fails_to_load_is_recorded(int soundId, bool plays, int failed)
    {
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 4, soundId);
        Assert.Equal(plays, Audio.GetChannelSource(4) != null);
        Assert.Equal(failed, Audio.GetFailedSound(4));
    }

    [Fact]
    public void A_scene_change_destroys_the_channels_and_releases_their_clips()
    {
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 1, 101);
        w.Hub.SendEvent(MgrEvent.OnPlaySource, 2, 102);
        var channel = Audio.GetChannelSource(1)!;
        w.Hub.DoChangeBefore();
        // Gives destruction that waits for the end of the frame time to happen before IsAlive is
        // read.
        w.Host.Step();
        Assert.False(EngineObject.IsAlive(channel));
        // One release for each load, in channel order.
        Assert.Equal([Open, Close], w.Loader.ReleasedPaths);
        Assert.Null(Audio.GetChannelSource(1));
        Assert.Null(Audio.GetChannelPath(2));
    }
}
