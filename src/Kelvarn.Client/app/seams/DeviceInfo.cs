using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>What the device grade reads of the hardware; tests give their own values.</summary>
public class DeviceInfo
{
    /// <summary>Vendor id of Intel graphics devices.</summary>
    public const int IntelVendorId = 32902;

    public virtual RuntimePlatform Platform => Application.Platform;

    public virtual int ProcessorCount => SystemInfo.ProcessorCount;

    /// <summary>MHz; 0 when unknown.</summary>
    public virtual int ProcessorFrequency => SystemInfo.ProcessorFrequency;

    public virtual int SystemMemorySize => SystemInfo.SystemMemorySize;

    public virtual int GraphicsMemorySize => SystemInfo.GraphicsMemorySize;

    /// <summary>PCI vendor id of the graphics device as the GL driver reports it; 0 when unknown (headless).</summary>
    public virtual int GraphicsDeviceVendorId => SystemInfo.GraphicsDeviceVendorId;
}
