/*
 * Appends fields to a growing memory stream through a BinaryWriter, and ToArray returns the bytes
 * so far. The stream holds bare values without tags or padding, so the order of calls is the
 * format. A change to the order or width of a field here needs the same change in PayloadReader.
 */
using System.Text;

namespace Kelvarn.Engine.Content;

/// <summary>Little-endian writer of the bundle's payload fields; the counterpart of <see cref="PayloadReader"/>.</summary>
public sealed class PayloadWriter
{
    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _writer;

    public PayloadWriter()
    {
        _writer = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);
    }

    public long Length => _stream.Length;

    public byte[] ToArray()
    {
        _writer.Flush();
        return _stream.ToArray();
    }

    public void Byte(byte value) => _writer.Write(value);

    public void Bool(bool value) => _writer.Write(value ? (byte)1 : (byte)0);

    public void Int(int value) => _writer.Write(value);

    public void UInt(uint value) => _writer.Write(value);

    public void Long(long value) => _writer.Write(value);

    public void Float(float value) => _writer.Write(value);

    public void Double(double value) => _writer.Write(value);

    /// <summary>
    /// Stored as uint; a negative count would wrap above int.MaxValue, which PayloadReader.Count
    /// refuses.
    /// </summary>
    public void Count(int count) => _writer.Write((uint)count);

    /// <summary>A UTF-8 text behind its byte length; null is written as the length 0xFFFFFFFF.</summary>
    public void String(string? value)
    {
        if (value is null)
        {
            _writer.Write(uint.MaxValue);
            return;
        }
        // The prefix counts encoded bytes, not characters: "é" is one character but is stored as
        // length 2. BinaryWriter's own string overload uses a variable-length prefix, which
        // PayloadReader does not read.
        var bytes = Encoding.UTF8.GetBytes(value);
        _writer.Write((uint)bytes.Length);
        _writer.Write(bytes);
    }

    public void Bytes(ReadOnlySpan<byte> value)
    {
        _writer.Write((uint)value.Length);
        _writer.Write(value);
    }

    /// <summary>
    /// No length is written, so the reader must know the size from elsewhere or take the remainder
    /// with Rest.
    /// </summary>
    public void Raw(ReadOnlySpan<byte> value) => _writer.Write(value);

    public void Vector2(Vector2 v)
    {
        Float(v.x);
        Float(v.y);
    }

    public void Vector3(Vector3 v)
    {
        Float(v.x);
        Float(v.y);
        Float(v.z);
    }

    public void Vector4(Vector4 v)
    {
        Float(v.x);
        Float(v.y);
        Float(v.z);
        Float(v.w);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.x);
        Float(q.y);
        Float(q.z);
        Float(q.w);
    }

    public void Color(Color c)
    {
        Float(c.r);
        Float(c.g);
        Float(c.b);
        Float(c.a);
    }

    public void Rect(Rect r)
    {
        // Stored as origin and size, not as two corners.
        Float(r.x);
        Float(r.y);
        Float(r.width);
        Float(r.height);
    }

    public void Matrix(Matrix4x4 m)
    {
        // Elements go out in the matrix's own index order, the same order in which
        // PayloadReader.Matrix fills them.
        for (var i = 0; i < 16; i++)
        {
            Float(m[i]);
        }
    }

    public void Strings(IReadOnlyCollection<string> values)
    {
        Count(values.Count);
        foreach (var v in values)
        {
            // A null element would be written as the null marker, which PayloadReader.Strings
            // rejects.
            String(v);
        }
    }
}
