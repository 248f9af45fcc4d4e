using System.Security.Cryptography;
using System.Text;

namespace Kelvarn.Client.Tests.Core;

public class CryptHelperTests
{
    [Fact]
    public void Base64IsAscii()
    {
        var encoded = CryptHelper.Base64Encode("a\u4e2db");
        Assert.Equal(Convert.ToBase64String(Encoding.ASCII.GetBytes("a?b")), encoded);
        Assert.Equal("a?b", CryptHelper.Base64Decode(encoded));
    }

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

    [Fact]
    public void DesFailuresGiveEmptyText()
    {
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
        key5.CopyTo(key16, 0);
        Assert.Equal(cipher, CryptHelper.XXTEA.Encrypt(data, key16));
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
        var oldKey = CryptHelper.key;
        var oldIv = CryptHelper.iv;
        try
        {
            CryptHelper.key = Array.Empty<byte>();
            Assert.Throws<InvalidOperationException>(() => CryptHelper.AESEncrypt(new byte[1]));
            CryptHelper.SetAesKey(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), new byte[16]);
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
