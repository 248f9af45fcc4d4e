namespace Kelvarn.Game;

/// <summary>The lighting model the model was baked for.</summary>
public enum GPUSkinningShaderType
{
    Unlit = 0,
    StandardSpecular = 1,
    StandardMetallic = 2,
}
