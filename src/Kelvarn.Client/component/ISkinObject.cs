namespace Kelvarn.Com;

/// <summary>One crowd-skinned instance as the animation component sees it.</summary>
public interface ISkinObject
{
    bool HasClip(string name);

    /// <summary>The clip's length; 0 when the instance has no clip of that name.</summary>
    float GetClipLength(string name);

    /// <summary>Whether a clip is playing now.</summary>
    bool isPlaying { get; }

    /// <summary>True when the playing clip plays once; false when it loops.</summary>
    bool playingOnce { get; }

    bool playingLoops { get; }

    float clipTime { get; }

    float clipLength { get; }
}
