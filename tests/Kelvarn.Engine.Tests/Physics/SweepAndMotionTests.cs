/*
 * Checks physics queries against answers worked out independently. The sweep theory builds a small
 * scene in a fresh HeadlessHost, casts a sphere and compares the hit with a distance from
 * trigonometry. The second test moves, resizes and destroys 300 colliders over 60 rounds and
 * compares Raycast with Analytic, which reads the transforms directly. No host step runs between
 * an edit and the queries after it, so the queries themselves have to pick up the change.
 */
using Kelvarn.Engine.Hosting;
using EngineRandom = System.Random;

namespace Kelvarn.Engine.Tests.Physics;

public class SweepAndMotionTests
{
    private static float Rad(float degrees) => degrees * MathF.PI / 180f;

    private static void AddWall()
    {
        // The face at x = 10, long along z so shallow sweeps still meet it.
        var go = new GameObject("wall");
        // A sphere of radius 0.5 touches the face with its centre at x = 9.5. The shallowest
        // sweep, at 2 degrees, gets there near z = 272, well inside the wall's half length of
        // 2000.
        go.Transform.Position = new Vector3(11, 0, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 10, 4000);
    }

    private static void AddGround(float y)
    {
        var ground = new GameObject("ground").AddComponent<MeshCollider>();
        // Both triangles are wound so that the cross product of their edges points up, towards the
        // sphere that comes down on them.
        ground.SetTriangles([new(-3000, y, -3000), new(-3000, y, 3000), new(3000, y, 3000), new(3000, y, -3000)], [0, 1, 2, 0, 2, 3]);
    }

    private static void AddBall(Vector3 at, float radius)
    {
        var go = new GameObject("ball");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
    }

    // Scene, sphere start, direction, expected first contact (-1: none). Radius 0.5 throughout.
    public static TheoryData<string, Vector3, Vector3, float> Sweeps => new()
    {
        { "wall", Vector3.Zero, new Vector3(MathF.Sin(Rad(2)), 0, MathF.Cos(Rad(2))), 9.5f / MathF.Sin(Rad(2)) },
        { "wall", Vector3.Zero, new Vector3(MathF.Sin(Rad(3.5f)), 0, MathF.Cos(Rad(3.5f))), 9.5f / MathF.Sin(Rad(3.5f)) },
        { "wall", Vector3.Zero, new Vector3(MathF.Sin(Rad(5)), 0, MathF.Cos(Rad(5))), 9.5f / MathF.Sin(Rad(5)) },
        { "wall", Vector3.Zero, new Vector3(-1, 0, 0), -1f },
        { "wall", Vector3.Zero, Vector3.Forward, -1f },
        { "deep ground", Vector3.Zero, Vector3.Down, 199.5f },
        { "ground", Vector3.Zero, new Vector3(0, -MathF.Sin(Rad(3)), MathF.Cos(Rad(3))), 9.5f / MathF.Sin(Rad(3)) },
        { "ball", new Vector3(1.4f, 0, 0), Vector3.Forward, 20f - MathF.Sqrt(1.5f * 1.5f - 1.4f * 1.4f) },
        { "ball", new Vector3(1.499f, 0, 0), Vector3.Forward, 20f - MathF.Sqrt(1.5f * 1.5f - 1.499f * 1.499f) },
        { "ball", new Vector3(1.501f, 0, 0), Vector3.Forward, -1f },
    };

    /// <summary>
    /// For the ball the two radii add up to 1.5, so a sideways offset of 1.4 gives 20 - sqrt(2.25 -
    /// 1.96), about 19.46. An offset of 1.499 still grazes it and 1.501 misses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void SweepsFindTheFirstContactAtAnyAngleAndDistance(string scene, Vector3 start, Vector3 direction, float expected)
    {
        using var host = new HeadlessHost();
        switch (scene)
        {
            case "wall": AddWall(); break;
            case "deep ground": AddGround(-200f); break;
            case "ground": AddGround(-10f); break;
            default: AddBall(new Vector3(0, 0, 20), 1f); break;
        }

        var found = Engine.Physics.SphereCast(start, 0.5f, direction, out var hit, 5000f);

        Assert.Equal(expected >= 0f, found);
        if (found)
        {
            // The allowance grows with the distance: about 0.028 for the longest expected contact,
            // near 272.
            Assert.Equal(expected, hit.Distance, expected * 1e-4f + 1e-3f);
            // The contact lies on the swept sphere where it stops.
            var centre = start + direction.Normalized * hit.Distance;
            Assert.Equal(0.5f, (hit.Point - centre).Magnitude, 2e-3f);
        }
    }

    [Fact]
    public void QueriesFollowCollidersMovedReshapedAndDestroyedBetweenThem()
    {
        using var host = new HeadlessHost();
        // The fixed seed repeats the same sequence of edits and rays, so a failing round can be
        // run again. Adding or removing a Next call shifts everything drawn after it.
        var random = new EngineRandom(3);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var parents = new List<GameObject>();
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3(Next(-40, 40), 0, Next(-40, 40));
            if (i % 5 == 0)
            {
                // Some ride on a parent, so a parent's move must reach them.
                var parent = new GameObject("p" + i);
                go.Transform.SetParent(parent.Transform, true);
                parents.Add(parent);
            }
            Collider c = i % 2 == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>();
            colliders.Add(c);
        }
        for (var round = 0; round < 60; round++)
        {
            // Mostly small steps (inside the tree's slack), now and then a jump across the field.
            foreach (var c in colliders)
            {
                // IsAlive is tested first, so a destroyed collider neither has its transform read
                // nor uses up a random number.
                if (EngineObject.IsAlive(c) && random.Next(3) == 0)
                {
                    var step = random.Next(20) == 0 ? 30f : 0.15f;
                    c.Transform.Position += new Vector3(Next(-step, step), 0, Next(-step, step));
                }
            }
            foreach (var p in parents)
            {
                p.Transform.Position += new Vector3(Next(-1, 1), 0, Next(-1, 1));
            }
            if (round % 10 == 3)
            {
                // The pick may be a collider destroyed in an earlier round, which is then left
                // alone.
                var victim = colliders[random.Next(colliders.Count)];
                if (EngineObject.IsAlive(victim))
                {
                    EngineObject.DestroyImmediate(victim);
                }
            }
            // Rounds 7, 17 and so on up to 57 index odd entries, and the odd entries were created
            // as spheres, so the type test holds in each of them.
            if (round % 10 == 7 && colliders[round] is SphereCollider s && EngineObject.IsAlive(s))
            {
                s.Radius = 3f;
            }
            for (var q = 0; q < 20; q++)
            {
                // Rays start at z = -60 in the plane y = 0, where the colliders lie, and head
                // towards +z through the field.
                var origin = new Vector3(Next(-45, 45), 0, -60f);
                var direction = new Vector3(Next(-0.3f, 0.3f), 0, 1f).Normalized;
                Collider? nearest = null;
                var best = float.PositiveInfinity;
                foreach (var c in colliders)
                {
                    if (EngineObject.IsAlive(c) && Analytic(c, origin, direction, out var t) && t < best)
                    {
                        best = t;
                        nearest = c;
                    }
                }
                var found = Engine.Physics.Raycast(origin, direction, out var hit, 200f);
                // Only the presence of a hit and its distance are compared, not which collider was
                // hit, so two colliders at nearly the same distance cannot fail the test.
                Assert.Equal(nearest is not null, found);
                if (found)
                {
                    // Loose only for rays that graze a sphere, where float error grows.
                    Assert.Equal(best, hit.Distance, 0.05f);
                }
            }
        }
    }

    // From the transform now, not from any cache the scene keeps: unit boxes and spheres, none rotated.
    private static bool Analytic(Collider c, Vector3 origin, Vector3 direction, out float distance)
    {
        var centre = c.Transform.Position;
        distance = float.PositiveInfinity;
        if (c is SphereCollider s)
        {
            // Solves |rel + t * direction| = radius for the smaller t, which needs a unit
            // direction. With rel = (0, 0, -60), direction +z and radius 0.5, b is -60 and disc is
            // 0.25, so the distance is 60 - 0.5 = 59.5. A start inside the sphere gives a negative
            // t and counts as a miss.
            var rel = origin - centre;
            var b = Vector3.Dot(rel, direction);
            var disc = b * b - (rel.SqrMagnitude - s.Radius * s.Radius);
            if (disc < 0f)
            {
                return false;
            }
            distance = -b - MathF.Sqrt(disc);
            return distance >= 0f && distance <= 200f;
        }
        // Intersects the ray with the box's three pairs of faces: the latest entry and the
        // earliest exit bound the part inside. Starting exit at 200 also applies the ray's maximum
        // length.
        var enter = float.NegativeInfinity;
        var exit = 200f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis] - centre[axis];
            var d = direction[axis];
            // A ray parallel to this pair of faces cannot cross them, and dividing by d would blow
            // up. It misses if it runs outside them; otherwise the axis sets no limit. The y axis
            // takes this path for the rays used here.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > 0.5f)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-0.5f - o) / d;
            var t2 = (0.5f - o) / d;
            // A negative d swaps the near and far faces, so Min and Max put them in order.
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        distance = enter;
        // A ray that starts inside finds nothing.
        return enter >= 0f && enter <= exit;
    }
}
