namespace Kelvarn.Engine;

/// <summary>The textures a camera renders beside its image; only the depth texture is built.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    /// <summary>The camera's depth, given to shaders as "_CameraDepthTexture" while it draws.</summary>
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
