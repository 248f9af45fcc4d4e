/*
 * Holds the settings of a water wave, the same values that WaterWaveEffect starts with.
 */
using Kelvarn.Engine;

namespace Kelvarn.Effect;

public struct WaterWaveParams
{
    public bool enable;
    public float distanceFactor;
    public float timeFactor;
    public float totalFactor;
    public float waveWidth;
    public float waveSpeed;

    /// <summary>The wave's centre, relative to the screen.</summary>
    public Vector2 startPos;

    /// <summary>
    /// Writes the defaults into this instance and returns a copy, so the variable it is called on
    /// is reset too.
    /// </summary>
    public WaterWaveParams Default()
    {
        enable = false;
        distanceFactor = 40f;
        timeFactor = 25f;
        totalFactor = 0.7f;
        waveWidth = 0.4f;
        waveSpeed = 0.7f;
        startPos = new Vector2(0.5f, 0.5f);
        return this;
    }
}
