/*
 * Turns named values into UTF-8 text lines and parses them back, with one cursor, m_nPos, moving
 * over one growing byte array. Writers build a line from WriteHeader, push_string pieces and a
 * CRLF, which PushBytes appends at the cursor. Readers step over the name with readHeadstring,
 * then take values one at a time with readString, which collects bytes in a scratch buffer and
 * sets m_bEndLine. Names are not compared with the requested ones, so values must be read in the
 * order they were written. Text that is no number reads as 0 instead of raising.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Buffer of the text archive: every value is one line "name:value\r\n". ',' and ';' inside values are escaped
/// with '\', so composite values can use them as separators.
/// </summary>
public sealed class CSerialzieTextStream : IArchiveBuffer
{
    /// <summary>
    /// Null until the first growth unless a constructor fills it; its length is a capacity, and
    /// only the first m_nSize bytes are content.
    /// </summary>
    private byte[]? m_pData;
    private int m_nSize;
    private int m_nSizeMax;
    private int m_nPos;
    private SerializeType m_arType;
    private bool m_bLittleByte;
    private bool m_bEndLine;
    /// <summary>
    /// Scratch bytes of the name or value being read. It is reused by each read, so get_temp must
    /// run before the next clear_temp.
    /// </summary>
    private byte[] m_pTempString = new byte[32];
    private int m_nStringLen;
    private int m_nStringMaxLen = 32;

    public CSerialzieTextStream(SerializeType arType)
    {
        m_arType = arType;
        m_bLittleByte = BitConverter.IsLittleEndian;
    }

    /// <summary>
    /// Copies the bytes, so the caller's array is not touched later. A negative size counts as 0,
    /// and if the buffer is null or shorter than nBufSize, the rest stays zero bytes that still
    /// count as content.
    /// </summary>
    public CSerialzieTextStream(SerializeType arType, byte[]? buffer, int nBufSize)
    {
        m_arType = arType;
        m_bLittleByte = BitConverter.IsLittleEndian;
        nBufSize = Math.Max(0, nBufSize);
        m_pData = new byte[nBufSize];
        if (buffer != null)
        {
            Array.Copy(buffer, m_pData, Math.Min(nBufSize, buffer.Length));
        }
        m_nSize = nBufSize;
        m_nSizeMax = nBufSize;
    }

    public bool IsLittleByte => m_bLittleByte;

    /// <summary>The value read last ended its line.</summary>
    public bool IsEndLine => m_bEndLine;

    /// <summary>
    /// The array may be longer than its content, so callers must pair it with GetBufferSize.
    /// </summary>
    public byte[] GetBuffer() => m_pData ?? Array.Empty<byte>();

    public int GetBufferSize() => m_nSize;

    public bool CanRead => m_arType == SerializeType.read;

    public bool CanSeek => true;

    public bool CanWrite => m_arType != SerializeType.read;

    /// <summary>
    /// Rewinds the cursor and forgets the content but keeps the array, so the next writes reuse its
    /// capacity.
    /// </summary>
    public void Flush()
    {
        m_nPos = 0;
        m_nSize = 0;
    }

    public void reserve(int nSizeMax)
    {
        if (m_nSizeMax >= nSizeMax)
        {
            return;
        }
        m_pData = ArchiveGrowth.Resize(m_pData, m_nSize, nSizeMax);
        m_nSizeMax = nSizeMax;
    }

    public void auto_grow(int nGrowSize)
    {
        var size = ArchiveGrowth.Needed(m_nPos, nGrowSize, m_nSizeMax);
        if (size > 0)
        {
            reserve(size);
        }
    }

    // ---- collected bytes ----

    public void clear_temp() => m_nStringLen = 0;

    public void push_temp(byte ch)
    {
        if (m_nStringLen >= m_nStringMaxLen)
        {
            // Grows by half, so 32 goes to 48 and then 72, which keeps the number of copies low
            // for long values.
            m_nStringMaxLen = m_nStringMaxLen * 3 / 2;
            Array.Resize(ref m_pTempString, m_nStringMaxLen);
        }
        m_pTempString[m_nStringLen++] = ch;
    }

    /// <summary>
    /// Cuts trailing spaces, so "ab  " gives "ab" and a run of spaces gives an empty string.
    /// Decoding waits until the whole value is collected because a UTF-8 character can span several
    /// bytes.
    /// </summary>
    public string get_temp()
    {
        var len = m_nStringLen;
        while (len > 0 && m_pTempString[len - 1] == (byte)' ')
        {
            len--;
        }
        return len == 0 ? string.Empty : Encoding.UTF8.GetString(m_pTempString, 0, len);
    }

    // ---- writing ----

    private void PushBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            return;
        }
        auto_grow(bytes.Length);
        // m_pData must be fetched after auto_grow, which may have replaced the array with a longer
        // one.
        bytes.CopyTo(m_pData.AsSpan(m_nPos));
        m_nPos += bytes.Length;
        if (m_nPos > m_nSize)
        {
            m_nSize = m_nPos;
        }
    }

    /// <summary>
    /// Stores one byte per character and escapes nothing, so names must be ASCII and must not
    /// contain ':', which ends the name on reading.
    /// </summary>
    public void WriteHeader(string strHeader)
    {
        var bytes = new byte[strHeader.Length + 1];
        for (var i = 0; i < strHeader.Length; i++)
        {
            bytes[i] = (byte)strHeader[i];
        }
        bytes[^1] = (byte)':';
        PushBytes(bytes);
    }

    /// <summary>
    /// bCheck is true for values and false for separators and line ends, which must stay bare to be
    /// recognised. With it, "a,b;c" is stored as "a\,b\;c".
    /// </summary>
    public void push_string(string? strValue, bool bCheck)
    {
        if (string.IsNullOrEmpty(strValue))
        {
            return;
        }
        if (bCheck && (strValue.Contains(',') || strValue.Contains(';')))
        {
            strValue = strValue.Replace(",", "\\,").Replace(";", "\\;");
        }
        PushBytes(Encoding.UTF8.GetBytes(strValue));
    }

    public void WriteString(string? strValue, string strTab)
    {
        push_string(strValue, true);
        push_string(strTab, false);
    }

    /// <summary>
    /// Puts a comma between parts but none after the last, so three parts give "pos:1,2,3\r\n".
    /// With no parts the line is just the name and ':', which still keeps its place in the reading
    /// order.
    /// </summary>
    private void WriteLine(string szName, params string[] parts)
    {
        WriteHeader(szName);
        for (var i = 0; i < parts.Length; i++)
        {
            WriteString(parts[i], i + 1 < parts.Length ? "," : string.Empty);
        }
        push_string("\r\n", false);
    }

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point. A decimal comma would be escaped, come
    /// back as part of the number and fail in float_parse, giving 0.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    public void WriteValue(string szName, bool value) => WriteLine(szName, value ? "True" : "False");

    public void WriteValue(string szName, int value) => WriteLine(szName, value.ToString(CultureInfo.InvariantCulture));

    public void WriteValue(string szName, float value) => WriteLine(szName, Num(value));

    public void WriteValue(string szName, double value) => WriteLine(szName, Num(value));

    public void WriteValue(string szName, string? value) => WriteLine(szName, value ?? string.Empty);

    public void WriteValue(string szName, Vector3 value) => WriteLine(szName, Num(value.x), Num(value.y), Num(value.z));

    /// <summary>
    /// Ends with ';' after w, as in "rot:0,0,0,1;". The fourth readString stops at that ';', and
    /// the next readHeadstring swallows the leftover line end along with the name, whose text the
    /// readers ignore.
    /// </summary>
    public void WriteValue(string szName, Quaternion value)
    {
        WriteHeader(szName);
        WriteString(Num(value.x), ",");
        WriteString(Num(value.y), ",");
        WriteString(Num(value.z), ",");
        WriteString(Num(value.w), ";");
        push_string("\r\n", false);
    }

    public void WriteValue(string szName, Rect value) => WriteLine(szName, Num(value.XMin), Num(value.YMin), Num(value.XMax), Num(value.YMax));

    /// <summary>
    /// Min comes first, then ';', then max. The reader treats ';' like ',', so it can take all six
    /// numbers in one run.
    /// </summary>
    public void WriteValue(string szName, Bounds value)
    {
        WriteHeader(szName);
        var min = value.Min;
        var max = value.Max;
        WriteString(Num(min.x), ",");
        WriteString(Num(min.y), ",");
        WriteString(Num(min.z), ";");
        WriteString(Num(max.x), ",");
        WriteString(Num(max.y), ",");
        WriteString(Num(max.z), string.Empty);
        push_string("\r\n", false);
    }

    /// <summary>
    /// Null and empty arrays both give a line without values, which loads as an empty array, so
    /// null does not survive a round trip.
    /// </summary>
    public void WriteArray(string szName, int[]? aValue) =>
        WriteLine(szName, aValue == null ? Array.Empty<string>() : Array.ConvertAll(aValue, v => v.ToString(CultureInfo.InvariantCulture)));

    public void WriteArray(string szName, string?[]? aValue) =>
        WriteLine(szName, aValue == null ? Array.Empty<string>() : Array.ConvertAll(aValue, v => v ?? string.Empty));

    // ---- reading ----

    private bool AtEnd => m_pData == null || m_nPos >= m_nSize;

    /// <summary>
    /// Consumes everything up to and including the first ':'. Without one it runs to the end of the
    /// buffer, and later reads return empty text.
    /// </summary>
    public string readHeadstring()
    {
        m_bEndLine = false;
        clear_temp();
        while (!AtEnd && (m_pData![m_nPos] == (byte)' ' || m_pData[m_nPos] == (byte)'\t'))
        {
            m_nPos++;
        }
        while (!AtEnd)
        {
            var b = m_pData![m_nPos++];
            if (b == (byte)':')
            {
                break;
            }
            push_temp(b);
        }
        return get_temp();
    }

    /// <summary>
    /// Collects one value and consumes the separator or line end that closes it. Tabs are dropped
    /// and leading spaces skipped, so "  ab , c" gives "ab" and then "c". At the end of the buffer
    /// it returns what it has, possibly an empty string.
    /// </summary>
    public string readString()
    {
        m_bEndLine = false;
        clear_temp();
        while (!AtEnd)
        {
            var b = m_pData![m_nPos];
            if (b == (byte)'\t')
            {
                m_nPos++;
                continue;
            }
            if (b == (byte)' ' && m_nStringLen == 0)
            {
                m_nPos++;
                continue;
            }
            // Tested before the separators, so the byte after '\' is taken as plain text and
            // "a\,b" gives "a,b". A '\' that is the last byte is dropped.
            if (b == (byte)'\\')
            {
                m_nPos++;
                if (!AtEnd)
                {
                    push_temp(m_pData[m_nPos++]);
                }
                continue;
            }
            // Two slashes start a comment; a single one is an ordinary character.
            if (b == (byte)'/' && m_nPos + 1 < m_nSize && m_pData[m_nPos + 1] == (byte)'/')
            {
                SkipComment();
                if (AtEnd)
                {
                    break;
                }
                // The first byte of the next line goes through the value rules below.
                b = m_pData[m_nPos];
                if (b == (byte)'\r' || b == (byte)'\n' || b == (byte)',' || b == (byte)';')
                {
                    if (EndsValue(b))
                    {
                        break;
                    }
                    continue;
                }
                push_temp(b);
                m_nPos++;
                continue;
            }
            if (EndsValue(b))
            {
                break;
            }
            // EndsValue has already stepped over a separator that had no text before it. Falling
            // through would store that separator and skip the byte after it.
            if (b == (byte)',' || b == (byte)';')
            {
                continue;
            }
            push_temp(b);
            m_nPos++;
        }
        return get_temp();
    }

    /// <summary>Consumes a line end or separator at the cursor; true when it ends the value.</summary>
    private bool EndsValue(byte b)
    {
        // CR, LF and CRLF each count as one line end; taking only the CR of a pair would make the
        // LF look like a second, empty line.
        if (b == (byte)'\r')
        {
            m_nPos++;
            if (!AtEnd && m_pData![m_nPos] == (byte)'\n')
            {
                m_nPos++;
            }
            m_bEndLine = true;
            return true;
        }
        if (b == (byte)'\n')
        {
            m_nPos++;
            m_bEndLine = true;
            return true;
        }
        // A separator is consumed in either case but ends the value only when something was
        // collected, so ",5" gives "5", and "a,,b" gives two values, not three.
        if (b == (byte)',' || b == (byte)';')
        {
            m_nPos++;
            return m_nStringLen > 0;
        }
        return false;
    }

    /// <summary>
    /// Starts on the first slash and takes the line end too without setting m_bEndLine, so
    /// readString carries on with the next line.
    /// </summary>
    private void SkipComment()
    {
        while (!AtEnd)
        {
            var b = m_pData![m_nPos++];
            if (b == (byte)'\r')
            {
                if (!AtEnd && m_pData[m_nPos] == (byte)'\n')
                {
                    m_nPos++;
                }
                return;
            }
            if (b == (byte)'\n')
            {
                return;
            }
        }
    }

    /// <summary>
    /// Counts unescaped separators up to the line end on a local position, leaving the cursor
    /// alone. It counts separators, not values: "1,2,3" gives 2 and "0,0,0,1;" gives 4.
    /// </summary>
    public int countValue()
    {
        var count = 0;
        var pos = m_nPos;
        while (m_pData != null && pos < m_nSize)
        {
            var b = m_pData[pos];
            if (b == (byte)'\\')
            {
                // Skips the escaped byte as well, so "\," is not counted. This may step past the
                // end, which the loop condition catches.
                pos += 2;
                continue;
            }
            if (b == (byte)'/' && pos + 1 < m_nSize && m_pData[pos + 1] == (byte)'/')
            {
                while (pos < m_nSize && m_pData[pos] != (byte)'\r' && m_pData[pos] != (byte)'\n')
                {
                    pos++;
                }
                if (pos < m_nSize && m_pData[pos] == (byte)'\r')
                {
                    pos++;
                }
                if (pos < m_nSize && m_pData[pos] == (byte)'\n')
                {
                    pos++;
                }
                continue;
            }
            if (b == (byte)'\r' || b == (byte)'\n')
            {
                break;
            }
            if (b == (byte)',' || b == (byte)';')
            {
                count++;
            }
            pos++;
        }
        return count;
    }

    /// <summary>
    /// nDef is used only for null or empty text. Other text that does not parse gives 0, including
    /// "1.5" and numbers too large for an int, so StringToInt("abc", 5) is 0.
    /// </summary>
    public static int StringToInt(string? szName, int nDef)
    {
        if (string.IsNullOrEmpty(szName))
        {
            return nDef;
        }
        return int.TryParse(szName.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public static float float_parse(string? szName) =>
        !string.IsNullOrEmpty(szName) && float.TryParse(szName, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    public static double double_parse(string? szName) =>
        !string.IsNullOrEmpty(szName) && double.TryParse(szName, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;

    /// <summary>
    /// Accepts the words in any case, then falls back to a number: "2" is true, while "0", empty
    /// text and unknown words are false.
    /// </summary>
    private static bool ParseBool(string text)
    {
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return StringToInt(text, 0) != 0;
    }

    /// <summary>
    /// The name must be consumed first to bring the cursor to the value. Its text is dropped, which
    /// is why the szName arguments of the ReadValue overloads have no effect.
    /// </summary>
    private string ReadNamedValue()
    {
        readHeadstring();
        return readString();
    }

    public void ReadValue(string szName, ref bool value) => value = ParseBool(ReadNamedValue());

    /// <summary>
    /// Parsed as an int and then narrowed; in C#'s default unchecked context only the low eight
    /// bits stay, so 300 becomes 44.
    /// </summary>
    public void ReadValue(string szName, ref byte value) => value = (byte)StringToInt(ReadNamedValue(), 0);

    public void ReadValue(string szName, ref short value) => value = (short)StringToInt(ReadNamedValue(), 0);

    public void ReadValue(string szName, ref int value) => value = StringToInt(ReadNamedValue(), 0);

    public void ReadValue(string szName, ref float value) => value = float_parse(ReadNamedValue());

    public void ReadValue(string szName, ref double value) => value = double_parse(ReadNamedValue());

    public void ReadValue(string szName, ref string value) => value = ReadNamedValue();

    /// <summary>
    /// The line must hold at least count values. On a shorter one readString carries on into the
    /// next line and uses it up; surplus values are swallowed by the next readHeadstring.
    /// </summary>
    private float[] ReadFloats(int count)
    {
        readHeadstring();
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = float_parse(readString());
        }
        return values;
    }

    public void ReadValue(string szName, ref Vector3 value)
    {
        var f = ReadFloats(3);
        value = new Vector3(f[0], f[1], f[2]);
    }

    public void ReadValue(string szName, ref Quaternion value)
    {
        var f = ReadFloats(4);
        value = new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public void ReadValue(string szName, ref Rect value)
    {
        var f = ReadFloats(4);
        value.XMin = f[0];
        value.YMin = f[1];
        value.XMax = f[2];
        value.YMax = f[3];
    }

    public void ReadValue(string szName, ref Bounds value)
    {
        var f = ReadFloats(6);
        value.SetMinMax(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
    }

    /// <summary>
    /// Reads until a value closes its line. For "ids:4,5" the comma ends "4", then the line end
    /// ends "5" and sets m_bEndLine. Empty values are left out of the list.
    /// </summary>
    private List<string> ReadLineValues()
    {
        readHeadstring();
        var values = new List<string>();
        while (!AtEnd)
        {
            var start = m_nPos;
            var v = readString();
            if (v.Length > 0)
            {
                values.Add(v);
            }
            // The position test ends the loop if readString did not advance, so it cannot spin
            // forever.
            if (m_bEndLine || m_nPos == start)
            {
                break;
            }
        }
        return values;
    }

    /// <summary>
    /// The caller's array is replaced, not filled. Entries that are no number become 0 and keep
    /// their place.
    /// </summary>
    public void ReadArray(string szName, ref int[]? aValue) => aValue = ReadLineValues().ConvertAll(s => StringToInt(s, 0)).ToArray();

    public void ReadArray(string szName, ref string[]? aValue) => aValue = ReadLineValues().ToArray();
}
