namespace Kelvarn.Engine;

/// <summary>
/// Which sorted draws may go to the device as one: small plain meshes (blob shadows, quads) drawn one after the
/// other with the same mesh, material and state, whose only difference is where they stand.
/// </summary>
internal static class DrawRuns
{
    /// <summary>Meshes up to this size are cheaper placed on the CPU than drawn one by one.</summary>
    public const int MaxVertices = 64;

    public static bool Batchable(in DrawItem item) =>
        item.Canvas is null && item.Instances is null && item.Block is null
        && item.Renderer is MeshRenderer { Block: null, LightmapIndex: < 0 }
        && item.Mesh.Vertices.Length is > 0 and <= MaxVertices && item.Mesh.BoneWeights.Length == 0
        && item.SubMesh >= 0 && item.SubMesh < item.Mesh.SubMeshCount;

    /// <summary>True when <paramref name="b"/> draws like <paramref name="a"/> but for its matrix.</summary>
    public static bool Same(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material)
        && ReferenceEquals(a.Shader, b.Shader) && a.Pass == b.Pass && string.Equals(a.Keywords, b.Keywords, StringComparison.Ordinal)
        && Batchable(b) && a.Renderer!.ReceiveShadows == b.Renderer!.ReceiveShadows;

    /// <summary>The end of the run of draws like <paramref name="from"/>'s (exclusive); from + 1 when it stands alone.</summary>
    public static int RunEnd(List<DrawItem> items, int from)
    {
        var first = items[from];
        var end = from + 1;
        if (!Batchable(first))
        {
            return end;
        }
        while (end < items.Count && Same(first, items[end]))
        {
            end++;
        }
        return end;
    }
}
