/*
 * Computes where rays meet boxes, spheres, capsules and triangles, and which points of two shapes
 * lie closest together. The larger tests are built from the smaller: a capsule is a cylinder plus
 * two RaySphere calls, and a segment against a triangle combines RayTriangle,
 * ClosestPointOnTriangle and ClosestPointsSegments. No state is kept, so the methods can be called
 * in any order. Ray distances are measured in units of the direction's length, which is why it
 * must be 1.
 */
namespace Kelvarn.Engine;

/// <summary>Closed-form ray and distance tests on world-space primitives. Directions passed in are unit length.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with squared lengths in the segment code, where it treats segments shorter than
    /// about 0.0003 as points, but with a plain cosine in RayBox and a plain length in
    /// SegmentTriangle.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>Ray against an oriented box; false when the origin is inside (such a ray reports nothing).</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, in OrientedBox box, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = origin - box.Center;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var half = box.Half[i];
            var o = Vector3.Dot(rel, axis);
            var d = Vector3.Dot(direction, axis);
            if (o < -half || o > half)
            {
                inside = false;
            }
            // A ray parallel to this pair of faces never crosses them, so it can only hit if it
            // starts between them. Skipping the axis also avoids dividing by almost zero.
            if (MathF.Abs(d) < Epsilon)
            {
                if (o < -half || o > half)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-half - o) / d;
            var t2 = (half - o) / d;
            var sign = -1f;
            // A ray running against the axis meets the positive face first. Swapping keeps t1 as
            // the entry, and the sign makes the normal point out of that face.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        // An origin on a face counts as inside when the other axes agree. A negative entry means
        // the box lies behind the ray.
        if (inside || enterAxis < 0 || tEnter < 0f || tEnter > maxDistance)
        {
            return false;
        }
        distance = tEnter;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>Ray against a sphere; false when the origin is inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - centre;
        // Solves t² + 2bt + c = 0, with c the squared distance to the centre less the squared
        // radius. For radius 1 and an origin 3 away, heading for the centre, c = 8, b = -3 and
        // disc = 1, so t = 3 - 1 = 2.
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f)
        {
            return false;
        }
        var b = Vector3.Dot(m, direction);
        // The origin is outside here, so a positive b means the ray is moving away and cannot hit.
        if (b > 0f)
        {
            return false;
        }
        var disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }
        distance = t;
        normal = (origin + direction * t - centre) / radius;
        return true;
    }

    /// <summary>Ray against a capsule (segment <paramref name="a"/>-<paramref name="b"/> grown by the radius); false when the origin is inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (SqrDistancePointSegment(origin, a, b) <= radius * radius)
        {
            return false;
        }
        var best = float.PositiveInfinity;
        var ab = b - a;
        var abLen2 = Vector3.Dot(ab, ab);
        if (abLen2 > Epsilon)
        {
            // Infinite cylinder around the axis, kept where the hit projects inside the segment.
            var ao = origin - a;
            var abDotD = Vector3.Dot(ab, direction);
            var abDotAo = Vector3.Dot(ab, ao);
            // The cylinder quadratic is multiplied through by the squared axis length, which saves
            // normalising the axis. For a = (0,0,0), b = (0,2,0), radius 0.5 and a ray from
            // (-3,1,0) along +x: qa = 4, qb = -12, qc = 35, disc = 4 and t = (12 - 2) / 4 = 2.5.
            var qa = abLen2 - abDotD * abDotD;
            var qb = abLen2 * Vector3.Dot(ao, direction) - abDotAo * abDotD;
            var qc = abLen2 * Vector3.Dot(ao, ao) - abDotAo * abDotAo - radius * radius * abLen2;
            // qa is near zero when the ray runs along the axis; then only the end spheres can be
            // hit.
            if (MathF.Abs(qa) > Epsilon)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    // s is the hit's position along the axis, also scaled by the squared length,
                    // so the segment spans 0 to abLen2. Hits beyond either end are left to the
                    // spheres.
                    var s = abDotAo + t * abDotD;
                    if (t >= 0f && s >= 0f && s <= abLen2)
                    {
                        best = t;
                    }
                }
            }
        }
        if (RaySphere(origin, direction, a, radius, maxDistance, out var ta, out _) && ta < best)
        {
            best = ta;
        }
        if (RaySphere(origin, direction, b, radius, maxDistance, out var tb, out _) && tb < best)
        {
            best = tb;
        }
        if (best > maxDistance)
        {
            return false;
        }
        distance = best;
        var p = origin + direction * best;
        // Measuring from the closest segment point gives the right normal on the side and on the
        // round ends alike.
        normal = (p - ClosestPointOnSegment(p, a, b)).Normalized;
        return true;
    }

    /// <summary>Ray against a triangle from either side; the normal faces the ray.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        // Solves for the distance t and the weights u of b and v of c together. For a = (0,0,0), b
        // = (1,0,0), c = (0,1,0) and a ray from (0.25,0.25,-2) along +z, det = -1, u = v = 0.25
        // and t = 2; the normal +z is then turned to -z.
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray is parallel to the plane or the triangle has no
        // area. Its sign only tells which side is hit, so testing the magnitude admits both.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxDistance)
        {
            return false;
        }
        distance = t;
        normal = Vector3.Cross(e1, e2).Normalized;
        if (Vector3.Dot(normal, direction) > 0f)
        {
            normal = -normal;
        }
        return true;
    }

    /// <summary>
    /// Distance from <paramref name="point"/> to a core point grown by <paramref name="radius"/> (a sphere or a
    /// capsule's axis point), with the surface point towards it; 0 and the point itself when inside.
    /// </summary>
    public static float GrownDistance(Vector3 point, Vector3 core, float radius, out Vector3 onShape)
    {
        var offset = point - core;
        var d = offset.Magnitude;
        // With a radius of 0 or more, returning here also keeps the division below from meeting a
        // zero offset. Otherwise a point 5 from the core with radius 2 returns 3, with the surface
        // point 2 from the core.
        if (d <= radius)
        {
            onShape = point;
            return 0f;
        }
        onShape = core + offset / d * radius;
        return d - radius;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = Vector3.Dot(ab, ab);
        if (len2 <= Epsilon)
        {
            return a;
        }
        // Projects the point on the line and clamps to the ends; a segment of almost no length has
        // already returned its start, so len2 is not zero.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float SqrDistancePointSegment(Vector3 p, Vector3 a, Vector3 b) => (p - ClosestPointOnSegment(p, a, b)).SqrMagnitude;

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestPointsSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Takes the closest point on the first line, clamped to its segment, and then the
                // best t for that s. Parallel segments have no single answer, so s starts at 0.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its segment it is pinned to that end and s is worked out again for
                // it; clamping t alone could leave a pair that is not closest.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle a, b, c closest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // Finds which corner, edge or face region the point projects into. The tests depend on
        // their order, since the final face formula holds only once every corner and edge has been
        // ruled out.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 and -d3 measure how far the projection lies from a and from b. With b 4 units
            // from a and the point 1 along, d1 = 4 and d3 = -12, giving 4 / 16 = 0.25.
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        // va, vb and vc are the unscaled weights of the corners. Dividing by their sum makes them
        // add up to 1, so the weight of a is implied by starting from it.
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of a segment and a triangle (both points equal where they cross).</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        var dir = q - p;
        var len = dir.Magnitude;
        // Passing the segment's length as the ray's limit accepts only crossings between p and q.
        if (len > Epsilon && RayTriangle(p, dir / len, a, b, c, len, out var t, out _))
        {
            onSegment = onTriangle = p + dir / len * t;
            return 0f;
        }
        // If they do not cross, the closest pair involves either an end of the segment or an edge
        // of the triangle, so two ends and three edges cover it. best holds a squared distance
        // until the return.
        var best = float.PositiveInfinity;
        onSegment = p;
        onTriangle = a;
        Consider(p, ClosestPointOnTriangle(p, a, b, c), ref best, ref onSegment, ref onTriangle);
        Consider(q, ClosestPointOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        ClosestPointsSegments(p, q, a, b, out var s1, out var t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
        ClosestPointsSegments(p, q, b, c, out s1, out t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
        ClosestPointsSegments(p, q, c, a, out s1, out t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
        return MathF.Sqrt(best);
    }

    private static void Consider(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        var d = (s - t).SqrMagnitude;
        // The strict comparison lets the earlier candidate win a tie.
        if (d < best)
        {
            best = d;
            onSegment = s;
            onTriangle = t;
        }
    }

    /// <summary>
    /// Closest points of a segment and an oriented box. The distance to a convex set is convex along the segment,
    /// so a golden-section search over the segment parameter finds its minimum.
    /// </summary>
    public static float SegmentBox(Vector3 p, Vector3 q, in OrientedBox box, out Vector3 onSegment, out Vector3 onBox)
    {
        const float Ratio = 0.618034f;
        float lo = 0f, hi = 1f;
        // The two samples sit at about 0.382 and 0.618 of the bracket. When one side is cut off,
        // the remaining sample already sits at one of those places in the new bracket, so each
        // step needs only one new distance. If f1 wins first, hi becomes 0.618, x2 becomes 0.382
        // and x1 is sampled at about 0.236.
        var x1 = hi - Ratio * (hi - lo);
        var x2 = lo + Ratio * (hi - lo);
        var f1 = box.SqrDistance(p + (q - p) * x1);
        var f2 = box.SqrDistance(p + (q - p) * x2);
        var span = (q - p).SqrMagnitude;
        // A segment shorter than about 0.00001 is treated as the point p. Otherwise 40 steps
        // narrow the bracket to less than a hundred-millionth of the segment, and the loop stops
        // early once both samples touch the box.
        var iterations = span < 1e-10f ? 0 : 40;
        for (var i = 0; i < iterations && f1 + f2 > 0f; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Ratio * (hi - lo);
                f1 = box.SqrDistance(p + (q - p) * x1);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Ratio * (hi - lo);
                f2 = box.SqrDistance(p + (q - p) * x2);
            }
        }
        var s = iterations == 0 ? 0f : f1 <= f2 ? x1 : x2;
        // The ends are candidates too: the search brackets the interior only.
        var best = iterations == 0 ? box.SqrDistance(p) : MathF.Min(f1, f2);
        if (box.SqrDistance(p) < best)
        {
            s = 0f;
            best = box.SqrDistance(p);
        }
        if (box.SqrDistance(q) < best)
        {
            s = 1f;
            best = box.SqrDistance(q);
        }
        onSegment = p + (q - p) * s;
        // Taken from the chosen segment point, so both points coincide, up to rounding, where the
        // segment lies in the box.
        onBox = box.ClosestPoint(onSegment);
        return MathF.Sqrt(best);
    }
}
