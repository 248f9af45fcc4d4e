using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>What a head title, a bubble or a number follows: a world point, whether it shows, how far it is.</summary>
public interface IHudTarget
{
    /// <summary>False once the followed object is gone; the HUD then falls back to the entity data.</summary>
    bool alive { get; }

    /// <summary>World position the HUD element stands on (its own height offset comes on top).</summary>
    Vector3 position { get; }

    bool visible { get; }

    /// <summary>Distance to the main camera: the draw-order key the scripts hand the titles.</summary>
    float distToCamera { get; }
}
