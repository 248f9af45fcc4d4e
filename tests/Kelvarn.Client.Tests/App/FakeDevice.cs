/*
 * Reports the hardware figures given to its constructor, so code that grades a device can be
 * tested with chosen values whatever machine runs the test.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

internal sealed class FakeDevice(RuntimePlatform platform, int vendor, int processors, int frequency, int systemMemory, int graphicsMemory)
    : DeviceInfo
{
    public override RuntimePlatform Platform => platform;

    public override int GraphicsDeviceVendorId => vendor;

    public override int ProcessorCount => processors;

    public override int ProcessorFrequency => frequency;

    public override int SystemMemorySize => systemMemory;

    public override int GraphicsMemorySize => graphicsMemory;
}
