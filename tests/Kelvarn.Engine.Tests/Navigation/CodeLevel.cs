namespace Kelvarn.Engine.Tests.Navigation;

/// <summary>
/// A small level built in code: a 40 m square floor with its top at y 0, a wall across the middle
/// (x = 0, z from −5 to 5), and a 6 m platform 2 m high at (15, 15) that no ramp reaches.
/// </summary>
internal static class CodeLevel
{
    public static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.5f, CellSize = 0.25f };

    public static NavMeshData Build()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 10));
        Box("island", new Vector3(15, 1, 15), new Vector3(6, 2, 6));
        return NavMeshBaker.BakeSceneColliders(Settings);
    }

    public static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }
}
