using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Hands the outline to the graphic's shader through spare vertex channels: the colour in the normal, each glyph's
/// texture rectangle in the tangent (so the shader samples neighbours without leaving the glyph) and the width in
/// the second texture coordinate.
/// </summary>
public class ShaderOutline : Behaviour, IMeshModifier
{
    // Scratch for every instance: the UI rebuilds meshes one at a time on the main thread.
    private static readonly List<UIVertex> s_VertexList = new();

    public Color effectColor = new(0f, 0f, 0f, 1f);
    public float outlineSize = 1f;

    protected ShaderOutline()
    {
    }

    public void ModifyMesh(VertexHelper vertexHelper)
    {
        ArgumentNullException.ThrowIfNull(vertexHelper);
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var stream = s_VertexList;
        vertexHelper.GetUIVertexStream(stream);
        var normal = new Vector3(effectColor.r, effectColor.g, effectColor.b);
        var uv1 = new Vector4(outlineSize, outlineSize, 0f, 0f);
        // Six stream vertices per quad; an incomplete last quad is left as it is.
        for (var i = 0; i + 5 < stream.Count; i += 6)
        {
            // Stream vertices 0 and 3 of a quad are opposite corners of its glyph.
            var a = new Vector2(stream[i].Uv0.x, stream[i].Uv0.y);
            var b = new Vector2(stream[i + 3].Uv0.x, stream[i + 3].Uv0.y);
            var (min, max) = a.x <= b.x ? (a, b) : (b, a);
            var tangent = new Vector4(min.x, min.y, max.x, max.y);
            for (var j = i; j < i + 6; j++)
            {
                var v = stream[j];
                v.Normal = normal;
                v.Tangent = tangent;
                v.Uv1 = uv1;
                stream[j] = v;
            }
        }
        vertexHelper.AddUIVertexTriangleStream(stream);
    }
}
