/*
 * Queues named payloads in memory and lays them out as one byte array in the form
 * BundleReader.TryRead reads. Add and AddAll only collect entries; ToArray does the compressing,
 * sizing and writing. Table entries hold offsets from the start of the file, so the table's byte
 * length is computed before its first entry is written, and that sum must match the fields written
 * afterwards.
 */
using System.IO.Compression;
using System.Text;

namespace Kelvarn.Engine.Content;

/// <summary>
/// Writes a bundle file: header, the table of contents in stored order (the first entry is the main object),
/// then the payloads. Used by the content tool.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Asset, string Object, AssetKind Kind, byte[] Payload, bool Deflate)> _entries = new();

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>Adds an entry; <paramref name="deflate"/> stores it compressed when that is smaller.</summary>
    public void Add(string assetName, string objectName, AssetKind kind, byte[] payload, bool deflate = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(payload);
        // The payload array is kept by reference, so a change made to it before ToArray ends up in
        // the file.
        _entries.Add((assetName, objectName, kind, payload, deflate));
    }

    /// <summary>Adds every entry of <paramref name="other"/>, in its order.</summary>
    public void AddAll(BundleWriter other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _entries.AddRange(other._entries);
    }

    public byte[] ToArray()
    {
        var stored = new List<(byte[] Bytes, bool Deflated)>(_entries.Count);
        foreach (var e in _entries)
        {
            var packed = e.Deflate ? DeflateBytes(e.Payload) : null;
            // Packed bytes are kept only when strictly smaller; on a tie the raw bytes stay, and
            // stored and raw lengths are then equal, as the reader demands of an uncompressed
            // entry.
            stored.Add(packed is not null && packed.Length < e.Payload.Length ? (packed, true) : (e.Payload, false));
        }

        var head = new PayloadWriter();
        head.Raw(BundleFormat.Magic);
        head.Raw(BitConverter.GetBytes(BundleFormat.Version));
        head.Raw(BitConverter.GetBytes((ushort)0));
        head.String(BundleName);
        head.Count(_entries.Count);
        long tocLength = head.Length;
        foreach (var e in _entries)
        {
            // Two length-prefixed texts, one byte each for kind and flag, and three 4-byte
            // numbers. Asset "a" with an empty object name takes 4+1+4+0+2+12 = 23 bytes; with
            // both texts empty it is 22, the minimum the reader passes to Count. A new table field
            // must be added here too, or the offsets point at the wrong bytes.
            tocLength += 4 + Encoding.UTF8.GetByteCount(e.Asset) + 4 + Encoding.UTF8.GetByteCount(e.Object) + 2 + 12;
        }
        var offset = tocLength;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            head.String(e.Asset);
            head.String(e.Object);
            head.Byte((byte)e.Kind);
            head.Bool(stored[i].Deflated);
            // An offset beyond the uint range throws OverflowException here rather than wrapping
            // to a wrong position.
            head.UInt(checked((uint)offset));
            head.UInt((uint)stored[i].Bytes.Length);
            head.UInt((uint)e.Payload.Length);
            offset += stored[i].Bytes.Length;
        }
        foreach (var s in stored)
        {
            head.Raw(s.Bytes);
        }
        return head.ToArray();
    }

    private static byte[] DeflateBytes(byte[] data)
    {
        using var output = new MemoryStream();
        // Disposing the deflater writes its last block, so it has to close before output is read;
        // leaveOpen keeps output usable after that.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }
        return output.ToArray();
    }
}
