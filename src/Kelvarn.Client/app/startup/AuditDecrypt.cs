using System.Security.Cryptography;
using System.Text;

namespace Kelvarn.Game;

/// <summary>
/// Decrypts the audit-mode version file and server list: Base64, DES-CBC with PKCS#7, the key taken from the
/// channel key and the initialisation vector from the setting <see cref="IvDigits"/>.
/// </summary>
public static class AuditDecrypt
{
    /// <summary>Platform configuration key holding the 8 initialisation-vector digits.</summary>
    public const string IvSettingKey = "auditIv";

    /// <summary>The 8 decimal digits of the initialisation vector; read from the platform configuration when null.</summary>
    public static string? IvDigits;

    /// <summary>The key text's last 8 characters; a shorter key text is padded with the vector text.</summary>
    public static byte[] BuildKey(string keyText, string ivText)
    {
        var text = keyText.Length >= 8 ? keyText[^8..] : (keyText + ivText)[..Math.Min(8, keyText.Length + ivText.Length)];
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// The plain text, or null with <paramref name="error"/> set for a missing setting, bad Base64, a bad key or
    /// bad padding. An empty ciphertext gives null without error: there is no record.
    /// </summary>
    public static string? Decrypt(string? cipherText, string keyText, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(cipherText))
        {
            return null;
        }

        var iv = IvDigits ?? ShellServices.Platform.GetAppParam(IvSettingKey);
        if (iv.Length != 8 || !iv.All(char.IsAsciiDigit))
        {
            error = "audit decryption: the initialisation vector setting \"" + IvSettingKey + "\" is not 8 digits";
            return null;
        }

        try
        {
            var key = BuildKey(keyText ?? string.Empty, iv);
            using var des = DES.Create();
            des.Key = key;
            var plain = des.DecryptCbc(Convert.FromBase64String(cipherText), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            error = "audit decryption failed: " + e.Message;
            return null;
        }
    }

    /// <summary>The reverse, for tests and tools.</summary>
    public static string Encrypt(string plain, string keyText, string ivDigits)
    {
        using var des = DES.Create();
        des.Key = BuildKey(keyText, ivDigits);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(ivDigits), PaddingMode.PKCS7));
    }
}
