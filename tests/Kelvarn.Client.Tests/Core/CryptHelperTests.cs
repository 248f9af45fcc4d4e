/*
 * Pins the exact output of CryptHelper's Base64, DES, XXTEA and AES routines, so that data written
 * earlier stays readable. Fixed cipher texts guard the formats, round trips guard the decryption,
 * and further cases cover short keys, empty input and damaged data. DES and XXTEA take the key as
 * an argument, while AES reads static fields that must be set before use and that its test puts
 * back.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kelvarn.Client.Tests.Core;

public class CryptHelperTests
{
    [Fact]
    public void Base64IsAscii()
    {
        var encoded = CryptHelper.Base64Encode("a\u4e2db");
        // ASCII has no code for the middle character and turns it into a question mark, so this
        // encoding loses such text for good.
        Assert.Equal(Convert.ToBase64String(Encoding.ASCII.GetBytes("a?b")), encoded);
        Assert.Equal("a?b", CryptHelper.Base64Decode(encoded));
    }

    /// <summary>
    /// DES works on 8-byte blocks and each byte gives two hex digits. Eight characters fill one
    /// block and give 16 digits, so a full block gets no extra padding block, while nine need a
    /// second block and give 32.
    /// </summary>
    [Theory]
    [InlineData("12345678", 16)]
    [InlineData("123456789", 32)]
    [InlineData("中文", 16)]
    public void DesRoundTripsInHex(string text, int hexLength)
    {
        var cipher = CryptHelper.DESEncrypt(text, "kelvarn!");
        Assert.Equal(hexLength, cipher.Length);
        Assert.Matches("^[0-9A-F]+$", cipher);
        Assert.Equal(text, CryptHelper.DESDecrypt(cipher, "kelvarn!"));
    }

    // Known answers made by an independent DES (a standard tool; its FIPS 81 "Now is t" block checked first).
    [Theory]
    [InlineData("Now is the time for all ", "16FB917CCDDB97A6F4F909A853768B50B72BC16AC10EE388")]
    [InlineData("abc", "174097FA104AA44A")]
    public void DesMatchesKnownAnswers(string text, string hex)
    {
        Assert.Equal(hex, CryptHelper.DESEncrypt(text, "kelvarn!"));
        Assert.Equal(text, CryptHelper.DESDecrypt(hex, "kelvarn!"));
    }

    // Known answers of the published corrected block TEA routine, computed outside this code base
    // with the same length word and zero-padded key.
    [Theory]
    [InlineData("0102030405", "0908070605", "5f4cbf83ee6fbf5230b1dd9b")]
    [InlineData("48656c6c6f2c204b656c7661726e21", "30313233343536373839616263646566", "685d6b63e7a356a586ba9a77ba187f718a1ae270")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f2021222324252627", "6b6579",
        "d36b5f28f447cd6e06083e4f1522a59ce9972791c1c575b4bfceed46c8e5a9b1db260824f728c288823bf3c4")]
    public void XxteaMatchesKnownAnswers(string plainHex, string keyHex, string cipherHex)
    {
        var plain = Convert.FromHexString(plainHex);
        var key = Convert.FromHexString(keyHex);
        // The cipher length is the plain length rounded up to a multiple of four, plus four for
        // the length word: 5 bytes become 8 + 4 = 12, and 15 become 16 + 4 = 20.
        Assert.Equal(cipherHex, Convert.ToHexStringLower(CryptHelper.XXTEA.Encrypt(plain, key)));
        Assert.Equal(plain, CryptHelper.XXTEA.Decrypt(Convert.FromHexString(cipherHex), key));
    }

    [Fact]
    public void DesFailuresGiveEmptyText()
    {
        // DES needs a key of 8 bytes. With 7 the caller gets empty text and no exception, so it
        // has to check the result.
        Assert.Equal(string.Empty, CryptHelper.DESEncrypt("abc", "1234567"));
        Assert.Equal("ABCD", CryptHelper.DESDecrypt("ABCD", string.Empty));
    }

    [Fact]
    public void XxteaLengthWordAndShortKeys()
    {
        var data = new byte[] { 1, 2, 3, 4, 5 };
        var key5 = new byte[] { 9, 8, 7, 6, 5 };
        var cipher = CryptHelper.XXTEA.Encrypt(data, key5);
        Assert.Equal(12, cipher.Length);
        Assert.Equal(data, CryptHelper.XXTEA.Decrypt(cipher, key5));
        var key16 = new byte[16];
        // A short key behaves as if filled up with zero bytes to 16, so both keys must give the
        // same cipher.
        key5.CopyTo(key16, 0);
        Assert.Equal(cipher, CryptHelper.XXTEA.Encrypt(data, key16));
        // Empty input skips the cipher and gets no length word.
        Assert.Same(Array.Empty<byte>(), CryptHelper.XXTEA.Encrypt(Array.Empty<byte>(), key5));

        var corrupt = (byte[])cipher.Clone();
        corrupt[0] ^= 0xff;
        // Either the length word is impossible or the bytes differ; never a silent success.
        try
        {
            Assert.NotEqual(data, CryptHelper.XXTEA.Decrypt(corrupt, key5));
        }
        catch (CryptographicException)
        {
        }
    }

    [Fact]
    public void AesNeedsItsSettingsAndPads()
    {
        // The key and the vector are static and shared by all callers, so the finally block
        // restores them whatever the assertions do.
        var oldKey = CryptHelper.key;
        var oldIv = CryptHelper.iv;
        try
        {
            CryptHelper.key = Array.Empty<byte>();
            Assert.Throws<InvalidOperationException>(() => CryptHelper.AESEncrypt(new byte[1]));
            CryptHelper.SetAesKey(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), new byte[16]);
            // The padding always adds at least one byte, so a full block of 16 grows to 32, and
            // empty input still gives one block of 16.
            Assert.Equal(32, CryptHelper.AESEncrypt(new byte[16]).Length);
            Assert.Equal(16, CryptHelper.AESEncrypt(Array.Empty<byte>()).Length);
            Assert.Equal(new byte[] { 7, 7 }, CryptHelper.AESDecrypt(CryptHelper.AESEncrypt(new byte[] { 7, 7 })));
        }
        finally
        {
            CryptHelper.key = oldKey;
            CryptHelper.iv = oldIv;
        }
    }
}
