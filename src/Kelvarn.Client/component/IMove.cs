/*
 * Moves an entity to a point or along a direction and answers path queries; CalculatePath may
 * return null, so its result needs a check before use.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>Navigation-mesh movement of an entity.</summary>
public interface IMove : IComponent
{
    void SetSpeed(float speed);

    void MoveToPoint(Vector3 point, float speed);

    void MoveToDir(Vector3 direction, float speed, Vector3 target);

    void StopMove();

    Vector3[]? CalculatePath(Vector3 target);

    bool CanReach(Vector3 target);

    void UpdateToObstruct(Vector3 from, Vector3 to);

    bool UpdateNextPosition(Vector3 position);

    Vector3 GetNextPosition();

    bool IsMove();

    void SetEnable(bool enable);
}
