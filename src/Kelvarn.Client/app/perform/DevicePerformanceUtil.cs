/*
 * Grades hardware by comparing it with one of three threshold sets. GetDevicePerformanceLevel
 * refreshes the sets from the tunables, takes the running platform's and tests from the strictest
 * case down. The sets are static and keep overrides between calls, so a tunable that disappears
 * leaves its last value in place until ResetForTests.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Grades the device 0, 1 or 2 from its processors and memory against per-platform thresholds the tunables may override.</summary>
public static class DevicePerformanceUtil
{
    public static DevicePerformanceParams sWinPerfParams = WinDefaults;
    public static DevicePerformanceParams sAndroidPerfParams = AndroidDefaults;
    public static DevicePerformanceParams sIosPerfParams = IosDefaults;

    /// <summary>
    /// The values follow the constructor: processor count, two frequencies, two system memory
    /// sizes, two graphics memory sizes.
    /// </summary>
    private static DevicePerformanceParams WinDefaults => new(2, 1000, 2500, 4096, 8192, 2048, 4096);

    private static DevicePerformanceParams AndroidDefaults => new(4, 1000, 2500, 3072, 7168, 2048, 6144);

    private static DevicePerformanceParams IosDefaults => new(2, 1000, 2500, 3072, 7168, 2048, 4096);

    /// <summary>Overwrites each field with the integer tunable of its name plus <paramref name="suffix"/>; an absent tunable keeps the field.</summary>
    public static void GetPerformanceConfigParams(ref DevicePerformanceParams p, string suffix)
    {
        // The key is field name plus suffix, such as processorCountLowWin, so renaming a field
        // also renames its tunable.
        p.processorCountLow = ParamConfigHelper.GetInt(nameof(p.processorCountLow) + suffix, p.processorCountLow);
        p.processorFrequencyMid = ParamConfigHelper.GetInt(nameof(p.processorFrequencyMid) + suffix, p.processorFrequencyMid);
        p.processorFrequencyHigh = ParamConfigHelper.GetInt(nameof(p.processorFrequencyHigh) + suffix, p.processorFrequencyHigh);
        p.systemMemorySizeMid = ParamConfigHelper.GetInt(nameof(p.systemMemorySizeMid) + suffix, p.systemMemorySizeMid);
        p.systemMemorySizeHigh = ParamConfigHelper.GetInt(nameof(p.systemMemorySizeHigh) + suffix, p.systemMemorySizeHigh);
        p.graphicsMemorySizeMid = ParamConfigHelper.GetInt(nameof(p.graphicsMemorySizeMid) + suffix, p.graphicsMemorySizeMid);
        p.graphicsMemorySizeHigh = ParamConfigHelper.GetInt(nameof(p.graphicsMemorySizeHigh) + suffix, p.graphicsMemorySizeHigh);
    }

    public static void GetAllPerformanceConfigParams()
    {
        GetPerformanceConfigParams(ref sWinPerfParams, "Win");
        GetPerformanceConfigParams(ref sAndroidPerfParams, "Android");
        GetPerformanceConfigParams(ref sIosPerfParams, "Ios");
    }

    /// <summary>Refreshes the three sets and copies the running platform's: Android, iOS, else the Windows set.</summary>
    public static void GetCurPerformanceConfigParams(ref DevicePerformanceParams p)
    {
        GetAllPerformanceConfigParams();
        p = device.Platform switch
        {
            RuntimePlatform.Android => sAndroidPerfParams,
            RuntimePlatform.IPhonePlayer => sIosPerfParams,
            _ => sWinPerfParams,
        };
    }

    /// <summary>The hardware the grade reads; tests grade hardware this machine does not have.</summary>
    internal static DeviceInfo device = new();

    public static int GetDevicePerformanceLevel()
    {
        var p = default(DevicePerformanceParams);
        GetCurPerformanceConfigParams(ref p);
        DeviceInfo device = DevicePerformanceUtil.device;
        // Intel graphics give grade 0 whatever the other figures say, before the hardware is
        // logged.
        if (device.GraphicsDeviceVendorId == DeviceInfo.IntelVendorId)
        {
            return 0;
        }
        int processorCount = device.ProcessorCount;
        int frequency = device.ProcessorFrequency;
        int systemMemory = device.SystemMemorySize;
        int graphicsMemory = device.GraphicsMemorySize;
        LogHelper.Info(string.Format(
            "SystemInfo: processorCount:{0}, processorFrequency:{1}, systemMemorySize:{2}, graphicsMemorySize:{3}",
            processorCount, frequency, systemMemory, graphicsMemory));
        // With the built-in Windows limit of 2, two processors end here and three go on.
        if (p.processorCountLow >= processorCount)
        {
            return 0;
        }
        // A frequency reported as 0 is raised above the built-in limits, leaving memory to decide
        // the grade.
        if (frequency == 0)
        {
            frequency = 100000;
        }
        // All three must hold. On Windows defaults, 3000 MHz and 16384 MB with 2048 MB of graphics
        // memory misses 4096 here and gets grade 1 below.
        if (graphicsMemory >= p.graphicsMemorySizeHigh && systemMemory >= p.systemMemorySizeHigh && frequency >= p.processorFrequencyHigh)
        {
            return 2;
        }
        if (graphicsMemory >= p.graphicsMemorySizeMid && systemMemory >= p.systemMemorySizeMid && frequency >= p.processorFrequencyMid)
        {
            return 1;
        }
        return 0;
    }

    /// <summary>Back to the built-in thresholds.</summary>
    internal static void ResetForTests()
    {
        // The hardware is replaced too, so a device set by a test doesn't reach the next one.
        device = new DeviceInfo();
        sWinPerfParams = WinDefaults;
        sAndroidPerfParams = AndroidDefaults;
        sIosPerfParams = IosDefaults;
    }
}
