namespace Kelvarn.Engine;

/// <summary>Puts the geometry an effect made this frame into its mesh.</summary>
internal static class EffectMesh
{
    public static void Fill(Mesh mesh, Vector3[] vertices, Vector2[] uvs, Color32[] colors, int[] indices)
    {
        mesh.Vertices = vertices;
        mesh.Uv = uvs;
        mesh.Colors = colors;
        mesh.SetIndices(indices);
        mesh.RecalculateBounds();
    }
}
