using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>One of an entity's sounds: its row id, its clip path and its source on the model object.</summary>
public struct Audio
{
    public int soundID;
    public string soundPath;
    public AudioSource? source;
}
