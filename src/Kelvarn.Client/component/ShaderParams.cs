using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>One appearance of the material component: its shader family and the values it writes. All zero means the default look.</summary>
public struct ShaderParams
{
    public int shaderType;
    public Texture? texture0;
    public Texture? texture1;
    public Color color0;
    public Color color1;
    public Color color2;
    public Color color3;
    public float val0;
    public float val1;
    public float val2;
    public float val3;
    public float val4;
    public float val5;
}
