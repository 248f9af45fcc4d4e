using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The quad one inline image is drawn with, in the text's local coordinates.</summary>
public class InlineSpriteInfor
{
    public Vector3 textpos;
    public Vector3[] vertices = new Vector3[4];
    public Vector2[] uv = new Vector2[4];
    public int[] triangles = new int[6];
}
