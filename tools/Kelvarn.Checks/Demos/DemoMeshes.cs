/*
 * Builds each mesh around the origin by filling vertex, normal and texture coordinate arrays in
 * step, then indexing them as triangles, two to a quad. Box and Sphere are one unit across, so
 * callers size them through the transform's scale, while Ground takes its size directly. The index
 * order decides which side is the front, so it must change together with the vertex order.
 */
using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>The demo's meshes, built in code: a ground grid, a box and a sphere with normals and texture coordinates, every face wound clockwise seen from outside.</summary>
internal static class DemoMeshes
{
    /// <summary>
    /// A flat square of cells by cells quads, facing up. Ground(30f, 6) has 7 * 7 = 49 vertices 5
    /// units apart and 72 triangles. cells must be at least 1, as 0 makes the positions 0 / 0,
    /// which is NaN.
    /// </summary>
    public static Mesh Ground(float size, int cells)
    {
        var n = cells + 1;
        var verts = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = z * n + x;
                verts[i] = new Vector3((x / (float)cells - 0.5f) * size, 0f, (z / (float)cells - 0.5f) * size);
                normals[i] = Vector3.Up;
                // The texture coordinates run from 0 to 8 over the whole ground, whatever its size
                // or cell count.
                uv[i] = new Vector2(x / (float)cells * 8f, z / (float)cells * 8f);
            }
        }
        var indices = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // a to c runs along z and a to d across the cell, which makes both triangles face
                // up; swapping two indices would turn one over.
                indices.AddRange([a, c, d, a, d, b]);
            }
        }
        var mesh = new Mesh("ground") { Vertices = verts, Normals = normals, Uv = uv };
        mesh.SetIndices(indices.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    public static Mesh Box(string name)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        // Adds one side from its normal n and its edge directions u and v. Each side gets four
        // vertices of its own, 24 in all, because corners shared between sides could not keep a
        // separate flat normal for each.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var start = verts.Count;
            var c = n * 0.5f;
            verts.AddRange([c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        // u x v points along the face's normal for every face, so all wind alike.
        Face(Vector3.Up, Vector3.Forward, Vector3.Right);
        Face(Vector3.Down, Vector3.Back, Vector3.Right);
        Face(Vector3.Right, Vector3.Back, Vector3.Up);
        Face(Vector3.Left, Vector3.Forward, Vector3.Up);
        Face(Vector3.Forward, Vector3.Right, Vector3.Up);
        Face(Vector3.Back, Vector3.Left, Vector3.Up);
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uv.ToArray() };
        mesh.SetIndices(indices.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    public static Mesh Sphere(string name, int rings, int segments)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's positions but
            // has u = 1 instead of 0, so the texture closes without running backwards over the
            // last segment.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * 0.5f);
                normals.Add(n);
                uv.Add(new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b lies directly below a. With 24 segments,
                // r = 1 and s = 2 give a = 27 and b = 52. At the poles a whole row falls on one
                // point, so one triangle of each quad there has practically no area.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uv.ToArray() };
        mesh.SetIndices(indices.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
