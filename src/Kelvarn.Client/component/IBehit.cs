using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The collider other entities' check boxes test against, and the feedback of a hit taken.</summary>
public interface IBehit : IComponent
{
    /// <summary>The collider exists and is on.</summary>
    bool enabled { get; }

    /// <summary>The collider's world bounds; all zero without one.</summary>
    Bounds bound { get; }

    void HandleEffects(long hitId, HitBoxStruct? box);

    void SetBehitColor(Color color);

    void UpdateCollider(Vector3 center, Vector3 size);
}
