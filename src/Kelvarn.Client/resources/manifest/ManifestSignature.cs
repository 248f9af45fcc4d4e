using System.Security.Cryptography;

namespace Kelvarn;

/// <summary>
/// Detached ECDSA P-256 signatures of manifest files: SHA-256 over the file's bytes as stored, the signature
/// in the 64-byte r|s form, kept beside the manifest under its name plus <see cref="SUFFIX"/>. The content
/// tool signs with its private key; the client checks with the public key of its platform configuration.
/// </summary>
public static class ManifestSignature
{
    public const string SUFFIX = ".sig";

    /// <summary>Platform configuration key of the public key (base64 of the SubjectPublicKeyInfo).</summary>
    public const string SETTING_KEY = "manifestPublicKey";

    public static byte[] Sign(byte[] file, ECDsa privateKey) =>
        privateKey.SignData(file, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="file"/> under the key.</summary>
    public static bool Verify(byte[] file, byte[]? signature, string publicKeyBase64)
    {
        if (signature is null || signature.Length != 64)
        {
            return false;
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.KeySize == 256
                && key.VerifyData(file, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            LogHelper.Error("manifest public key is not usable: " + e.Message);
            return false;
        }
    }

    /// <summary>The public key of a private key in the setting's form.</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
