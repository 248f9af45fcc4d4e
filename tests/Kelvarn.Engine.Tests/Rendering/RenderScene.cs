/*
 * Gives rendering tests a headless host and quick ways to fill it. The constructor builds the
 * host, so the instance helpers run only once one exists; a test then steps the host and reads
 * what the recorder caught. Disposing the scene disposes the host.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Rendering;

/// <summary>A headless host with helpers to place cameras and cubes.</summary>
internal sealed class RenderScene : IDisposable
{
    public RenderScene() => Host = new HeadlessHost();

    public HeadlessHost Host { get; }

    public RecordingRenderBackend Recorder => Host.Recorder;

    /// <summary>
    /// One mesh from the static initializer is shared by each box, so altering it in one test would
    /// carry over to later ones.
    /// </summary>
    public static Mesh Cube { get; } = MakeCube();

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so it excludes no layer.
    /// </summary>
    public Camera Camera(string name, float depth, Vector3 position, int mask = -1)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    public MeshRenderer Box(string name, Vector3 position, Material material, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Cube;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Material(string shader, string name)
    {
        var s = Shader.Find(shader)!;
        return new Material(s) { Name = name };
    }

    private static Mesh MakeCube()
    {
        var m = new Mesh("cube")
        {
            Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
                new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)],
        };
        // The two triangles at z = -0.5 wind opposite to the two at z = 0.5, so both faces point
        // outwards.
        m.SetIndices([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7]);
        m.RecalculateBounds();
        return m;
    }

    public void Dispose() => Host.Dispose();
}
