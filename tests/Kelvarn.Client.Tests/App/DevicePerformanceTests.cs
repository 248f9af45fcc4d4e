/*
 * Checks how DevicePerformanceUtil turns platform, graphics vendor, processors, frequency and
 * memory into a grade from 0 to 2. A FakeDevice goes into the utility's static device field and
 * the grade is read back from it. The second test loads tunables before it asks for a grade, to
 * see which limits they move.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public class DevicePerformanceTests
{
    /// <summary>
    /// Several rows sit on both sides of a limit and show that it is inclusive: on Android,
    /// graphics memory of 6144 gives grade 2 and 6143 gives 1, while system memory of 3072 gives 1
    /// and 3071 gives 0.
    /// </summary>
    [Theory]
    // Android: four processors are low whatever the memory.
    [InlineData(RuntimePlatform.Android, 0, 4, 3000, 16384, 8192, 0)]
    // Frequency 0 counts as very fast.
    [InlineData(RuntimePlatform.Android, 0, 8, 0, 8192, 6144, 2)]
    [InlineData(RuntimePlatform.Android, 0, 8, 0, 8192, 6143, 1)]
    [InlineData(RuntimePlatform.Android, 0, 8, 999, 8192, 6144, 0)]
    [InlineData(RuntimePlatform.Android, 0, 8, 1000, 3072, 2048, 1)]
    [InlineData(RuntimePlatform.Android, 0, 8, 1000, 3071, 2048, 0)]
    // Intel graphics are graded low at once.
    [InlineData(RuntimePlatform.WindowsPlayer, DeviceInfo.IntelVendorId, 16, 4000, 32768, 16384, 0)]
    [InlineData(RuntimePlatform.WindowsPlayer, 0, 2, 4000, 32768, 16384, 0)]
    [InlineData(RuntimePlatform.WindowsPlayer, 0, 3, 2500, 8192, 4096, 2)]
    [InlineData(RuntimePlatform.WindowsPlayer, 0, 3, 2500, 8191, 4096, 1)]
    // Every platform other than Android and iOS takes the Windows set.
    [InlineData(RuntimePlatform.LinuxPlayer, 0, 3, 2500, 8192, 4096, 2)]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, 3, 2500, 7168, 4096, 2)]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, 2, 2500, 7168, 4096, 0)]
    public void TheDeviceGradeFollowsThePlatformThresholds(
        RuntimePlatform platform, int vendor, int processors, int frequency, int systemMemory, int graphicsMemory, int grade)
    {
        using var world = new AppWorld();
        DevicePerformanceUtil.device = new FakeDevice(platform, vendor, processors, frequency, systemMemory, graphicsMemory);
        Assert.Equal(grade, DevicePerformanceUtil.GetDevicePerformanceLevel());
    }

    [Fact]
    public void TunablesOverrideSingleThresholdsOfTheirPlatformOnly()
    {
        using var world = new AppWorld();
        using var info = new AppLog(LogType.Log);
        TestParams.Use("{\"processorCountLowAndroid\":8,\"graphicsMemorySizeHighWin\":1024}");

        // The same figures reach grade 2 in the table above. Here the processor limit is raised to
        // 8, and a count equal to the limit is already low, so the grade drops to 0.
        DevicePerformanceUtil.device = new FakeDevice(RuntimePlatform.Android, 0, 8, 0, 8192, 6144);
        Assert.Equal(0, DevicePerformanceUtil.GetDevicePerformanceLevel());
        DevicePerformanceUtil.device = new FakeDevice(RuntimePlatform.WindowsPlayer, 0, 8, 0, 8192, 1024);
        Assert.Equal(2, DevicePerformanceUtil.GetDevicePerformanceLevel());
        Assert.Equal(8, DevicePerformanceUtil.sAndroidPerfParams.processorCountLow);
        // Keys that the JSON leaves out keep their defaults, and a key for one platform does not
        // touch the other's set.
        Assert.Equal(2, DevicePerformanceUtil.sWinPerfParams.processorCountLow);
        Assert.Equal(6144, DevicePerformanceUtil.sAndroidPerfParams.graphicsMemorySizeHigh);
        Assert.Contains("SystemInfo: processorCount:8, processorFrequency:0, systemMemorySize:8192, graphicsMemorySize:1024", info.Texts);
    }
}
