/*
 * Checks LoginCrypt and DesCipher against independent results: BigInteger for modular powers, a
 * small MD5 written out below for hmac64, and the platform's DES plus known answers for the
 * cipher. LoginCrypt passes binary data as strings that hold two bytes per char, so the helpers
 * Bytes, Value and ToValue convert between such strings, byte arrays and numbers. Random inputs
 * made by the tests use fixed seeds and repeat from run to run; only keys from randomkey differ.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kelvarn.Client.Tests.Net;

public class LoginCryptTests
{
    private static string Bytes(params byte[] b) => LoginCrypt.GetUnicodeString(b);

    /// <summary>
    /// Gives the 8-byte form that the key exchange takes, lowest byte first: 7 becomes 07 followed
    /// by seven zero bytes, held in four chars.
    /// </summary>
    private static string Value(ulong v)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        return Bytes(b);
    }

    /// <summary>
    /// Reverses Value. It needs at least 8 bytes, as the read throws on a shorter array.
    /// </summary>
    private static ulong ToValue(string s) => BinaryPrimitives.ReadUInt64LittleEndian(LoginCrypt.GetUniocdeBytes(s));

    [Fact]
    public void ByteStringsSurviveEveryBytePair()
    {
        // 00 D8 and 00 DC are lone surrogates as UTF-16: they must still round-trip.
        var raw = new byte[] { 0x00, 0xD8, 0x00, 0xDC, 0xFF, 0xFF, 0x41, 0x00 };
        Assert.Equal(raw, LoginCrypt.GetUniocdeBytes(LoginCrypt.GetUnicodeString(raw)));
        // Five bytes make two chars: an odd last byte is dropped.
        Assert.Equal(2, LoginCrypt.GetUnicodeString(new byte[] { 1, 2, 3, 4, 5 }).Length);

        var text = LoginCrypt.GetUnicodeString(raw);
        var b64 = LoginCrypt.base64encode(text);
        Assert.Equal(Convert.ToBase64String(raw), b64);
        Assert.Equal(text, LoginCrypt.base64decode(b64));
        // The hex text lists the bytes in stored order, in lower case, so the first char shows as
        // 00d8 and not d800.
        Assert.Equal("00d800dcffff4100", LoginCrypt.hexencode(text));
    }

    [Fact]
    public void Base64DecodeOfBadTextIsNull()
    {
        // Text that cannot be decoded gives null instead of an exception, and so does null itself.
        Assert.Null(LoginCrypt.base64decode("not*base64"));
        Assert.Null(LoginCrypt.base64decode(null));
    }

    [Theory]
    [InlineData("", 5381u, 1315423911u)]
    [InlineData("a", 5381u * 33 + 97, 0u)]
    public void HashKeyVectors(string text, uint djb, uint js)
    {
        // The result packs two 32-bit hashes, lowest byte first: djb in bytes 0 to 3 and js in
        // bytes 4 to 7.
        var bytes = LoginCrypt.GetUniocdeBytes(LoginCrypt.hashkey(text));
        Assert.Equal(8, bytes.Length);
        Assert.Equal(djb, BinaryPrimitives.ReadUInt32LittleEndian(bytes));
        if (text.Length == 0)
        {
            // With no characters the hashes keep their start values; 5381 is 0x1505, hence 05 15
            // 00 00.
            Assert.Equal(new byte[] { 0x05, 0x15, 0x00, 0x00 }, bytes[..4]);
            Assert.Equal(js, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        }
        else
        {
            // Works out one step for 'a', whose code is 97, from the start value. The sums wrap at
            // 32 bits, as uint arithmetic does by default.
            uint expected = 1315423911;
            expected ^= (expected << 5) + 97 + (expected >> 2);
            Assert.Equal(expected, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        }
    }

    [Fact]
    public void DhExchangeOfOneIsTheGenerator()
    {
        // 5 to the power 1 is 5, so the result shows the generator itself, in the lowest byte.
        Assert.Equal(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0 }, LoginCrypt.GetUniocdeBytes(LoginCrypt.dhexchange(Value(1))));
    }

    [Fact]
    public void DhRefusesZeroMissingAndWrongSizedValues()
    {
        // Zero, null and any value that is not 8 bytes long give null. dhsecret applies this to
        // both of its arguments.
        Assert.Null(LoginCrypt.dhexchange(Value(0)));
        Assert.Null(LoginCrypt.dhexchange(null));
        Assert.Null(LoginCrypt.dhexchange(Bytes(1, 2, 3, 4)));
        Assert.Null(LoginCrypt.dhsecret(Value(0), Value(7)));
        Assert.Null(LoginCrypt.dhsecret(Value(7), Value(0)));
        Assert.Null(LoginCrypt.dhsecret(null, Value(7)));
        Assert.Null(LoginCrypt.dhsecret(Value(7), Bytes(1, 2)));
    }

    [Fact]
    public void ModularPowerMatchesBigInteger()
    {
        var rng = new System.Random(1234);
        var p = new BigInteger(LoginCrypt.P);
        var buf = new byte[8];
        // These bases sit at the edges: P - 1 is the largest reduced value, while P + 1 and the
        // maximum lie above the modulus and have to be reduced, P + 1 to 1.
        var bases = new List<ulong> { 5, 2, LoginCrypt.P - 1, LoginCrypt.P + 1, ulong.MaxValue };
        for (var i = 0; i < 200; i++)
        {
            rng.NextBytes(buf);
            bases.Add(BinaryPrimitives.ReadUInt64LittleEndian(buf));
        }
        foreach (var a in bases)
        {
            rng.NextBytes(buf);
            // Setting the lowest bit keeps the random exponent odd and so never zero.
            var e = BinaryPrimitives.ReadUInt64LittleEndian(buf) | 1;
            foreach (var exp in new[] { e, 1UL, 2UL, ulong.MaxValue })
            {
                // BigInteger cannot overflow, which makes it a sound reference for the 64-bit
                // arithmetic.
                var expected = (ulong)BigInteger.ModPow(new BigInteger(a) % p, new BigInteger(exp), p);
                Assert.Equal(expected, LoginCrypt.powmodp(a, exp));
            }
        }
    }

    [Fact]
    public void KeyExchangeAgreesOnBothSides()
    {
        for (var i = 0; i < 20; i++)
        {
            var a = LoginCrypt.randomkey();
            var b = LoginCrypt.randomkey();
            // Each side raises the other's public value to its own secret: 5^(b*a) and 5^(a*b) are
            // the same modulo P.
            var sa = LoginCrypt.dhsecret(LoginCrypt.dhexchange(b), a);
            var sb = LoginCrypt.dhsecret(LoginCrypt.dhexchange(a), b);
            // Needed because two null results would also compare as equal.
            Assert.NotNull(sa);
            Assert.Equal(sa, sb);
            var p = new BigInteger(LoginCrypt.P);
            var expectedPublic = (ulong)BigInteger.ModPow(5, new BigInteger(ToValue(a)), p);
            Assert.Equal(expectedPublic, ToValue(LoginCrypt.dhexchange(a)!));
        }
    }

    [Fact]
    public void RandomKeyIsEightNonZeroBytes()
    {
        for (var i = 0; i < 500; i++)
        {
            var key = LoginCrypt.GetUniocdeBytes(LoginCrypt.randomkey());
            Assert.Equal(8, key.Length);
            // Only one byte has to differ from zero; single zero bytes are allowed. A key of zeros
            // alone would be refused by dhexchange.
            Assert.Contains(key, b => b != 0);
        }
    }

    [Fact]
    public void Hmac64MatchesAnIndependentMd5Compression()
    {
        // The reference compression is checked against the platform MD5 first.
        Assert.Equal(MD5.HashData(Encoding.ASCII.GetBytes("abc")), ReferenceMd5.Hash(Encoding.ASCII.GetBytes("abc")));
        Assert.Equal(MD5.HashData(Array.Empty<byte>()), ReferenceMd5.Hash(Array.Empty<byte>()));

        var rng = new System.Random(99);
        for (var i = 0; i < 50; i++)
        {
            var x = new byte[8];
            var y = new byte[8];
            rng.NextBytes(x);
            rng.NextBytes(y);
            var block = new uint[16];
            // Fills the 16 words with the same four, repeated: the upper and lower half of x, then
            // the upper and lower half of y.
            for (var j = 0; j < 16; j += 4)
            {
                block[j] = BinaryPrimitives.ReadUInt32LittleEndian(x.AsSpan(4));
                block[j + 1] = BinaryPrimitives.ReadUInt32LittleEndian(x);
                block[j + 2] = BinaryPrimitives.ReadUInt32LittleEndian(y.AsSpan(4));
                block[j + 3] = BinaryPrimitives.ReadUInt32LittleEndian(y);
            }
            // Takes the state as the 64 steps leave it, without adding the start values as full
            // MD5 does, then folds it to 8 bytes: c ^ d first, a ^ b second.
            var (a, b, c, d) = ReferenceMd5.Rounds(0x67452301, 0xefcdab89, 0x98badcfe, 0x10325476, block);
            var expected = new byte[8];
            BinaryPrimitives.WriteUInt32LittleEndian(expected, c ^ d);
            BinaryPrimitives.WriteUInt32LittleEndian(expected.AsSpan(4), a ^ b);
            Assert.Equal(expected, LoginCrypt.GetUniocdeBytes(LoginCrypt.hmac64(Bytes(x), Bytes(y))));
        }
        Assert.Null(LoginCrypt.hmac64(Bytes(1, 2), Value(3)));
    }

    // Published single-DES known answers (FIPS 81 example, NBS validation set, textbook example).
    [Theory]
    [InlineData("0123456789ABCDEF", "4E6F772069732074", "3FA40E8A984D4815")]
    [InlineData("133457799BBCDFF1", "0123456789ABCDEF", "85E813540F0AB405")]
    [InlineData("0000000000000000", "0000000000000000", "8CA64DE9C1B123A7")]
    [InlineData("FFFFFFFFFFFFFFFF", "FFFFFFFFFFFFFFFF", "7359B2163E4EDC58")]
    [InlineData("3000000000000000", "1000000000000001", "958E6E627A05557B")]
    [InlineData("1111111111111111", "1111111111111111", "F40379AB9E0EC533")]
    [InlineData("0123456789ABCDEF", "1111111111111111", "17668DFC7292532D")]
    [InlineData("FEDCBA9876543210", "0123456789ABCDEF", "ED39D950FA74BCC4")]
    [InlineData("0101010101010101", "8000000000000000", "95F8A5E5DD31D900")]
    [InlineData("0101010101010101", "4000000000000000", "DD7F121CA5015619")]
    [InlineData("8001010101010101", "0000000000000000", "95A8D72813DAA94D")]
    public void DesKnownAnswers(string key, string plain, string cipher)
    {
        Assert.True(DesCipher.SBoxRowsArePermutations());
        var output = new byte[8];
        // Keys made only of 01 or FF bytes are weak DES keys, which the platform class refuses, so
        // these fixed answers cover what the random comparison has to skip.
        new DesCipher(Convert.FromHexString(key)).EncryptBlock(Convert.FromHexString(plain), output);
        Assert.Equal(cipher, Convert.ToHexString(output));
    }

    [Fact]
    public void DesMatchesPlatformEcbOnRandomKeys()
    {
        var rng = new System.Random(7);
        using var platform = DES.Create();
        var checkedKeys = 0;
        while (checkedKeys < 64)
        {
            var key = new byte[8];
            rng.NextBytes(key);
            // The platform's key setter throws on such keys. They are skipped without being
            // counted, so 64 usable keys are still compared.
            if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key))
            {
                continue;
            }
            platform.Key = key;
            var data = new byte[8 * rng.Next(1, 5)];
            rng.NextBytes(data);
            // ECB encrypts each block on its own, so one call over 1 to 4 blocks has to equal the
            // block-by-block calls below. Without padding the length has to be a multiple of 8.
            var expected = platform.EncryptEcb(data, PaddingMode.None);
            var des = new DesCipher(key);
            var actual = new byte[data.Length];
            for (var o = 0; o < data.Length; o += 8)
            {
                des.EncryptBlock(data.AsSpan(o, 8), actual.AsSpan(o, 8));
            }
            Assert.Equal(expected, actual);
            checkedKeys++;
        }
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(15, 16)]
    [InlineData(37, 40)]
    public void DesEncodePadsWithOneBitThenZeros(int length, int outputLength)
    {
        var key = Convert.FromHexString("0123456789ABCDEF");
        var text = new string('k', length);
        var padded = new byte[outputLength];
        Encoding.ASCII.GetBytes(text).CopyTo(padded, 0);
        // One 0x80 byte follows the text and zeros fill the block. With 7 characters it takes the
        // last free byte; with 8 a whole new block is needed, giving 16 bytes.
        padded[length] = 0x80;
        using var platform = DES.Create();
        platform.Key = key;
        var expected = platform.EncryptEcb(padded, PaddingMode.None);

        // The key is passed as a string of two bytes per char, but the text counts one byte per
        // character.
        var result = LoginCrypt.desencode(LoginCrypt.GetUnicodeString(key), text);
        Assert.Equal(expected, LoginCrypt.GetUniocdeBytes(result));
    }

    [Fact]
    public void DesEncodeAcceptsWeakKeysAndRefusesBadOnes()
    {
        // A key-exchange secret can be any value, weak DES keys included.
        var weak = LoginCrypt.desencode(Value(0x0101010101010101), "token");
        // The five characters of the token are padded to a single block of 8 bytes.
        Assert.Equal(8, LoginCrypt.GetUniocdeBytes(weak).Length);
        Assert.Null(LoginCrypt.desencode(null, "token"));
        Assert.Null(LoginCrypt.desencode(Bytes(1, 2, 3, 4), "token"));
    }

    private static class ReferenceMd5
    {
        /// <summary>
        /// Rotation amounts, four for each of the four rounds, repeated every four steps.
        /// </summary>
        private static readonly int[] Shift = { 7, 12, 17, 22, 5, 9, 14, 20, 4, 11, 16, 23, 6, 10, 15, 21 };

        /// <summary>
        /// Runs the 64 MD5 steps over one block of 16 words and returns the bare state; Hash adds
        /// the start values itself, while the hmac64 test needs them left out.
        /// </summary>
        public static (uint, uint, uint, uint) Rounds(uint a, uint b, uint c, uint d, uint[] x)
        {
            for (var i = 0; i < 64; i++)
            {
                // Derives the step's constant from the sine of i + 1 in radians, scaled to 32
                // bits, so no table has to be typed in: step 0 gives 0xD76AA478.
                var t = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
                var round = i / 16;
                // Each round has its own mixing function and its own order of reading the words:
                // step 16 reads word 1, step 32 word 5 and step 48 word 0.
                var (f, idx) = round switch
                {
                    0 => ((b & c) | (~b & d), i),
                    1 => ((b & d) | (c & ~d), (1 + 5 * i) % 16),
                    2 => (b ^ c ^ d, (5 + 3 * i) % 16),
                    _ => (c ^ (b | ~d), 7 * i % 16),
                };
                var s = Shift[round * 4 + i % 4];
                // Relies on uint sums wrapping at 32 bits, as MD5 adds modulo 2^32.
                var sum = a + f + x[idx] + t;
                (a, b, c, d) = (d, b + BitOperations.RotateLeft(sum, s), b, c);
            }
            return (a, b, c, d);
        }

        public static byte[] Hash(byte[] message)
        {
            var len = message.Length;
            // Leaves room for the 0x80 byte and the 8-byte length, rounded up to whole blocks of
            // 64: a message of 55 bytes fits in one block, one of 56 needs two.
            var total = (len + 9 + 63) / 64 * 64;
            var padded = new byte[total];
            message.CopyTo(padded, 0);
            padded[len] = 0x80;
            // The last 8 bytes hold the length in bits, lowest byte first: 24 for "abc".
            BinaryPrimitives.WriteUInt64LittleEndian(padded.AsSpan(total - 8), (ulong)len * 8);
            uint h0 = 0x67452301, h1 = 0xefcdab89, h2 = 0x98badcfe, h3 = 0x10325476;
            for (var o = 0; o < total; o += 64)
            {
                var x = new uint[16];
                for (var j = 0; j < 16; j++)
                {
                    x[j] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(o + 4 * j));
                }
                var (a, b, c, d) = Rounds(h0, h1, h2, h3, x);
                h0 += a;
                h1 += b;
                h2 += c;
                h3 += d;
            }
            var result = new byte[16];
            BinaryPrimitives.WriteUInt32LittleEndian(result, h0);
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), h1);
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), h2);
            BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), h3);
            return result;
        }
    }
}
