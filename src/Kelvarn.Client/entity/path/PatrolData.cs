/*
 * Pairs a waypoint's position with the seconds PatrolPath waits there.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

public struct PatrolData
{
    public Vector3 pos;
    public float stayTime;
}
