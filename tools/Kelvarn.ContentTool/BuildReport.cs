namespace Kelvarn.ContentTool;

/// <summary>What one build did.</summary>
public sealed record BuildReport(int Bundles, int Built, long Bytes, double Seconds, IReadOnlyList<string> Warnings, IReadOnlyList<ManifestEntry> Entries)
{
    /// <summary>Faults in the sources; the bundles holding them were built without the faulty parts.</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    public string Summary => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "content: {0} bundles ({1} built, {2} unchanged), {3} bytes, {4:0.00} s", Bundles, Built, Bundles - Built, Bytes, Seconds);
}
