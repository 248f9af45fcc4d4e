/*
 * Turns receiver triangles into one decal mesh. Decal.BuildDecal calls BuildDecalForObject per
 * receiver, which appends clipped and welded geometry to the static lists, then Push, then
 * CreateMesh, which copies the lists out and clears them. Vertices, normals and texture
 * coordinates run in parallel, so an index means the same corner in all three. A build not ended
 * by CreateMesh would leave its geometry to the next decal.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// Cuts a decal's mesh out of its receivers' meshes with the decal's unit box (decal space), keeping the triangles
/// that face the decal. The buffers are shared: one decal is built whole before the next starts.
/// </summary>
public static class DecalBuilder
{
    /// <summary>
    /// Measured in decal space, so it is a share of the box: on a box 2 units wide it is 0.02 world
    /// units along that side.
    /// </summary>
    public const float WeldDistance = 0.01f;

    private static readonly List<Vector3> bufVertices = new();
    private static readonly List<Vector3> bufNormals = new();
    private static readonly List<Vector2> bufTexCoords = new();
    private static readonly List<int> bufIndices = new();

    /// <summary>
    /// The normals point out of a box from -0.5 to 0.5 on each axis, and ClipPolygon drops what
    /// lies on the normal's side, so the inside remains.
    /// </summary>
    private static readonly Plane[] BoxPlanes =
    [
        new(Vector3.Right, Vector3.Right * 0.5f),
        new(Vector3.Left, Vector3.Left * 0.5f),
        new(Vector3.Up, Vector3.Up * 0.5f),
        new(Vector3.Down, Vector3.Down * 0.5f),
        new(Vector3.Forward, Vector3.Forward * 0.5f),
        new(Vector3.Back, Vector3.Back * 0.5f),
    ];

    public static int vertexCount => bufVertices.Count;

    public static void BuildDecalForObject(Decal decal, GameObject affectedObject)
    {
        var mesh = SourceMesh(affectedObject);
        if (mesh == null || mesh.Vertices.Length == 0)
        {
            return;
        }
        // Receiver space to world, then world to decal space, where the box has side 1 whatever
        // the decal's size.
        var matrix = decal.worldToLocalMatrix * affectedObject.Transform.LocalToWorldMatrix;
        BuildFromMesh(mesh.Vertices, mesh.Triangles, matrix, decal.maxAngle, decal.sprite);
    }

    /// <summary>Clips the triangles of a mesh, taken to decal space by <paramref name="toDecal"/>, into the buffers.</summary>
    public static void BuildFromMesh(Vector3[] vertices, int[] indices, Matrix4x4 toDecal, float maxAngle, Sprite? sprite)
    {
        // Vertices from here on are new in this call; those of earlier receivers already have
        // their texture coordinates.
        var start = bufVertices.Count;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = toDecal.MultiplyPoint(vertices[indices[i]]);
            var b = toDecal.MultiplyPoint(vertices[indices[i + 1]]);
            var c = toDecal.MultiplyPoint(vertices[indices[i + 2]]);
            var normal = Vector3.Cross(b - a, c - a);
            var length = normal.Magnitude;
            normal = length > 1e-5f ? normal / length : Vector3.Zero;
            // The decal projects along +z, so a surface facing it has a normal near -z. The angle
            // is taken in decal space: on a box 2 wide and 1 deep, a surface turned 45 degrees
            // about y in the world measures about 63 and is dropped at a limit of 60. A triangle
            // too small for a normal has a zero one, for which AngleDegrees returns 0.
            if (AngleDegrees(normal, Vector3.Back) >= maxAngle)
            {
                continue;
            }
            DecalPolygon? poly = new(a, b, c);
            foreach (var plane in BoxPlanes)
            {
                poly = DecalPolygon.ClipPolygon(poly, plane);
                if (poly == null)
                {
                    break;
                }
            }
            if (poly != null)
            {
                AddPolygon(poly, normal);
            }
        }
        GenerateTexCoords(start, sprite);
    }

    private static Mesh? SourceMesh(GameObject go)
    {
        var collider = go.GetComponent<MeshCollider>();
        if (collider != null && collider.SharedMesh != null)
        {
            return collider.SharedMesh;
        }
        var filter = go.GetComponent<MeshFilter>();
        return filter != null ? filter.SharedMesh : null;
    }

    private static float AngleDegrees(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        // Rounding can take the quotient just past 1, where Acos gives NaN.
        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }

    private static void AddPolygon(DecalPolygon poly, Vector3 normal)
    {
        // A fan round the first corner: 5 corners give the triangles 0-1-2, 0-2-3 and 0-3-4. It
        // relies on the polygon being convex, which clipping a triangle by planes preserves.
        var first = AddVertex(poly.vertices[0], normal);
        for (var k = 1; k < poly.vertices.Count - 1; k++)
        {
            var second = AddVertex(poly.vertices[k], normal);
            var third = AddVertex(poly.vertices[k + 1], normal);
            bufIndices.Add(first);
            bufIndices.Add(second);
            bufIndices.Add(third);
        }
    }

    private static int AddVertex(Vector3 vertex, Vector3 normal)
    {
        var index = FindVertex(vertex);
        if (index == -1)
        {
            bufVertices.Add(vertex);
            bufNormals.Add(normal);
            return bufVertices.Count - 1;
        }
        // A welded corner takes the normalised sum, so the faces sharing it are lifted together
        // and stay joined. Opposite normals cancel to zero, and Push then leaves the vertex in
        // place.
        var sum = bufNormals[index] + normal;
        var length = sum.Magnitude;
        bufNormals[index] = length > 1e-5f ? sum / length : Vector3.Zero;
        return index;
    }

    private static int FindVertex(Vector3 vertex)
    {
        for (var i = 0; i < bufVertices.Count; i++)
        {
            if ((bufVertices[i] - vertex).Magnitude < WeldDistance)
            {
                return i;
            }
        }
        return -1;
    }

    private static void GenerateTexCoords(int start, Sprite? sprite)
    {
        var r = new Rect(0f, 0f, 1f, 1f);
        if (sprite != null && sprite.Texture != null && sprite.Texture.Width > 0 && sprite.Texture.Height > 0)
        {
            var px = sprite.Rect;
            r = new Rect(px.x / sprite.Texture.Width, px.y / sprite.Texture.Height, px.width / sprite.Texture.Width, px.height / sprite.Texture.Height);
        }
        for (var i = start; i < bufVertices.Count; i++)
        {
            var v = bufVertices[i];
            // Box x from -0.5 to 0.5 becomes 0 to 1 across the sprite. For a sprite at pixel 64,
            // 64 wide, in a texture 256 wide, x = 0 gives s = 0.5 and u = 0.25 + 0.25 * 0.5 =
            // 0.375.
            var s = Math.Clamp(v.x + 0.5f, 0f, 1f);
            var t = Math.Clamp(v.y + 0.5f, 0f, 1f);
            bufTexCoords.Add(new Vector2(r.XMin + (r.XMax - r.XMin) * s, r.YMin + (r.YMax - r.YMin) * t));
        }
    }

    /// <summary>Lifts every vertex off its receiver along its normal.</summary>
    public static void Push(float distance)
    {
        for (var i = 0; i < bufVertices.Count; i++)
        {
            var n = bufNormals[i];
            var length = n.Magnitude;
            if (length > 0f)
            {
                bufVertices[i] += n / length * distance;
            }
        }
    }

    /// <summary>The built mesh (null when no triangle survived); the buffers are emptied either way.</summary>
    public static Mesh? CreateMesh()
    {
        if (bufIndices.Count == 0)
        {
            Empty();
            return null;
        }
        var uv = bufTexCoords.ToArray();
        var colors = new Color32[bufVertices.Count];
        // Opaque white to begin with; Decal.SetDecalAlpha overwrites it during the fade.
        Array.Fill(colors, new Color32(255, 255, 255, 255));
        var mesh = new Mesh("DecalMesh")
        {
            Vertices = bufVertices.ToArray(),
            Normals = bufNormals.ToArray(),
            Uv = uv,
            Uv2 = uv,
            Colors = colors,
        };
        mesh.SetIndices(bufIndices.ToArray());
        mesh.RecalculateBounds();
        Empty();
        return mesh;
    }

    private static void Empty()
    {
        bufVertices.Clear();
        bufNormals.Clear();
        bufTexCoords.Clear();
        bufIndices.Clear();
    }
}
