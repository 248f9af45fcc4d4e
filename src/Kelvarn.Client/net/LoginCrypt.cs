using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kelvarn;

/// <summary>
/// Cryptographic primitives of the login server protocol and the logic server handshake.
/// Byte strings travel in texts holding two bytes per character, low byte first
/// (<see cref="GetUniocdeBytes"/>, <see cref="GetUnicodeString"/>); ordinary texts enter as ASCII.
/// Keys, secrets and challenges pass through here at run time only: nothing here logs a value.
/// </summary>
public static class LoginCrypt
{
    /// <summary>Prime modulus of the key exchange, 2^64 - 59.</summary>
    public const ulong P = 0xFFFFFFFFFFFFFFC5UL;

    public const int DES_BLOCK = 8;

    private const ulong Generator = 5;

    private static readonly uint[] k =
    {
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    };

    private static readonly int[] r =
    {
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    };

    /// <summary>Standard Base64 (with "=" padding) of a byte string.</summary>
    public static string base64encode(string bytes) => Convert.ToBase64String(GetUniocdeBytes(bytes));

    /// <summary>The byte string of standard Base64 text; null (and a logged error) for text that is not Base64.</summary>
    public static string? base64decode(string? text)
    {
        if (text == null)
        {
            return null;
        }
        try
        {
            return GetUnicodeString(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            // The text may carry a login value: its length only.
            LogHelper.Error("base64decode: invalid Base64 text of length " + text.Length);
            return null;
        }
    }

    /// <summary>A fresh private key of 8 bytes from the secure random source; never 0.</summary>
    public static string randomkey()
    {
        Span<byte> key = stackalloc byte[8];
        RandomNumberGenerator.Fill(key);
        byte x = 0;
        foreach (var b in key)
        {
            x ^= b;
        }
        if (x == 0)
        {
            key[0] |= 1;
        }
        return GetUnicodeString(key);
    }

    /// <summary>The public value 5^x mod P of the private key x; null for a missing, wrong-sized or zero key.</summary>
    public static string? dhexchange(string? key)
    {
        if (!TryReadValue(key, out var x) || x == 0)
        {
            return null;
        }
        return FromUInt64(powmodp(Generator, x));
    }

    /// <summary>The shared secret X^Y mod P of the peer's public value and the own private key.</summary>
    public static string? dhsecret(string? xKey, string? yKey)
    {
        if (!TryReadValue(xKey, out var x) || !TryReadValue(yKey, out var y) || x == 0 || y == 0)
        {
            return null;
        }
        return FromUInt64(powmodp(x, y));
    }

    /// <summary>The 8-byte keyed hash of two 8-byte values; null when either is not 8 bytes.</summary>
    public static string? hmac64(string? challenge, string? secret)
    {
        if (!TryReadBytes(challenge, out var x) || !TryReadBytes(secret, out var y))
        {
            LogHelper.Error("hmac64: both values must be 8 bytes");
            return null;
        }
        return GetUnicodeString(Hmac64(x, y));
    }

    /// <summary>The 8-byte hash of a text's ASCII bytes.</summary>
    public static string hashkey(string? text) => GetUnicodeString(HashKey(Encoding.ASCII.GetBytes(text ?? string.Empty)));

    /// <summary>DES of the text's ASCII bytes under an 8-byte key with bit padding; null for a missing or wrong-sized key.</summary>
    public static string? desencode(string? secret, string? text)
    {
        if (!TryReadBytes(secret, out var key))
        {
            return null;
        }
        return GetUnicodeString(DesEncode(key, Encoding.ASCII.GetBytes(text ?? string.Empty)));
    }

    /// <summary>Lower-case hexadecimal of a byte string, two digits per byte.</summary>
    public static string hexencode(string bytes) => Convert.ToHexStringLower(GetUniocdeBytes(bytes));

    /// <summary>The bytes of a byte-string text: each character gives its low byte, then its high byte.</summary>
    public static byte[] GetUniocdeBytes(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Array.Empty<byte>();
        }
        // By hand: an encoder would replace lone surrogates, and any byte pair must survive.
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return bytes;
    }

    /// <summary>The byte-string text of bytes, two bytes per character, low byte first; a trailing odd byte is dropped.</summary>
    public static string GetUnicodeString(ReadOnlySpan<byte> bytes)
    {
        var chars = new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)(bytes[2 * i] | (bytes[2 * i + 1] << 8));
        }
        return new string(chars);
    }

    public static string GetUnicodeString(byte[] bytes) => GetUnicodeString(bytes.AsSpan());

    internal static ulong mul_mod_p(ulong a, ulong b)
    {
        ulong m = 0;
        while (b != 0)
        {
            if ((b & 1) != 0)
            {
                var t = P - a;
                m = m >= t ? m - t : m + a;
            }
            a = a >= P - a ? a - (P - a) : a << 1;
            b >>= 1;
        }
        return m;
    }

    internal static ulong pow_mod_p(ulong a, ulong b)
    {
        if (b == 1)
        {
            return a;
        }
        var t = pow_mod_p(a, b >> 1);
        t = mul_mod_p(t, t);
        if ((b & 1) != 0)
        {
            t = mul_mod_p(t, a);
        }
        return t;
    }

    internal static ulong powmodp(ulong a, ulong b)
    {
        if (a > P)
        {
            a -= P;
        }
        return pow_mod_p(a, b);
    }

    internal static byte[] Hmac64(ReadOnlySpan<byte> challenge, ReadOnlySpan<byte> secret)
    {
        var x0 = BinaryPrimitives.ReadUInt32LittleEndian(challenge);
        var x1 = BinaryPrimitives.ReadUInt32LittleEndian(challenge[4..]);
        var y0 = BinaryPrimitives.ReadUInt32LittleEndian(secret);
        var y1 = BinaryPrimitives.ReadUInt32LittleEndian(secret[4..]);
        Span<uint> w = stackalloc uint[16];
        for (var i = 0; i < 16; i += 4)
        {
            w[i] = x1;
            w[i + 1] = x0;
            w[i + 2] = y1;
            w[i + 3] = y0;
        }
        uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;
        for (var i = 0; i < 64; i++)
        {
            uint f;
            int g;
            if (i < 16)
            {
                f = (b & c) | (~b & d);
                g = i;
            }
            else if (i < 32)
            {
                f = (d & b) | (~d & c);
                g = (5 * i + 1) % 16;
            }
            else if (i < 48)
            {
                f = b ^ c ^ d;
                g = (3 * i + 5) % 16;
            }
            else
            {
                f = c ^ (b | ~d);
                g = 7 * i % 16;
            }
            var t = d;
            d = c;
            c = b;
            b += BitOperations.RotateLeft(a + f + k[i] + w[g], r[i]);
            a = t;
        }
        var result = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(result, c ^ d);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), a ^ b);
        return result;
    }

    internal static byte[] HashKey(ReadOnlySpan<byte> text)
    {
        uint djb = 5381;
        uint js = 1315423911;
        foreach (var ch in text)
        {
            djb = djb * 33 + ch;
            js ^= (js << 5) + ch + (js >> 2);
        }
        var result = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(result, djb);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), js);
        return result;
    }

    internal static byte[] DesEncode(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data)
    {
        var des = new DesCipher(key);
        var whole = data.Length & ~(DES_BLOCK - 1);
        var output = new byte[whole + DES_BLOCK];
        for (var offset = 0; offset < whole; offset += DES_BLOCK)
        {
            des.EncryptBlock(data.Slice(offset, DES_BLOCK), output.AsSpan(offset, DES_BLOCK));
        }
        // Bit padding: the tail, then 0x80, then zeros; a whole last block gets a block of its own.
        Span<byte> last = stackalloc byte[DES_BLOCK];
        last.Clear();
        var tail = data[whole..];
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        des.EncryptBlock(last, output.AsSpan(whole, DES_BLOCK));
        return output;
    }

    private static bool TryReadBytes(string? value, out byte[] bytes)
    {
        bytes = GetUniocdeBytes(value);
        return value != null && bytes.Length == 8;
    }

    private static bool TryReadValue(string? value, out ulong number)
    {
        number = 0;
        if (!TryReadBytes(value, out var bytes))
        {
            return false;
        }
        number = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
        return true;
    }

    private static string FromUInt64(ulong value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        return GetUnicodeString(bytes);
    }
}
