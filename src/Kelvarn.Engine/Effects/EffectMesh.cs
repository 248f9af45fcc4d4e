namespace Kelvarn.Engine;

/// <summary>Puts the geometry an effect made this frame into its mesh.</summary>
internal static class EffectMesh
{
    public static void Fill(Mesh mesh, Vector3[] vertices, Vector2[] uvs, Color32[] colors, int[] indices)
    {
        mesh.MarkDynamic();
        mesh.Vertices = vertices;
        if (mesh.Normals.Length != vertices.Length)
        {
            // Unlit, but the mesh shaders read a normal per vertex.
            var normals = new Vector3[vertices.Length];
            Array.Fill(normals, Vector3.Up);
            mesh.Normals = normals;
        }
        mesh.Uv = uvs;
        mesh.Colors = colors;
        mesh.SetIndices(indices);
        mesh.RecalculateBounds();
        mesh.UploadMeshData();
    }
}
