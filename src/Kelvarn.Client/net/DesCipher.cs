/*
 * Encrypts and decrypts single 8-byte blocks with DES, leaving any chaining or padding to the
 * caller. The constructor turns the key into 16 round keys, and both directions then run the same
 * CryptBlock, which differs only in the order it takes those keys. Each round calls Feistel, which
 * looks up combined S-box and permutation tables built once for the class. After construction an
 * instance only reads its state, so one object can process many blocks.
 */
namespace Kelvarn;

/// <summary>
/// Single DES, encryption only, on 8-byte blocks in the standard byte order.
/// Our own implementation because the platform cipher refuses weak and semi-weak keys,
/// and the login key is whatever the key exchange produced.
/// </summary>
internal sealed class DesCipher
{
    public const int BlockSize = 8;

    /// <summary>
    /// Initial permutation. Each entry names the input bit that lands in that output position, so
    /// the first entry moves bit 58 to the top.
    /// </summary>
    private static readonly byte[] IP =
    {
        58, 50, 42, 34, 26, 18, 10, 2, 60, 52, 44, 36, 28, 20, 12, 4,
        62, 54, 46, 38, 30, 22, 14, 6, 64, 56, 48, 40, 32, 24, 16, 8,
        57, 49, 41, 33, 25, 17, 9, 1, 59, 51, 43, 35, 27, 19, 11, 3,
        61, 53, 45, 37, 29, 21, 13, 5, 63, 55, 47, 39, 31, 23, 15, 7,
    };

    /// <summary>
    /// Final permutation, the inverse of IP: IP puts input bit 1 in position 40, and the first
    /// entry here fetches bit 40 back to position 1.
    /// </summary>
    private static readonly byte[] FP =
    {
        40, 8, 48, 16, 56, 24, 64, 32, 39, 7, 47, 15, 55, 23, 63, 31,
        38, 6, 46, 14, 54, 22, 62, 30, 37, 5, 45, 13, 53, 21, 61, 29,
        36, 4, 44, 12, 52, 20, 60, 28, 35, 3, 43, 11, 51, 19, 59, 27,
        34, 2, 42, 10, 50, 18, 58, 26, 33, 1, 41, 9, 49, 17, 57, 25,
    };

    private static readonly byte[] E =
    {
        32, 1, 2, 3, 4, 5, 4, 5, 6, 7, 8, 9,
        8, 9, 10, 11, 12, 13, 12, 13, 14, 15, 16, 17,
        16, 17, 18, 19, 20, 21, 20, 21, 22, 23, 24, 25,
        24, 25, 26, 27, 28, 29, 28, 29, 30, 31, 32, 1,
    };

    private static readonly byte[] P =
    {
        16, 7, 20, 21, 29, 12, 28, 17, 1, 15, 23, 26, 5, 18, 31, 10,
        2, 8, 24, 14, 32, 27, 3, 9, 19, 13, 30, 6, 22, 11, 4, 25,
    };

    /// <summary>
    /// Picks 56 of the 64 key bits; the multiples of 8, which are the parity bits, do not appear.
    /// The first 28 entries form one half of the key state and the last 28 the other.
    /// </summary>
    private static readonly byte[] PC1 =
    {
        57, 49, 41, 33, 25, 17, 9, 1, 58, 50, 42, 34, 26, 18,
        10, 2, 59, 51, 43, 35, 27, 19, 11, 3, 60, 52, 44, 36,
        63, 55, 47, 39, 31, 23, 15, 7, 62, 54, 46, 38, 30, 22,
        14, 6, 61, 53, 45, 37, 29, 21, 13, 5, 28, 20, 12, 4,
    };

    /// <summary>
    /// Picks 48 of the 56 rotated key bits for one round key, in eight groups of six, one group per
    /// S-box.
    /// </summary>
    private static readonly byte[] PC2 =
    {
        14, 17, 11, 24, 1, 5, 3, 28, 15, 6, 21, 10,
        23, 19, 12, 4, 26, 8, 16, 7, 27, 20, 13, 2,
        41, 52, 31, 37, 47, 55, 30, 40, 51, 45, 33, 48,
        44, 49, 39, 56, 34, 53, 46, 42, 50, 36, 29, 32,
    };

    /// <summary>
    /// Left rotation applied to both key halves before each round key is taken. The steps add up to
    /// 28, a full turn.
    /// </summary>
    private static readonly byte[] Shifts = { 1, 1, 2, 2, 2, 2, 2, 2, 1, 2, 2, 2, 2, 2, 2, 1 };

    /// <summary>
    /// Each box is stored flat as 4 rows of 16 values from 0 to 15, so an entry is found at row *
    /// 16 + column.
    /// </summary>
    private static readonly byte[,] S =
    {
        {
            14, 4, 13, 1, 2, 15, 11, 8, 3, 10, 6, 12, 5, 9, 0, 7,
            0, 15, 7, 4, 14, 2, 13, 1, 10, 6, 12, 11, 9, 5, 3, 8,
            4, 1, 14, 8, 13, 6, 2, 11, 15, 12, 9, 7, 3, 10, 5, 0,
            15, 12, 8, 2, 4, 9, 1, 7, 5, 11, 3, 14, 10, 0, 6, 13,
        },
        {
            15, 1, 8, 14, 6, 11, 3, 4, 9, 7, 2, 13, 12, 0, 5, 10,
            3, 13, 4, 7, 15, 2, 8, 14, 12, 0, 1, 10, 6, 9, 11, 5,
            0, 14, 7, 11, 10, 4, 13, 1, 5, 8, 12, 6, 9, 3, 2, 15,
            13, 8, 10, 1, 3, 15, 4, 2, 11, 6, 7, 12, 0, 5, 14, 9,
        },
        {
            10, 0, 9, 14, 6, 3, 15, 5, 1, 13, 12, 7, 11, 4, 2, 8,
            13, 7, 0, 9, 3, 4, 6, 10, 2, 8, 5, 14, 12, 11, 15, 1,
            13, 6, 4, 9, 8, 15, 3, 0, 11, 1, 2, 12, 5, 10, 14, 7,
            1, 10, 13, 0, 6, 9, 8, 7, 4, 15, 14, 3, 11, 5, 2, 12,
        },
        {
            7, 13, 14, 3, 0, 6, 9, 10, 1, 2, 8, 5, 11, 12, 4, 15,
            13, 8, 11, 5, 6, 15, 0, 3, 4, 7, 2, 12, 1, 10, 14, 9,
            10, 6, 9, 0, 12, 11, 7, 13, 15, 1, 3, 14, 5, 2, 8, 4,
            3, 15, 0, 6, 10, 1, 13, 8, 9, 4, 5, 11, 12, 7, 2, 14,
        },
        {
            2, 12, 4, 1, 7, 10, 11, 6, 8, 5, 3, 15, 13, 0, 14, 9,
            14, 11, 2, 12, 4, 7, 13, 1, 5, 0, 15, 10, 3, 9, 8, 6,
            4, 2, 1, 11, 10, 13, 7, 8, 15, 9, 12, 5, 6, 3, 0, 14,
            11, 8, 12, 7, 1, 14, 2, 13, 6, 15, 0, 9, 10, 4, 5, 3,
        },
        {
            12, 1, 10, 15, 9, 2, 6, 8, 0, 13, 3, 4, 14, 7, 5, 11,
            10, 15, 4, 2, 7, 12, 9, 5, 6, 1, 13, 14, 0, 11, 3, 8,
            9, 14, 15, 5, 2, 8, 12, 3, 7, 0, 4, 10, 1, 13, 11, 6,
            4, 3, 2, 12, 9, 5, 15, 10, 11, 14, 1, 7, 6, 0, 8, 13,
        },
        {
            4, 11, 2, 14, 15, 0, 8, 13, 3, 12, 9, 7, 5, 10, 6, 1,
            13, 0, 11, 7, 4, 9, 1, 10, 14, 3, 5, 12, 2, 15, 8, 6,
            1, 4, 11, 13, 12, 3, 7, 14, 10, 15, 6, 8, 0, 5, 9, 2,
            6, 11, 13, 8, 1, 4, 10, 7, 9, 5, 0, 15, 14, 2, 3, 12,
        },
        {
            13, 2, 8, 4, 6, 15, 11, 1, 10, 9, 3, 14, 5, 0, 12, 7,
            1, 15, 13, 8, 10, 3, 7, 4, 12, 5, 6, 11, 0, 14, 9, 2,
            7, 11, 4, 1, 9, 12, 14, 2, 0, 6, 10, 13, 15, 3, 5, 8,
            2, 1, 14, 7, 4, 10, 8, 13, 15, 12, 9, 0, 3, 5, 6, 11,
        },
    };
    // S-box outputs already moved through P, one table per S-box, indexed by the 6 input bits.
    private static readonly uint[][] SB = BuildSpTables();

    /// <summary>
    /// One key per round in encryption order, each using the low 48 bits.
    /// </summary>
    private readonly ulong[] mSubKeys = new ulong[16];

    /// <summary>Derives the 16 round keys from 8 key bytes (parity bits ignored).</summary>
    public DesCipher(ReadOnlySpan<byte> key)
    {
        if (key.Length != BlockSize)
        {
            throw new ArgumentException("DES key must be 8 bytes", nameof(key));
        }
        var cd = Permute(ReadBigEndian(key), PC1, 64);
        var c = (uint)(cd >> 28) & 0x0FFFFFFF;
        var d = (uint)cd & 0x0FFFFFFF;
        for (var round = 0; round < 16; round++)
        {
            // The rotations accumulate from round to round, so the round keys must be derived in
            // this order.
            c = Rotate28(c, Shifts[round]);
            d = Rotate28(d, Shifts[round]);
            mSubKeys[round] = Permute(((ulong)c << 28) | d, PC2, 56);
        }
    }

    /// <summary>Encrypts one 8-byte block from <paramref name="input"/> into <paramref name="output"/>.</summary>
    public void EncryptBlock(ReadOnlySpan<byte> input, Span<byte> output) => CryptBlock(input, output, false);

    /// <summary>Decrypts one 8-byte block (the local login server reads tokens with it): the rounds of <see cref="EncryptBlock"/> with the round keys reversed.</summary>
    public void DecryptBlock(ReadOnlySpan<byte> input, Span<byte> output) => CryptBlock(input, output, true);

    /// <summary>
    /// Runs the 16 rounds on the first 8 bytes of input. The whole input is read before output is
    /// written, so both spans may cover the same memory; a span shorter than 8 bytes makes the
    /// indexing throw.
    /// </summary>
    private void CryptBlock(ReadOnlySpan<byte> input, Span<byte> output, bool reverseKeys)
    {
        var block = Permute(ReadBigEndian(input), IP, 64);
        var l = (uint)(block >> 32);
        var r = (uint)block;
        for (var round = 0; round < 16; round++)
        {
            // Decryption takes key 15 first and key 0 last, which undoes the encryption rounds one
            // by one without needing an inverse of Feistel.
            var next = l ^ Feistel(r, mSubKeys[reverseKeys ? 15 - round : round]);
            l = r;
            r = next;
        }
        // The halves swap once more before the final permutation.
        var result = Permute(((ulong)r << 32) | l, FP, 64);
        for (var i = 0; i < BlockSize; i++)
        {
            // Writes the most significant byte first, with shifts running from 56 down to 0, to
            // match ReadBigEndian.
            output[i] = (byte)(result >> (56 - 8 * i));
        }
    }

    private static uint Feistel(uint r, ulong subKey)
    {
        uint result = 0;
        for (var box = 0; box < 8; box++)
        {
            // Expansion: each 6-bit group is 4 bits of r with one neighbour bit on each side.
            var group = System.Numerics.BitOperations.RotateRight(r, (27 - 4 * box) & 31) & 0x3F;
            // Box 0 uses the top six bits of the 48-bit round key (shift 42) and box 7 the lowest
            // six (shift 0).
            var keyBits = (uint)(subKey >> (42 - 6 * box)) & 0x3F;
            // OR is enough to combine the boxes, because P sends the four output bits of each box
            // to positions no other box uses.
            result |= SB[box][group ^ keyBits];
        }
        return result;
    }

    /// <summary>
    /// Reads S and P, so the field initialized from it must stay below both: static initializers
    /// run in textual order, and a table declared later would still be null here.
    /// </summary>
    private static uint[][] BuildSpTables()
    {
        var tables = new uint[8][];
        for (var box = 0; box < 8; box++)
        {
            tables[box] = new uint[64];
            for (var v = 0; v < 64; v++)
            {
                // The outer two of the six bits select the row and the inner four the column. For
                // v = 27 (011011) that is row 1, column 13, which in box 0 holds 5.
                var row = ((v >> 4) & 2) | (v & 1);
                var col = (v >> 1) & 0xF;
                // Places the 4-bit output in the slot of its box, box 0 at the top of the 32 bits,
                // before P scatters it.
                var sOut = (ulong)S[box, row * 16 + col] << (28 - 4 * box);
                tables[box][v] = (uint)Permute(sOut, P, 32);
            }
        }
        return tables;
    }

    /// <summary>
    /// Checks the typed-in S table: each row must hold every value from 0 to 15 exactly once. Each
    /// value sets its own bit in seen, so a repeated value leaves a gap and the mask differs from
    /// 0xFFFF.
    /// </summary>
    internal static bool SBoxRowsArePermutations()
    {
        for (var box = 0; box < 8; box++)
        {
            for (var row = 0; row < 4; row++)
            {
                var seen = 0;
                for (var col = 0; col < 16; col++)
                {
                    seen |= 1 << S[box, row * 16 + col];
                }
                if (seen != 0xFFFF)
                {
                    return false;
                }
            }
        }
        return true;
    }

    // Bit numbers in the tables count from 1 at the most significant bit of an inBits-wide value.
    private static ulong Permute(ulong input, byte[] table, int inBits)
    {
        ulong output = 0;
        foreach (var source in table)
        {
            // Appends one bit per table entry, so the table length sets the output width. With a
            // 64-bit input, source 58 is read by shifting right 6.
            output = (output << 1) | ((input >> (inBits - source)) & 1);
        }
        return output;
    }

    /// <summary>
    /// Expects v to fit in 28 bits. The mask drops what the left shift pushes above them, while the
    /// right shift brings it back at the bottom: 0x8000001 rotated by 1 gives 0x0000003.
    /// </summary>
    private static uint Rotate28(uint v, int n) => ((v << n) | (v >> (28 - n))) & 0x0FFFFFFF;

    /// <summary>
    /// The first byte ends up in the top 8 bits, which makes bit 1 of the tables the high bit of
    /// byte 0.
    /// </summary>
    private static ulong ReadBigEndian(ReadOnlySpan<byte> bytes)
    {
        ulong v = 0;
        for (var i = 0; i < 8; i++)
        {
            v = (v << 8) | bytes[i];
        }
        return v;
    }
}
