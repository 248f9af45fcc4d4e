namespace Kelvarn.Engine;

/// <summary>The scene-wide fog and ambient light of the current world.</summary>
public static class RenderSettings
{
    private static RenderModule M => RenderModule.Current;

    public static bool Fog
    {
        get => M.Fog.Enabled;
        set
        {
            // Fog is a shader variant: shaders that declare it draw with "FOG_ON" while it is on.
            M.Fog.Enabled = value;
            if (value)
            {
                M.Globals.EnableKeyword("FOG_ON");
            }
            else
            {
                M.Globals.DisableKeyword("FOG_ON");
            }
        }
    }

    public static FogMode FogMode
    {
        get => M.Fog.Mode;
        set => M.Fog.Mode = value;
    }

    public static Color FogColor
    {
        get => M.Fog.Color;
        set => M.Fog.Color = value;
    }

    public static float FogDensity
    {
        get => M.Fog.Density;
        set => M.Fog.Density = value;
    }

    public static float FogStartDistance
    {
        get => M.Fog.Start;
        set => M.Fog.Start = value;
    }

    public static float FogEndDistance
    {
        get => M.Fog.End;
        set => M.Fog.End = value;
    }

    public static Color AmbientLight
    {
        get => M.Ambient;
        set => M.Ambient = value;
    }
}
