namespace Kelvarn.Engine;

/// <summary>When a legacy animation player poses its bones.</summary>
public enum AnimationCullingType
{
    AlwaysAnimate = 0,

    /// <summary>Only while one of the object's renderers is visible; time still runs.</summary>
    BasedOnRenderers = 1,
}
