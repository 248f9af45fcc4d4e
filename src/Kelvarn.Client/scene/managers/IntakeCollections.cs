using System.Runtime;

namespace Kelvarn.Game;

/// <summary>
/// Holds full collections back while a burst of entities is being built: each build leaves long-lived objects
/// behind, and a full collection in the middle of the burst costs a frame of its own for nothing the burst frees.
/// Young collections go on; the mode in force before the first hold comes back with the last release.
/// </summary>
public static class IntakeCollections
{
    private static readonly object sGate = new();
    private static int sHolds;
    private static GCLatencyMode sBefore;

    public static void Hold()
    {
        lock (sGate)
        {
            if (sHolds++ == 0)
            {
                sBefore = GCSettings.LatencyMode;
                if (sBefore is GCLatencyMode.Interactive or GCLatencyMode.Batch or GCLatencyMode.SustainedLowLatency)
                {
                    GCSettings.LatencyMode = GCLatencyMode.LowLatency;
                }
            }
        }
    }

    public static void Release()
    {
        lock (sGate)
        {
            if (sHolds == 0)
            {
                return;
            }
            if (--sHolds == 0 && GCSettings.LatencyMode == GCLatencyMode.LowLatency && sBefore != GCLatencyMode.LowLatency)
            {
                GCSettings.LatencyMode = sBefore;
            }
        }
    }
}
