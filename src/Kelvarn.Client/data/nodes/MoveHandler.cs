/*
 * Holds the latest move request; moveType tells which vector applies. SetDir and SetTaget share
 * Request, which drops repeats, while SetTween and StopMove write directly and always mark the
 * node dirty.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>A move request: a direction, a target point or a tween target.</summary>
public class MoveHandler : KvData
{
    public MoveType moveType;
    public Vector3 moveDir;
    public Vector3 targetPos;
    public float moveSpeed;
    public bool isFaceOn = true;

    public MoveHandler() : base(DataDefine.MoveHandler, true, false)
    {
    }

    /// <summary>An unchanged direction changes nothing, not even the speed.</summary>
    public void SetDir(Vector3 dir, float speed) => Request(ref moveDir, dir, MoveType.DIR, speed);

    public void SetTaget(Vector3 target, float speed) => Request(ref targetPos, target, MoveType.POINT, speed);

    private void Request(ref Vector3 field, Vector3 value, MoveType type, float speed)
    {
        if (MathHelper.Vector3Equal(value, field, 0.0001f))
        {
            return;
        }
        field = value;
        moveType = type;
        // A speed of 0 or less keeps the earlier one: after 5, a request with 0 still moves at 5.
        if (speed > 0f)
        {
            moveSpeed = speed;
        }
        DirtyData();
    }

    public void SetTween(Vector3 target)
    {
        targetPos = target;
        moveType = MoveType.Tween;
        DirtyData();
    }

    /// <summary>
    /// Stopping is a direction request with a zero vector, so readers must accept a zero moveDir;
    /// moveSpeed is kept.
    /// </summary>
    public void StopMove()
    {
        moveType = MoveType.DIR;
        moveDir = Vector3.Zero;
        DirtyData();
    }
}
