using System.IO.Compression;

namespace Kelvarn.Engine.Content;

/// <summary>
/// Reads the header and table of contents of a bundle file and hands out its payloads. Every length and offset is
/// checked against the file: a damaged or hostile file gives null (or a <see cref="BundleFormatException"/> from
/// <see cref="Payload"/>), never another exception or an allocation beyond what the file can justify.
/// </summary>
public sealed class BundleReader
{
    private readonly byte[] _file;

    private BundleReader(byte[] file, string bundleName, BundleEntry[] entries)
    {
        _file = file;
        BundleName = bundleName;
        Entries = entries;
    }

    public string BundleName { get; }

    /// <summary>Bytes in the whole file: what the objects it may make are measured against.</summary>
    public int FileLength => _file.Length;

    /// <summary>The entries in stored order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The table of contents of <paramref name="file"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static BundleReader? TryRead(byte[] file, out string? error)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            var r = new PayloadReader(file);
            if (file.Length < 8 || !file.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
            {
                throw new BundleFormatException("not a bundle file");
            }
            r.Int();
            var version = r.UShort();
            if (version != BundleFormat.Version)
            {
                throw new BundleFormatException("bundle version " + version + " is not supported");
            }
            r.UShort();
            var name = r.String();
            if (name.Length == 0)
            {
                throw new BundleFormatException("bundle without name");
            }
            var entries = new BundleEntry[r.Count(22)];
            for (var i = 0; i < entries.Length; i++)
            {
                entries[i] = ReadEntry(r);
            }
            var tocEnd = r.Position;
            foreach (var e in entries)
            {
                if (e.Offset < tocEnd || e.StoredLength > file.Length - e.Offset)
                {
                    throw new BundleFormatException("payload of " + e.AssetName + " outside the file");
                }
            }
            error = null;
            return new BundleReader(file, name, entries);
        }
        catch (BundleFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static BundleEntry ReadEntry(PayloadReader r)
    {
        var asset = r.String();
        var obj = r.String();
        var kind = (AssetKind)r.Byte();
        if (!Enum.IsDefined(kind))
        {
            throw new BundleFormatException("unknown asset kind " + (int)kind);
        }
        var deflated = r.Bool();
        var offset = r.UInt();
        var stored = r.UInt();
        var raw = r.UInt();
        if (offset > int.MaxValue || stored > int.MaxValue || raw > int.MaxValue)
        {
            throw new BundleFormatException("entry lengths out of range");
        }
        if (deflated ? raw > Math.Min((long)stored * BundleFormat.MaxInflateRatio, BundleFormat.MaxInflatedLength) : raw != stored)
        {
            throw new BundleFormatException("entry lengths of " + asset + " do not agree");
        }
        return new BundleEntry(asset, obj, kind, deflated, (int)offset, (int)stored, (int)raw);
    }

    /// <summary>The payload bytes of an entry, inflated when stored compressed.</summary>
    public byte[] Payload(BundleEntry entry)
    {
        if (!entry.Deflated)
        {
            return _file.AsSpan(entry.Offset, entry.StoredLength).ToArray();
        }
        // Grown as the data really inflates: a length field alone never buys a large buffer.
        using var output = new MemoryStream(Math.Min(entry.RawLength, Math.Max(entry.StoredLength, 1) * 4));
        var chunk = new byte[Math.Min(entry.RawLength + 1, 64 * 1024)];
        try
        {
            using var input = new DeflateStream(new MemoryStream(_file, entry.Offset, entry.StoredLength, writable: false), CompressionMode.Decompress);
            int n;
            while ((n = input.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + n > entry.RawLength)
                {
                    throw new BundleFormatException("compressed payload of " + entry.AssetName + " is longer than stored");
                }
                output.Write(chunk, 0, n);
            }
        }
        catch (InvalidDataException)
        {
            throw new BundleFormatException("compressed payload of " + entry.AssetName + " is damaged");
        }
        if (output.Length != entry.RawLength)
        {
            throw new BundleFormatException("compressed payload of " + entry.AssetName + " has the wrong length");
        }
        return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
    }

    /// <summary>A reader over an entry's payload.</summary>
    public PayloadReader Open(BundleEntry entry) => new(Payload(entry));
}
