namespace Kelvarn.Config;

/// <summary>One placed scene object: prefab, transform, lights and bounds.</summary>
public class SceneGoInfo : KvConfig
{
    public string? prefab;
    public float[] pos = new float[3];
    public float[] rot = new float[3];
    public float[] scale = new float[3];
    public string[]? lights;
    public float[] boundsPos = new float[3];
    public float[] boundsSize = new float[3];
}
