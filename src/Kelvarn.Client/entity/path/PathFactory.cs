/*
 * Turns a path kind and a loose argument array into a configured path object. The arguments are
 * checked first, then the switch picks the class, and UpdateData loads the parameters before the
 * path is returned. The caller still has to call Start. Unusable arguments give null, not an
 * exception, so callers must check the result.
 */
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>Makes a path, not yet started, from its kind and arguments (transform, parameter array, then per kind).</summary>
public static class PathFactory
{
    public static BasePath? Create(PathType type, object[] args)
    {
        if (args == null || args.Length < 2 || args[0] is not Transform transform)
        {
            return null;
        }
        // Anything that is not JsonData becomes null here and is passed on as such.
        var data = args[1] as JsonData;
        BasePath? path;
        switch (type)
        {
            case PathType.Linear:
                path = new LinearPath(transform, data);
                break;
            case PathType.Curve:
                path = new CurvePath(transform, data);
                break;
            case PathType.Parabola:
                path = new ParabolaPath(transform, data);
                break;
            case PathType.Bounce:
                path = new BouncePath(transform, data);
                break;
            case PathType.PowerParabola:
                path = new PowerParabolaPath(transform, data);
                break;
            // The kinds aimed at a target need a Vector3 as third argument; without it the guard
            // fails and the call falls through to default and returns null.
            case PathType.Follow when args.Length > 2 && args[2] is Vector3 target:
                path = new FollowPath(transform, data, target);
                path.SetLimitToMesh(true, true, true, false);
                break;
            case PathType.TargetParabola when args.Length > 2 && args[2] is Vector3 target:
                // This constructor takes no parameter array, so height and gravity arrive through
                // the UpdateData call below.
                path = new TargetParabolaPath(transform, target);
                break;
            case PathType.Whirlwind when args.Length > 2 && args[2] is Vector3 target:
                path = new WhirlwindPath(transform, data, target);
                break;
            case PathType.TargetBottom when args.Length > 2 && args[2] is Vector3 target:
                path = new TargetBottomPath(transform, data, target);
                break;
            case PathType.LootFollowPath when args.Length > 2 && args[2] is Vector3 target:
                path = new LootFollowPath(transform, data, target);
                break;
            case PathType.Patrol when args.Length > 3:
                // A third argument of another type gives a patrol without waypoints. The speed
                // must be a boxed float: a boxed int 2 does not match and becomes 0.
                path = new PatrolPath(transform, data, args[2] as IEnumerable<PatrolPathNode>, args[3] is float speed ? speed : 0f);
                break;
            default:
                return null;
        }
        // Needed for the shown path classes, whose constructors leave their own parameters unread;
        // without it they would start with zeros.
        path.UpdateData(data);
        return path;
    }
}
