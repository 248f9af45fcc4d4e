namespace Kelvarn.Engine;

/// <summary>Which faces a draw leaves out; a material's "_Cull" float holds one (the values are stored).</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
