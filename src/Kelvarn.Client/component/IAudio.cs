/*
 * Stopping takes an int sound id, while the volume is looked up by path.
 */
namespace Kelvarn.Com;

/// <summary>The entity's own sounds.</summary>
public interface IAudio : IComponent
{
    void StopAudio(int soundId);

    void PauseAudio();

    void ResumeAudio();

    void PlayAudio(string path, int soundId, bool isLoop, float delayTime);

    float GetCurrentVolume(string path);
}
