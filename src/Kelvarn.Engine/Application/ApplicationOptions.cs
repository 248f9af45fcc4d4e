namespace Kelvarn.Engine;

/// <summary>Settings a host (or a test) gives <see cref="Application.Configure"/>.</summary>
public sealed class ApplicationOptions
{
    /// <summary>Root of every folder the application uses; null keeps the program's own folder.</summary>
    public string? RootFolder { get; set; }

    public string ProductName { get; set; } = "Kelvarn";

    public string CompanyName { get; set; } = "Kelvarn";

    /// <summary>Application identifier (package name).</summary>
    public string Identifier { get; set; } = "com.kelvarn.client";

    /// <summary>Version of the code.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>Null detects the operating system's player.</summary>
    public RuntimePlatform? Platform { get; set; }

    /// <summary>Null takes the process's own command line.</summary>
    public string[]? CommandLine { get; set; }
}
