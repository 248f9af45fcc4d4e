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
            long inflated = 0;
            foreach (var e in entries)
            {
                if (e.Offset < tocEnd || e.StoredLength > file.Length - e.Offset)
                {
                    throw new BundleFormatException("payload of " + e.AssetName + " outside the file");
                }
                inflated += e.Deflated ? e.RawLength : 0;
            }
            var bound = Math.Max(BundleFormat.MinBundleInflated, (long)file.Length * BundleFormat.MaxBundleInflateRatio);
            if (inflated > bound)
            {
                throw new BundleFormatException("payloads inflate to " + inflated + " bytes, more than " + bound + " for a file of " + file.Length);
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
        // Grown as the data really inflates, never past the stated length: a length field alone never buys a large
        // buffer, a true one costs at most one and a half times itself, and the full buffer is handed out without a copy.
        var buffer = new byte[Math.Min(entry.RawLength, Math.Max(entry.StoredLength, 1024) * 4)];
        var filled = 0;
        try
        {
            using var input = new DeflateStream(new MemoryStream(_file, entry.Offset, entry.StoredLength, writable: false), CompressionMode.Decompress);
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length == entry.RawLength)
                    {
                        Span<byte> probe = stackalloc byte[1];
                        if (input.Read(probe) > 0)
                        {
                            throw new BundleFormatException("compressed payload of " + entry.AssetName + " is longer than stored");
                        }
                        break;
                    }
                    // Doubling, but straight to the stated length once near it: the steps before sum to less than half of it.
                    Array.Resize(ref buffer, buffer.Length * 8L > entry.RawLength ? entry.RawLength : buffer.Length * 2);
                }
                var n = input.Read(buffer, filled, buffer.Length - filled);
                if (n == 0)
                {
                    break;
                }
                filled += n;
            }
        }
        catch (InvalidDataException)
        {
            throw new BundleFormatException("compressed payload of " + entry.AssetName + " is damaged");
        }
        if (filled != entry.RawLength)
        {
            throw new BundleFormatException("compressed payload of " + entry.AssetName + " has the wrong length");
        }
        return buffer;
    }

    /// <summary>A reader over an entry's payload.</summary>
    public PayloadReader Open(BundleEntry entry) => new(Payload(entry));
}
