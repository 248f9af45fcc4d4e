/*
 * Encrypts and decrypts byte arrays through static calls, each of which builds a private instance
 * holding four key words, so no state outlives a call. EncryptCore lays out header, fill, salt,
 * data and tail, then chains each block with the previous ciphertext and the previous cipher
 * input. DecryptCore undoes that chain, checks the layout and cuts the data out. Encipher and
 * Decipher handle one block and must stay exact inverses.
 */
using System.Buffers.Binary;

namespace QQGameMsg;

/// <summary>
/// The launcher's message cipher: a 16-round TEA block on big-endian words, chained over 8-byte blocks with a
/// length header, fill and salt in front and a zero tail. The peer decrypts bit for bit, so nothing here may change.
/// </summary>
public sealed class Crypter
{
    private const uint DELTA = 0x9E3779B9;
    private const int ROUNDS = 16;
    private const byte FILL = 0x4F;
    private const int SALT = 2;
    private const int TAIL = 7;

    private readonly uint[] key = new uint[4];

    private Crypter(byte[]? k)
    {
        if (k == null)
        {
            throw new CrypterException("key is null.");
        }
        // A longer key is accepted, but only its first 16 bytes are read.
        if (k.Length < 16)
        {
            throw new CrypterException("key is not 16 bytes.");
        }
        for (var i = 0; i < 4; i++)
        {
            key[i] = BinaryPrimitives.ReadUInt32BigEndian(k.AsSpan(i * 4, 4));
        }
    }

    public static byte[] Encrypt(byte[] input, byte[]? key) => Encrypt(input, 0, input.Length, key);

    public static byte[] Encrypt(byte[] input, int offset, int len, byte[]? key) => new Crypter(key).EncryptCore(input.AsSpan(offset, len));

    public static byte[] Decrypt(byte[] input, byte[]? key) => Decrypt(input, 0, input.Length, key);

    public static byte[] Decrypt(byte[] input, int offset, int len, byte[]? key) => new Crypter(key).DecryptCore(input.AsSpan(offset, len));

    public static byte[] Encrypt0(byte[] input, byte[]? key) => Encrypt(input, key);

    public static byte[] Decrypt0(byte[] input, byte[]? key) => Decrypt(input, key);

    private byte[] EncryptCore(ReadOnlySpan<byte> input)
    {
        var fill = (input.Length + 10) % 8;
        // Pads the total to a multiple of 8. For 5 input bytes, 15 % 8 = 7 gives fill 1 and 16
        // bytes in all: 1 header, 1 fill, 2 salt, 5 data, 7 tail. Empty input gives fill 6, also
        // 16 bytes.
        if (fill != 0)
        {
            fill = 8 - fill;
        }
        var plain = new byte[input.Length + fill + 10];
        // The low three bits of 0x48 are zero, so they can carry the fill count: fill 1 gives
        // 0x49, and DecryptCore reads it back with & 7.
        plain[0] = (byte)(0x48 | fill);
        plain.AsSpan(1, fill + SALT).Fill(FILL);
        input.CopyTo(plain.AsSpan(1 + fill + SALT));

        var output = new byte[plain.Length];
        // Both chain buffers must be zero for the first block, because DecryptCore deciphers that
        // block without any chaining.
        Span<byte> prePlain = stackalloc byte[8];
        Span<byte> preCrypt = stackalloc byte[8];
        Span<byte> x = stackalloc byte[8];
        for (var pos = 0; pos < plain.Length; pos += 8)
        {
            for (var i = 0; i < 8; i++)
            {
                x[i] = (byte)(plain[pos + i] ^ preCrypt[i]);
            }
            var c = output.AsSpan(pos, 8);
            Encipher(x, c);
            for (var i = 0; i < 8; i++)
            {
                c[i] ^= prePlain[i];
            }
            x.CopyTo(prePlain);
            c.CopyTo(preCrypt);
        }
        return output;
    }

    private byte[] DecryptCore(ReadOnlySpan<byte> input)
    {
        // Even empty input encrypts to two blocks, so anything under 16 bytes cannot be a message.
        if (input.Length < 16 || input.Length % 8 != 0)
        {
            throw new CrypterException("len is not correct.");
        }
        var plain = new byte[input.Length];
        Span<byte> prevX = stackalloc byte[8];
        Span<byte> x = stackalloc byte[8];
        Span<byte> block = stackalloc byte[8];
        // The first block has no predecessor, so it stays outside the loop; its result also gives
        // the fill count needed to size the data.
        Decipher(input[..8], prevX);
        prevX.CopyTo(plain);
        var fill = plain[0] & 7;
        // Can go negative only at 16 bytes with fill 7: 16 - 7 - 10 = -1.
        var count = input.Length - fill - 10;
        if (count < 0)
        {
            throw new CrypterException("count is not correct");
        }
        for (var pos = 8; pos < input.Length; pos += 8)
        {
            for (var i = 0; i < 8; i++)
            {
                block[i] = (byte)(input[pos + i] ^ prevX[i]);
            }
            Decipher(block, x);
            for (var i = 0; i < 8; i++)
            {
                plain[pos + i] = (byte)(x[i] ^ input[pos - 8 + i]);
            }
            x.CopyTo(prevX);
        }
        // Nonzero tail bytes, as a wrong key would normally produce, end in an exception before
        // any data is returned.
        for (var i = plain.Length - TAIL; i < plain.Length; i++)
        {
            if (plain[i] != 0)
            {
                throw new CrypterException("tail is not filled correct.");
            }
        }
        return plain.AsSpan(1 + fill + SALT, count).ToArray();
    }

    private void Encipher(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        var y = BinaryPrimitives.ReadUInt32BigEndian(src);
        var z = BinaryPrimitives.ReadUInt32BigEndian(src[4..]);
        uint sum = 0;
        for (var i = 0; i < ROUNDS; i++)
        {
            sum += DELTA;
            y += ((z << 4) + key[0]) ^ (z + sum) ^ ((z >> 5) + key[1]);
            z += ((y << 4) + key[2]) ^ (y + sum) ^ ((y >> 5) + key[3]);
        }
        BinaryPrimitives.WriteUInt32BigEndian(dst, y);
        BinaryPrimitives.WriteUInt32BigEndian(dst[4..], z);
    }

    private void Decipher(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        var y = BinaryPrimitives.ReadUInt32BigEndian(src);
        var z = BinaryPrimitives.ReadUInt32BigEndian(src[4..]);
        // Starts from the sum Encipher ends with, cut to 32 bits: 0xE3779B90. The constant product
        // overflows, so it would not compile without unchecked.
        var sum = unchecked(DELTA * ROUNDS);
        for (var i = 0; i < ROUNDS; i++)
        {
            // Runs the round backwards: z before y, and the sum lowered only after both.
            z -= ((y << 4) + key[2]) ^ (y + sum) ^ ((y >> 5) + key[3]);
            y -= ((z << 4) + key[0]) ^ (z + sum) ^ ((z >> 5) + key[1]);
            sum -= DELTA;
        }
        BinaryPrimitives.WriteUInt32BigEndian(dst, y);
        BinaryPrimitives.WriteUInt32BigEndian(dst[4..], z);
    }
}
