using Kelvarn.Engine;

namespace Kelvarn;

public static partial class TweenUtil
{
    /// <summary>The float form applied to each component.</summary>
    public static Vector2 EaseValue(EaseType easeType, Vector2 from, Vector2 to, float timeFactor) =>
        new(EaseValue(easeType, from.x, to.x, timeFactor), EaseValue(easeType, from.y, to.y, timeFactor));

    /// <summary>The float form applied to each component.</summary>
    public static Vector3 EaseValue(EaseType easeType, Vector3 from, Vector3 to, float timeFactor) =>
        new(EaseValue(easeType, from.x, to.x, timeFactor), EaseValue(easeType, from.y, to.y, timeFactor),
            EaseValue(easeType, from.z, to.z, timeFactor));
}
