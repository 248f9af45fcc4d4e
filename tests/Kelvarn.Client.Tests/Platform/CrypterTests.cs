/*
 * Pins down Crypter's output length, exact bytes, handling of array ranges and refusals, all under
 * one fixed 16-byte key. Encryption has to give the same bytes every time, since the tests compare
 * it with fixed hex and with Encrypt0.
 */
using System.Text;
using QQGameMsg;

namespace Kelvarn.Client.Tests.Platform;

public sealed class CrypterTests
{
    private static readonly byte[] Key = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The length is the plain length plus 10, rounded up to a multiple of 8: 6 gives 16, 7 gives
    /// 17 and so 24, 15 gives 25 and so 32. Lengths 6, 7, 14 and 15 sit on either side of a step.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(6, 16)]
    [InlineData(7, 24)]
    [InlineData(1, 16)]
    [InlineData(14, 24)]
    [InlineData(15, 32)]
    public void TheCipherTextLengthFollowsTheFillAndRoundTrips(int length, int expected)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 1)).ToArray();
        var cipher = Crypter.Encrypt(plain, Key);

        Assert.Equal(expected, cipher.Length);
        Assert.Equal(cipher, Crypter.Encrypt0(plain, Key));
        Assert.Equal(plain, Crypter.Decrypt(cipher, Key));
    }

    [Theory]
    // Worked out by hand from the block rule, so the peer's bytes and ours agree.
    [InlineData("", "d48f7a1993d34b2c906b82a5567e7efe")]
    [InlineData("Kelvarn", "0fa6a581556afec13d75ea5f82045077effbcbdc12b663db")]
    public void TheCipherTextIsBitExact(string text, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(Crypter.Encrypt(Encoding.ASCII.GetBytes(text), Key)));
    }

    [Fact]
    public void BytesInsideALargerArrayComeBackExactly()
    {
        var buffer = Encoding.ASCII.GetBytes("xx-payload-yy");
        // Offset 3 and length 7 pick out "payload" alone.
        var cipher = Crypter.Encrypt(buffer, 3, 7, Key);
        // Two bytes in front and three behind surround the cipher text, so Decrypt must keep to
        // its offset and length.
        var framed = new byte[cipher.Length + 5];
        cipher.CopyTo(framed, 2);

        Assert.Equal("payload", Encoding.ASCII.GetString(Crypter.Decrypt(framed, 2, cipher.Length, Key)));
    }

    /// <summary>
    /// 8 is a whole block but below the minimum of 16, and 17 is not a multiple of 8.
    /// </summary>
    [Theory]
    [InlineData(8, "len is not correct.")]
    [InlineData(17, "len is not correct.")]
    [InlineData(0, "len is not correct.")]
    public void AWrongLengthIsRefused(int length, string message)
    {
        var e = Assert.Throws<CrypterException>(() => Crypter.Decrypt(new byte[length], Key));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ATamperedTailAndAMissingKeyAreRefused()
    {
        var cipher = Crypter.Encrypt(Encoding.ASCII.GetBytes("abcdef"), Key);
        // One flipped bit in the last byte changes what the last block decrypts to, which the
        // check of the tail fill catches.
        cipher[^1] ^= 0x01;

        Assert.Equal("tail is not filled correct.", Assert.Throws<CrypterException>(() => Crypter.Decrypt(cipher, Key)).Message);
        Assert.Equal("key is null.", Assert.Throws<CrypterException>(() => Crypter.Encrypt(new byte[1], null)).Message);
        Assert.Equal("key is null.", Assert.Throws<CrypterException>(() => Crypter.Decrypt(new byte[16], null)).Message);
    }
}
