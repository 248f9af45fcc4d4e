namespace Kelvarn.Engine;

/// <summary>
/// The faces a draw culls: the pass's "Cull" tag when it has one, else the material's "_Cull", else none. A face's
/// front is the side <c>Vector3.Cross(b - a, c - a)</c> points to (clockwise seen from there), as
/// <see cref="Mesh.RecalculateNormals"/> and imported models have it.
/// </summary>
internal static class FaceCulling
{
    public const string MaterialProperty = "_Cull";

    /// <summary>rlgl's face names.</summary>
    public const int GlFront = 0;
    public const int GlBack = 1;

    public static CullMode Of(ShaderPass pass, Material? material)
    {
        if (pass.Tags.TryGetValue("Cull", out var tag) && tag.Length > 0)
        {
            return tag switch { "Back" => CullMode.Back, "Front" => CullMode.Front, _ => CullMode.Off };
        }
        if (material?.GetProperty(MaterialProperty) is { } p)
        {
            return (int)p.Value.x switch { 1 => CullMode.Front, 2 => CullMode.Back, _ => CullMode.Off };
        }
        return CullMode.Off;
    }

    /// <summary>
    /// The GL face to cull (-1: none). The view matrix mirrors our left-handed world into GL's right-handed view
    /// space, so our front faces reach the rasteriser clockwise, which GL calls back faces. A mirrored camera
    /// (<paramref name="invert"/>) swaps them once more.
    /// </summary>
    public static int GlFaceToCull(CullMode mode, bool invert) => mode switch
    {
        CullMode.Back => invert ? GlBack : GlFront,
        CullMode.Front => invert ? GlFront : GlBack,
        _ => -1,
    };
}
