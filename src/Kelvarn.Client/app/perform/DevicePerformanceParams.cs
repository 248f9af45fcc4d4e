/*
 * Holds the limits DevicePerformanceUtil compares hardware with. The Mid and High values are
 * inclusive minimums, and a device must reach all three of a grade to get it.
 */
namespace Kelvarn.Game;

/// <summary>Per-platform thresholds of the device grade (MHz and MB).</summary>
public struct DevicePerformanceParams
{
    /// <summary>
    /// Works the other way round: a processor count equal to or below this gives grade 0.
    /// </summary>
    public int processorCountLow;
    public int processorFrequencyMid;
    public int processorFrequencyHigh;
    public int systemMemorySizeMid;
    public int systemMemorySizeHigh;
    public int graphicsMemorySizeMid;
    public int graphicsMemorySizeHigh;

    public DevicePerformanceParams(
        int processorCountLow,
        int processorFrequencyMid,
        int processorFrequencyHigh,
        int systemMemorySizeMid,
        int systemMemorySizeHigh,
        int graphicsMemorySizeMid,
        int graphicsMemorySizeHigh)
    {
        // Seven plain integers in a row; swapped arguments would still compile.
        this.processorCountLow = processorCountLow;
        this.processorFrequencyMid = processorFrequencyMid;
        this.processorFrequencyHigh = processorFrequencyHigh;
        this.systemMemorySizeMid = systemMemorySizeMid;
        this.systemMemorySizeHigh = systemMemorySizeHigh;
        this.graphicsMemorySizeMid = graphicsMemorySizeMid;
        this.graphicsMemorySizeHigh = graphicsMemorySizeHigh;
    }
}
