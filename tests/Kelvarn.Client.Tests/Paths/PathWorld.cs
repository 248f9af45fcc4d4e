/*
 * Gives the path tests a world that moves only when stepped, with helpers to place a thing, make a
 * path on it and drive it. The tunables live in a static, so the constructor's object must be
 * disposed to put them back, which is why tests hold it in a using.
 */
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Paths;

/// <summary>A headless host at 0.05 s a frame, optionally with a 40 m floor whose top is at y 0 as the navigation mesh.</summary>
internal sealed class PathWorld : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, before a test can call SetTunable. If it is null, SetTunable
    /// makes a new config and Dispose drops that again.
    /// </summary>
    private readonly KeyValueConfig? mTunables = ParamConfigHelper.mTestConfig;

    public PathWorld(bool floor = false, float frameDelta = 0.05f)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDelta = frameDelta });
        if (floor)
        {
            var go = new GameObject("floor");
            go.Transform.Position = new Vector3(0, -0.5f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            // The bake reads the scene's colliders, so the floor must be placed and sized before
            // it.
            NavMesh.AddNavMeshData(NavMeshBaker.BakeSceneColliders(new NavMeshBuildSettings { AgentRadius = 0.1f, CellSize = 0.25f }));
        }
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public static Transform Thing(Vector3 position, float yaw = 0f)
    {
        var t = new GameObject("thing").Transform;
        t.Position = position;
        t.Rotation = Quaternion.Euler(0, yaw, 0);
        return t;
    }

    /// <summary>
    /// PathFactory.Create returns null for kinds it does not make, and the null-forgiving operator
    /// passes that on to the caller.
    /// </summary>
    public static BasePath Make(PathType type, string data, Transform t, Vector3 target = default) =>
        PathFactory.Create(type, new object[] { t, JsonData.Parse(data)!, target })!;

    /// <summary>Steps the host and loops the path once per frame, for <paramref name="seconds"/>.</summary>
    public void Run(BasePath path, float seconds, Vector3 target = default)
    {
        // Rounded, not cut off, as a quotient such as 0.95 / 0.05 may come out just under 19 and
        // lose a frame.
        var frames = (int)MathF.Round(seconds / Host.FrameDelta);
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            path.Loop(target);
        }
    }

    public void SetTunable(string key, string value)
    {
        ParamConfigHelper.mTestConfig ??= new KeyValueConfig();
        ParamConfigHelper.mTestConfig.SetValue(key, value);
    }

    public void Dispose()
    {
        ParamConfigHelper.mTestConfig = mTunables;
        Host.Dispose();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");
}
