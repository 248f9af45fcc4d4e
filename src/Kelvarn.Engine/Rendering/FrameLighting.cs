namespace Kelvarn.Engine;

/// <summary>The lights, ambient and fog a camera draws with: one directional light and up to four point lights.</summary>
internal sealed class FrameLighting
{
    public const int MaxPointLights = 4;

    private static int s_lastPose;

    /// <summary>
    /// Numbers one camera's drawing: the scene's poses do not change within it, so what is derived from them (skin
    /// matrices) is computed once per number.
    /// </summary>
    public int PoseSerial { get; private set; }

    public void NewPose() => PoseSerial = ++s_lastPose;

    public bool HasDirectional;
    public Vector3 DirectionalDirection;
    public Color DirectionalColor;
    public int PointCount;
    public readonly Vector3[] PointPositions = new Vector3[MaxPointLights];
    public readonly Color[] PointColors = new Color[MaxPointLights];
    public readonly float[] PointRanges = new float[MaxPointLights];
    public Color Ambient;
    public bool Fog;
    public FogMode FogMode;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
    public float FogDensity;
    /// <summary>The main light's shadow map while this camera draws, or null.</summary>
    public RenderTexture? ShadowMap;
    public Matrix4x4 ShadowMatrix;
    /// <summary>Texel size, depth bias, strength, and 1 for filtered edges.</summary>
    public Vector4 ShadowParams;
    public Vector3 CameraPosition;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public int TargetWidth;
    public int TargetHeight;
}
