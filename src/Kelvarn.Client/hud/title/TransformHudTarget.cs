/*
 * Adapts a Transform to the HUD by reading it afresh on every access, caching no position or
 * distance.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>A plain scene object as a HUD target.</summary>
public sealed class TransformHudTarget : IHudTarget
{
    public TransformHudTarget(Transform transform) => Transform = transform;

    public Transform Transform { get; }

    public bool alive => EngineObject.IsAlive(Transform);

    /// <summary>
    /// Precondition: check alive first, as HudTargets.Bound does.
    /// </summary>
    public Vector3 position => Transform.Position;

    public bool visible => alive && Transform.GameObject.ActiveInHierarchy;

    public float distToCamera
    {
        get
        {
            var camera = GlobalContext.mainCamera;
            // Without a camera or live transform this gives 0, the same as standing at the camera.
            return camera == null || !alive ? 0f : Vector3.Distance(camera.Transform.Position, Transform.Position);
        }
    }
}
