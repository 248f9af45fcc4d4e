/*
 * Converts text and bytes to encoded or encrypted forms and back through independent pairs of
 * methods. The AES pair reads its key and vector from shared static fields, so SetAesKey has to
 * run before it, while DES and XXTEA take their key with each call. Failures surface differently:
 * the DES methods print the message and return empty text, whereas AES and XXTEA throw.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kelvarn;

/// <summary>Encodings and ciphers: Base64 of text, AES of bytes, DES of text with hex output, XXTEA, and the one-byte scramble.</summary>
public static partial class CryptHelper
{
    /// <summary>AES-256 key; a setting loaded before the first AES call (no key material is built in).</summary>
    public static byte[] key = Array.Empty<byte>();

    /// <summary>AES initialisation vector (16 bytes), a setting like <see cref="key"/>.</summary>
    public static byte[] iv = Array.Empty<byte>();

    public static byte[] xxTeaKey = Array.Empty<byte>();

    /// <summary>Loads the AES settings.</summary>
    public static void SetAesKey(byte[] aesKey, byte[] aesIv)
    {
        // Both lengths are checked before either field is assigned, so a rejected call leaves the
        // previous settings in place.
        if (aesKey is not { Length: 32 } || aesIv is not { Length: 16 })
        {
            throw new ArgumentException("AES key must be 32 bytes and IV 16 bytes");
        }
        // Copies keep the settings independent of later changes to the caller's arrays.
        key = (byte[])aesKey.Clone();
        iv = (byte[])aesIv.Clone();
    }

    /// <summary>
    /// ASCII replaces every character outside its range with '?', so only ASCII text survives the
    /// round trip.
    /// </summary>
    public static string Base64Encode(string text) => Convert.ToBase64String(Encoding.ASCII.GetBytes(text));

    public static string Base64Decode(string text) => Encoding.ASCII.GetString(Convert.FromBase64String(text));

    private static Aes CreateAes()
    {
        // The fields are public and start empty, so they are checked again on each call. The
        // caller owns the returned object and disposes it.
        if (key.Length != 32 || iv.Length != 16)
        {
            throw new InvalidOperationException("AES key and IV are not configured");
        }
        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    /// <summary>
    /// PKCS7 always adds 1 to 16 bytes, so 16 bytes of data become 32.
    /// </summary>
    public static byte[] AESEncrypt(byte[] data)
    {
        using var aes = CreateAes();
        return aes.EncryptCbc(data, iv, PaddingMode.PKCS7);
    }

    public static byte[] AESDecrypt(byte[] data)
    {
        using var aes = CreateAes();
        return aes.DecryptCbc(data, iv, PaddingMode.PKCS7);
    }

    private static DES? CreateDes(string keyText)
    {
        if (keyText.Length < 8)
        {
            throw new ArgumentException("DES key text needs 8 characters");
        }
        // Characters after the eighth are ignored. The byte check below rejects non-ASCII text
        // among the first eight, since UTF-8 then needs more than 8 bytes.
        var keyBytes = Encoding.UTF8.GetBytes(keyText.Substring(0, 8));
        if (keyBytes.Length != 8)
        {
            throw new ArgumentException("DES key must be 8 bytes");
        }
        var des = DES.Create();
        des.Key = keyBytes;
        return des;
    }

    public static string DESEncrypt(string text, string keyText)
    {
        try
        {
            using var des = CreateDes(keyText)!;
            // Zero padding fills the last 8-byte block and records no length; DESDecrypt relies on
            // that when it trims.
            var cipher = des.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.Zeros);
            return Convert.ToHexString(cipher);
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
            return string.Empty;
        }
    }

    public static string DESDecrypt(string hex, string keyText)
    {
        // Without a key the input counts as unencrypted and comes back as it is.
        if (string.IsNullOrEmpty(keyText))
        {
            return hex;
        }
        try
        {
            using var des = CreateDes(keyText)!;
            var bytes = new byte[hex.Length / 2];
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] = Convert.ToByte(hex.Substring(i * 2, 2), 16);
            }
            var plain = des.DecryptEcb(bytes, PaddingMode.None);
            // Trimming removes the zero padding, and with it any NUL characters that ended the
            // original text.
            return Encoding.UTF8.GetString(plain).TrimEnd('\0');
        }
        catch (Exception e)
        {
            Console.WriteLine(e.Message);
            return string.Empty;
        }
    }

    /// <summary>Corrected Block TEA with a trailing length word.</summary>
    public sealed class XXTEA
    {
        private const uint Delta = 0x9E3779B9;

        public static byte[] Encrypt(byte[] data, byte[] keyBytes)
        {
            if (data.Length == 0)
            {
                return data;
            }
            var words = ToWords(data, true);
            // The length word is enciphered with the data, so non-empty input always gives at
            // least two words, the minimum the cipher works on.
            Encrypt(words, FixKey(ToWords(keyBytes, false)));
            return ToBytes(words);
        }

        public static byte[] Decrypt(byte[] data, byte[] keyBytes)
        {
            if (data.Length == 0)
            {
                return data;
            }
            var words = ToWords(data, false);
            // Input of 1 to 4 bytes makes a single word, which skips the cipher and goes straight
            // to the length test.
            if (words.Length >= 2)
            {
                Decrypt(words, FixKey(ToWords(keyBytes, false)));
            }
            var length = words[^1];
            var available = (long)words.Length * 4;
            // A wrong key leaves a scrambled length word; one beyond the available bytes is
            // refused here, which also keeps the slice below in range.
            if (length > available)
            {
                throw new CryptographicException("XXTEA: corrupt data or wrong key");
            }
            var bytes = ToBytes(words);
            return bytes.AsSpan(0, (int)length).ToArray();
        }

        private static uint[] ToWords(byte[] data, bool withLength)
        {
            var n = (data.Length + 3) / 4;
            var words = new uint[withLength ? n + 1 : n];
            for (var i = 0; i < data.Length; i++)
            {
                // Bytes fill each word from its low end: 01 02 03 04 05 becomes 0x04030201 and
                // 0x00000005, plus a final word 5 when the length is wanted.
                words[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
            }
            if (withLength)
            {
                words[n] = (uint)data.Length;
            }
            return words;
        }

        private static byte[] ToBytes(uint[] words)
        {
            var bytes = new byte[words.Length * 4];
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] = (byte)(words[i >> 2] >> ((i & 3) << 3));
            }
            return bytes;
        }

        private static uint[] FixKey(uint[] k)
        {
            // Mx reads only indexes 0 to 3, so shorter keys are padded with zero words and words
            // after the fourth have no effect.
            if (k.Length >= 4)
            {
                return k;
            }
            var fixedKey = new uint[4];
            k.CopyTo(fixedKey, 0);
            return fixedKey;
        }

        private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
            (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

        private static void Encrypt(uint[] v, uint[] k)
        {
            var n = v.Length - 1;
            if (n < 1)
            {
                return;
            }
            uint z = v[n], y, sum = 0;
            // Shorter input gets more rounds: 2 words take 6 + 26 = 32, 3 words take 6 + 17 = 23.
            // Decrypt must compute the same count.
            var q = 6 + 52 / (n + 1);
            while (q-- > 0)
            {
                sum = unchecked(sum + Delta);
                var e = (sum >> 2) & 3;
                int p;
                for (p = 0; p < n; p++)
                {
                    y = v[p + 1];
                    // Here z is the left neighbour already changed in this round and y the right
                    // one not yet changed; Decrypt depends on this order.
                    z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
                }
                // The last word wraps round to the first as its right neighbour, and p has reached
                // n, which selects its key word.
                y = v[0];
                z = v[n] = unchecked(v[n] + Mx(sum, y, z, p, e, k));
            }
        }

        private static void Decrypt(uint[] v, uint[] k)
        {
            var n = v.Length - 1;
            if (n < 1)
            {
                return;
            }
            uint z, y = v[0];
            var q = 6 + 52 / (n + 1);
            // Starts from the sum Encrypt ended with, modulo 2^32; subtracting Delta once per
            // round reaches zero after exactly q rounds.
            var sum = unchecked((uint)(q * Delta));
            while (sum != 0)
            {
                var e = (sum >> 2) & 3;
                int p;
                // Words are restored from last to first, so each sees the same neighbours as when
                // it was enciphered.
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
                }
                z = v[n];
                y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
                sum = unchecked(sum - Delta);
            }
        }
    }
}
