namespace Kelvarn.Engine;

/// <summary>When a skeleton animator runs.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,

    /// <summary>Time runs but bones are not written while unseen.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Nothing runs while unseen.</summary>
    CullCompletely = 2,
}
