/*
 * Draws a growing ring of ripples over the camera image in one shader pass. Start loads the shader
 * and publishes five settings to statics that all instances share, and OnFrame copies them back,
 * so a direct field edit lasts only if Share follows. The centre, startPos, is not shared and can
 * be set on the instance at any time.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>A ring of ripples spreading from a screen point since the effect was switched on.</summary>
public sealed class WaterWaveEffect : PostEffect
{
    public static float ChangeValue;
    public static float ChangeValue2;
    public static float ChangeValue3;
    public static float ChangeValue4;
    public static float ChangeValue5;

    public float DistanceFactor = 40f;
    public float TimeFactor = 25f;
    public float TotalFactor = 0.7f;
    public float WaveWidth = 0.4f;
    public float WaveSpeed = 0.7f;
    public Vector4 startPos = new(0.5f, 0.5f, 0f, 0f);

    private float waveStartTime;

    public WaterWaveEffect() => ShaderPath = "Shader/Kelvarn/PostEffect/WaterWaveEffect.shader";

    protected override void Start()
    {
        base.Start();
        Share();
    }

    public void Share()
    {
        ChangeValue = DistanceFactor;
        ChangeValue2 = TimeFactor;
        ChangeValue3 = TotalFactor;
        ChangeValue4 = WaveWidth;
        ChangeValue5 = WaveSpeed;
    }

    /// <summary>
    /// Restarts the ring from its centre on every enabling, since the distance is measured from
    /// this moment.
    /// </summary>
    protected override void OnEnabled() => waveStartTime = Time.FrameTime;

    protected override void OnFrame()
    {
        DistanceFactor = ChangeValue;
        TimeFactor = ChangeValue2;
        TotalFactor = ChangeValue3;
        WaveWidth = ChangeValue4;
        WaveSpeed = ChangeValue5;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.SetFloat("_distanceFactor", DistanceFactor);
        mat.SetFloat("_timeFactor", TimeFactor);
        mat.SetFloat("_totalFactor", TotalFactor);
        mat.SetFloat("_waveWidth", WaveWidth);
        // The ring's distance grows linearly with the time since enabling: at a speed of 0.7, two
        // seconds give 1.4.
        mat.SetFloat("_curWaveDis", (Time.FrameTime - waveStartTime) * WaveSpeed);
        mat.SetVector("_startPos", startPos);
        Graphics.Blit(source, destination, mat);
    }
}
