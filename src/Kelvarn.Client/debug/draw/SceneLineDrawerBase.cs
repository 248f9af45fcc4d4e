using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Base of the scene's debug line drawers: makes the unlit line material at start and draws into every camera
/// after its objects while enabled.
/// </summary>
public abstract class SceneLineDrawerBase : Behaviour, IRenderObjectHandler
{
    /// <summary>A new material of the unlit line shader with that colour; null when the shader is missing.</summary>
    public static Material? MakeLineMaterial(Color color)
    {
        var shader = Shader.Find(ResourceDefine.pureColorShaderName);
        if (shader == null)
        {
            return null;
        }
        var material = new Material(shader) { Name = "DebugLine" };
        material.SetColor("_Color", color);
        return material;
    }

    protected override void OnEnabled() => GL.AddRenderObject(this);

    protected override void OnDisabled() => GL.RemoveRenderObject(this);

    public abstract void OnRenderObject(Camera camera);

    protected static void DrawLine(Material? material, Vector3 from, Vector3 to)
    {
        if (material != null)
        {
            GL.Line(material, from, to);
        }
    }

    /// <summary>A line from every point to the next.</summary>
    protected static void DrawPolyLine(Material? material, IReadOnlyList<Vector3> points)
    {
        for (var i = 0; i + 1 < points.Count; i++)
        {
            DrawLine(material, points[i], points[i + 1]);
        }
    }
}
