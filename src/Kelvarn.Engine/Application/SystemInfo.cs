using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvarn.Engine;

/// <summary>What the program knows of the device it runs on.</summary>
public static class SystemInfo
{
    /// <summary>File in the persistent-data folder that keeps the per-install device id.</summary>
    public const string DeviceIdFileName = "device_id.txt";

    private static readonly object s_gate = new();
    private static int? s_processorFrequency;
    private static string? s_processorType;
    private static string? s_deviceModel;

    /// <summary>
    /// A random id made on first use for this installation (32 lower-case hex digits), kept in its own file in the
    /// persistent-data folder so that clearing the preferences does not change the device's identity.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (s_gate)
            {
                var app = EngineWorld.Current.Application;
                return app.DeviceId ??= LoadOrCreateDeviceId();
            }
        }
    }

    /// <summary>The machine's model name where the system tells it, else "PC".</summary>
    public static string DeviceModel
    {
        get
        {
            lock (s_gate)
            {
                return s_deviceModel ??= ReadDeviceModel();
            }
        }
    }

    public static string DeviceName => Environment.MachineName;

    /// <summary>Operating system name and version.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Processor name where known, else the architecture.</summary>
    public static string ProcessorType
    {
        get
        {
            lock (s_gate)
            {
                return s_processorType ??= ReadCpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();
            }
        }
    }

    /// <summary>Highest processor frequency in MHz, 0 when unknown.</summary>
    public static int ProcessorFrequency
    {
        get
        {
            lock (s_gate)
            {
                return s_processorFrequency ??= ReadProcessorFrequency();
            }
        }
    }

    /// <summary>Memory the program can use, in MB.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Graphics memory in MB as the window host reports it; 0 when unknown (and headless).</summary>
    public static int GraphicsMemorySize { get; internal set; }

    /// <summary>Cameras run their image passes on every device this engine draws on.</summary>
    public static bool SupportsImageEffects => true;

    /// <summary>Graphics vendor as the window host reports it; empty headless.</summary>
    public static string GraphicsDeviceVendor { get; internal set; } = string.Empty;

    /// <summary>PCI vendor id of the graphics device (0x8086 Intel, 0x10DE NVIDIA, 0x1002 AMD); 0 when unknown.</summary>
    public static int GraphicsDeviceVendorId { get; internal set; }

    /// <summary>Graphics device name as the window host reports it; "Null Device" headless.</summary>
    public static string GraphicsDeviceName { get; internal set; } = "Null Device";

    /// <summary>Forgets cached values; called when the application's folders change.</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            EngineWorld.Current.Application.DeviceId = null;
        }
    }

    private static string LoadOrCreateDeviceId()
    {
        var path = Application.PersistentDataPath + "/" + DeviceIdFileName;
        try
        {
            if (System.IO.File.Exists(path))
            {
                var text = System.IO.File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(char.IsAsciiHexDigitLower))
                {
                    return text;
                }
                EngineLog.LogWarning("Device id file " + path + " is unreadable; making a new id");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("Cannot read device id file " + path + ": " + e.Message);
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            System.IO.File.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Cannot store device id in " + path + ": " + e.Message);
        }
        return id;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (System.IO.File.Exists(dmi))
            {
                var name = System.IO.File.ReadAllText(dmi).Trim();
                if (name.Length > 0)
                {
                    return name;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable here: fall through to the generic name.
        }
        return "PC";
    }

    private static int ReadProcessorFrequency()
    {
        try
        {
            const string maxFreq = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (System.IO.File.Exists(maxFreq)
                && long.TryParse(System.IO.File.ReadAllText(maxFreq).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz))
            {
                return (int)(khz / 1000);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall back to the cpu table below.
        }
        var mhz = ReadCpuInfo("cpu MHz");
        if (mhz != null && double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return (int)System.Math.Round(value);
        }
        return 0;
    }

    private static string? ReadCpuInfo(string field)
    {
        try
        {
            const string cpuinfo = "/proc/cpuinfo";
            if (!System.IO.File.Exists(cpuinfo))
            {
                return null;
            }
            foreach (var line in System.IO.File.ReadLines(cpuinfo))
            {
                var colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim() == field)
                {
                    var value = line[(colon + 1)..].Trim();
                    return value.Length > 0 ? value : null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unknown.
        }
        return null;
    }
}
