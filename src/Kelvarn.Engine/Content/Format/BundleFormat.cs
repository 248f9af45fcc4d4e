namespace Kelvarn.Engine.Content;

/// <summary>Constants of our bundle file.</summary>
public static class BundleFormat
{
    /// <summary>"KVBN".</summary>
    public static ReadOnlySpan<byte> Magic => "KVBN"u8;

    public const ushort Version = 1;

    /// <summary>Deflate cannot expand more than about 1032 to 1; a larger claim is a damaged file.</summary>
    public const int MaxInflateRatio = 1100;

    /// <summary>
    /// A bundle's payloads inflate to at most this many times the file's length (or <see cref="MinBundleInflated"/>):
    /// bundled images and meshes compress a few times, so more is a file made to exhaust memory.
    /// </summary>
    public const int MaxBundleInflateRatio = 64;

    public const long MinBundleInflated = 64L << 20;

    /// <summary>No single payload is inflated beyond this.</summary>
    public const int MaxInflatedLength = 256 << 20;

    public const string ReferenceSeparator = ":";

    /// <summary>A reference to an asset of another bundle: "bundle:asset".</summary>
    public static string Reference(string bundle, string asset) => bundle + ReferenceSeparator + asset;
}
