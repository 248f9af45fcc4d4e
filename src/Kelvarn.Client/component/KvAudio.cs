using Kelvarn.Game;
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// Plays the entity's own sounds from sources on its model object, so they follow it; one source per sound id,
/// reused when the id plays again, removed with its clip released once it has finished.
/// </summary>
public class KvAudio : KvComponent, IAudio
{
    private const int VolumeSamples = 256;

    protected List<Audio> mAudioSources = new();
    protected bool mIsAudiosPausing;
    protected List<Audio> mRemoveList = new();
    private readonly float[] mSamples = new float[VolumeSamples];

    public KvAudio() : base(COM_AUDIO)
    {
    }

    public IReadOnlyList<Audio> audios => mAudioSources;

    public virtual void StopAudio(int soundID)
    {
        var i = IndexOf(soundID);
        if (i >= 0 && EngineObject.IsAlive(mAudioSources[i].source))
        {
            mAudioSources[i].source!.Pause();
        }
    }

    public virtual void PauseAudio()
    {
        mIsAudiosPausing = true;
        foreach (var audio in mAudioSources)
        {
            if (EngineObject.IsAlive(audio.source))
            {
                audio.source!.Pause();
            }
        }
    }

    public virtual void ResumeAudio()
    {
        mIsAudiosPausing = false;
        foreach (var audio in mAudioSources)
        {
            if (EngineObject.IsAlive(audio.source))
            {
                audio.source!.UnPause();
            }
        }
    }

    public virtual void PlayAudio(string path, int soundID, bool isLoop, float delayTime) =>
        _ = PlayAudioAsync(path, soundID, isLoop, delayTime);

    /// <summary>The play routine; completes once the sound has started (or was refused).</summary>
    public async Task PlayAudioAsync(string path, int soundID, bool isLoop, float delayTime)
    {
        var go = mOriginGameObject;
        if (!EngineObject.IsAlive(go) || !go!.ActiveInHierarchy || string.IsNullOrEmpty(path))
        {
            return;
        }
        var i = IndexOf(soundID);
        AudioSource? source;
        if (i >= 0)
        {
            source = mAudioSources[i].source;
        }
        else
        {
            AudioClip? clip;
            try
            {
                clip = await LoadAudio(path);
            }
            catch (Exception e)
            {
                LogHelper.Exception(e);
                return;
            }
            if (!EngineObject.IsAlive(go) || !ReferenceEquals(go, mOriginGameObject) || clip == null)
            {
                return;
            }
            // Another play of the same id may have added it while this one loaded.
            i = IndexOf(soundID);
            if (i >= 0)
            {
                source = mAudioSources[i].source;
            }
            else
            {
                source = go.AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                source.Clip = clip;
                source.Loop = isLoop;
                mAudioSources.Add(new Audio { soundID = soundID, soundPath = path, source = source });
            }
        }
        if (!EngineObject.IsAlive(source))
        {
            return;
        }
        source!.Time = 0f;
        if (delayTime != 0f)
        {
            source.PlayDelayed(delayTime);
        }
        else
        {
            source.Play();
        }
    }

    /// <summary>
    /// Mean absolute level of the first channel's last output samples of the first sound whose source's object is
    /// named <paramref name="path"/> (every source sits on the model object); 0 when none.
    /// </summary>
    public virtual float GetCurrentVolume(string path)
    {
        foreach (var audio in mAudioSources)
        {
            if (EngineObject.IsAlive(audio.source) && audio.source!.GameObject.Name == path)
            {
                audio.source!.GetOutputData(mSamples, 0);
                var sum = 0f;
                foreach (var s in mSamples)
                {
                    sum += MathF.Abs(s);
                }
                return sum / VolumeSamples;
            }
        }
        return 0f;
    }

    public void DestoryAll()
    {
        foreach (var audio in mAudioSources)
        {
            if (EngineObject.IsAlive(audio.source))
            {
                audio.source!.Stop();
                EngineObject.Destroy(audio.source!);
            }
        }
        mAudioSources.Clear();
    }

    public override void Loop() => CheckAudiosPlayEndAndClean();

    private void CheckAudiosPlayEndAndClean()
    {
        if (mIsAudiosPausing)
        {
            return;
        }
        foreach (var audio in mAudioSources)
        {
            if (EngineObject.IsAlive(audio.source) && !audio.source!.IsPlaying)
            {
                mRemoveList.Add(audio);
            }
        }
        foreach (var audio in mRemoveList)
        {
            mAudioSources.Remove(audio);
            EngineObject.Destroy(audio.source!);
            ReleaseAudio(audio);
        }
        mRemoveList.Clear();
    }

    private static void ReleaseAudio(Audio audio) => ResourceHelper.Release(audio.soundPath, false);

    /// <summary>Removes the sounds whose row says they end with the motion; their clips stay loaded.</summary>
    internal void CleanAudiosOnMotionEnd() => RemoveWhere("isRemoveOnMotionEnd");

    /// <summary>Removes the sounds whose row says an interrupted motion ends them; their clips stay loaded.</summary>
    internal void CleanAudiosOnMotionInterrupt() => RemoveWhere("isRemoveOnMotionInterrupt");

    private void RemoveWhere(string flag)
    {
        for (var i = mAudioSources.Count - 1; i >= 0; i--)
        {
            var audio = mAudioSources[i];
            var row = ConfigHelper.GetFlxConfig(ResourceDefine.SoundCfg, audio.soundID);
            if (row.Length > 0 && row[flag].AsBool)
            {
                if (EngineObject.IsAlive(audio.source))
                {
                    EngineObject.Destroy(audio.source!);
                }
                mAudioSources.RemoveAt(i);
            }
        }
    }

    private int IndexOf(int soundID) => mAudioSources.FindIndex(a => a.soundID == soundID);

    protected override void OnUpdateComponent()
    {
        DestoryAll();
        mRemoveList.Clear();
    }

    protected override void UnInit()
    {
        DestoryAll();
        mRemoveList.Clear();
        mIsAudiosPausing = false;
    }
}
