namespace Kelvarn;

/// <summary>The inner groups of an effect object that are switched together.</summary>
public enum KvEffectInnerGroupType
{
    /// <summary>Detail for effects shown in the UI.</summary>
    UI = 0,

    /// <summary>Detail shown from the middle quality up.</summary>
    SceneMid = 11,

    /// <summary>Detail shown at high quality.</summary>
    SceneHigh = 12,
}
