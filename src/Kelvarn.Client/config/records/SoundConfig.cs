/*
 * Plain data for one sound: path, looping, delay, volume and two flags for removal with a motion.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "sound".</summary>
public class SoundConfig : KvConfig
{
    public int soundId;
    public bool isLoop;
    public string? soundPath;
    public float delayTime;
    public int volume;
    public bool isRemoveOnMotionEnd;
    public bool isRemoveOnMotionInterrupt;
}
