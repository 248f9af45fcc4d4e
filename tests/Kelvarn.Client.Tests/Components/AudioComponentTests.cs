/*
 * Checks how KvAudio starts, lists, pauses and removes sounds on a game object, and when it gives
 * their clips back to the loader. The component is used without an entity driver: the tests step
 * the host to let time pass and call audio.Loop themselves to have finished sounds removed.
 * AudioComponentTests covers single sounds, while AudioMotionCleanTests adds a sound table whose
 * flags decide which sounds a motion's end or interruption removes.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components;

[Collection("Engine")]
public sealed class AudioComponentTests : IDisposable
{
    private const string StepPath = "audio/step.wav";
    private readonly ComponentWorld w = new(frameDelta: 0.1f);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The clip holds 11025 samples at 44100 per second, so it lasts 0.25 s, or between two and
    /// three frames of 0.1 s. Its samples are all 0.5, which gives the volume test a known level.
    /// UpdateComponent names the object that receives the audio sources.
    /// </summary>
    private (KvAudio audio, GameObject go) Audio()
    {
        var clip = AudioClip.Create("step", 11025, 1, 44100);
        clip.SetData(Enumerable.Repeat(0.5f, 11025).ToArray(), 0);
        w.Loader.Add(StepPath, clip);
        var go = new GameObject("body");
        var audio = new KvAudio();
        audio.AddEventListener(new KvListener());
        audio.Create();
        audio.UpdateComponent(go);
        return (audio, go);
    }

    [Fact]
    public void A_sound_follows_its_object_reuses_its_source_and_is_released_once_after_it_ends()
    {
        var (audio, go) = Audio();
        audio.PlayAudio(StepPath, 3, false, 0f);
        audio.PlayAudio(StepPath, 3, false, 0f);
        Assert.Single(audio.audios);
        Assert.Single(go.GetComponents<AudioSource>());
        Assert.True(audio.audios[0].source!.IsPlaying);

        // After one frame, 0.1 s, the sound is still running; after four, 0.4 s, it is over and
        // Loop has dropped it.
        w.Host.Step();
        audio.Loop();
        Assert.Single(audio.audios);
        for (var i = 0; i < 3; i++)
        {
            w.Host.Step();
            audio.Loop();
        }
        Assert.Empty(audio.audios);
        Assert.DoesNotContain(go.GetComponents<AudioSource>(), s => EngineObject.IsAlive(s));
        // Two plays of the same sound id lead to exactly one release of the clip.
        Assert.Equal(new[] { StepPath }, w.Loader.ReleasedPaths);
    }

    [Fact]
    public void Paused_sounds_stay_listed_and_are_cleaned_after_resume()
    {
        var (audio, _) = Audio();
        audio.PlayAudio(StepPath, 1, true, 0f);
        audio.PauseAudio();
        w.Host.Step();
        audio.Loop();
        // Loop must not take a paused source for a finished one.
        Assert.Single(audio.audios);
        audio.StopAudio(1);
        audio.ResumeAudio();
        audio.StopAudio(1);
        audio.Loop();
        Assert.Empty(audio.audios);
    }

    [Fact]
    public void An_inactive_object_plays_and_loads_nothing_and_volume_is_looked_up_by_the_model_objects_name()
    {
        var (audio, go) = Audio();
        go.SetActive(false);
        audio.PlayAudio(StepPath, 1, false, 0f);
        Assert.Empty(audio.audios);
        go.SetActive(true);
        audio.PlayAudio(StepPath, 1, true, 0f);
        w.Host.Step();
        // The lookup key is the object's name, so the clip path finds nothing and yields zero.
        Assert.Equal(0f, audio.GetCurrentVolume(StepPath));
        Assert.Equal(0.5f, audio.GetCurrentVolume("body"), 3);
    }
}

[Collection("Engine")]
public sealed class AudioMotionCleanTests : IDisposable
{
    private const string StepPath = "audio/step.wav";

    // Sound 1 ends with its motion, 2 when the motion is interrupted, 3 with neither.
    private readonly ComponentWorld w = new(frameDelta: 0.1f, withTables: true, tables: new Dictionary<string, string>
    {
        ["sound"] = "{\"1\":{\"soundId\":1,\"soundPath\":\"audio/step.wav\",\"isRemoveOnMotionEnd\":true},"
            + "\"2\":{\"soundId\":2,\"soundPath\":\"audio/step.wav\",\"isRemoveOnMotionInterrupt\":true},"
            + "\"3\":{\"soundId\":3,\"soundPath\":\"audio/step.wav\"}}",
    });

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_motion_end_and_interrupt_cleanups_remove_only_their_flagged_sounds_and_keep_the_clips()
    {
        // One second long, so the single step below cannot end a sound by itself.
        w.Loader.Add(StepPath, AudioClip.Create("step", 44100, 1, 44100));
        var go = new GameObject("body");
        var audio = new KvAudio();
        audio.AddEventListener(new KvListener());
        audio.Create();
        audio.UpdateComponent(go);
        foreach (var id in new[] { 1, 2, 3 })
        {
            audio.PlayAudio(StepPath, id, true, 0f);
        }
        // Captured before the cleanups, because removed sounds can no longer be reached through
        // audio.audios.
        var sources = audio.audios.Select(a => a.source!).ToArray();

        audio.CleanAudiosOnMotionEnd();
        Assert.Equal([2, 3], audio.audios.Select(a => a.soundID));
        audio.CleanAudiosOnMotionInterrupt();
        Assert.Equal([3], audio.audios.Select(a => a.soundID));
        w.Host.Step();
        // These references are not null, so converting to false means that the engine objects were
        // destroyed.
        Assert.False(sources[0] || sources[1]);
        Assert.True(sources[2].IsPlaying);
        // Sound 3 still plays from the same path, and no release has been recorded for the two
        // removed ones.
        Assert.Empty(w.Loader.ReleasedPaths);
    }
}
