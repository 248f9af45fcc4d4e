namespace Kelvarn.Engine.Content;

/// <summary>One entry of a bundle's table of contents: where its payload lies in the file and what it holds.</summary>
public sealed record BundleEntry(
    string AssetName,
    string ObjectName,
    AssetKind Kind,
    bool Deflated,
    int Offset,
    int StoredLength,
    int RawLength);
