using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Kelvarn.ContentTool;

/// <summary>
/// Signs the manifests with an ECDSA P-256 key kept outside the output (generated on first use), writes each
/// signature beside its manifest and puts the public key into the package's platform configuration, where the
/// client takes it from.
/// </summary>
public sealed class ManifestSigner : IDisposable
{
    public const string PlatformFile = "platform.txt";

    private readonly ECDsa _key;

    private ManifestSigner(ECDsa key)
    {
        _key = key;
    }

    /// <summary>The key file of the settings, else the per-user default; made when missing.</summary>
    public static string DefaultKeyPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Kelvarn", "manifest-signing-key.pem");

    public static ManifestSigner Open(string keyPath)
    {
        var key = ECDsa.Create();
        if (File.Exists(keyPath))
        {
            key.ImportFromPem(File.ReadAllText(keyPath));
            if (key.KeySize != 256)
            {
                throw new InvalidDataException("the signing key " + keyPath + " is not a P-256 key");
            }
            return new ManifestSigner(key);
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(keyPath)!);
        // Only the owner may read the private key.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var file = new StreamWriter(keyPath, System.Text.Encoding.ASCII, options))
        {
            file.Write(key.ExportPkcs8PrivateKeyPem());
        }
        return new ManifestSigner(key);
    }

    public string PublicKey => ManifestSignature.ExportPublicKey(_key);

    /// <summary>Writes "{manifest}.sig" unless the one there already verifies (signatures are not deterministic).</summary>
    public void Sign(string manifestPath)
    {
        var bytes = File.ReadAllBytes(manifestPath);
        var sigPath = manifestPath + ManifestSignature.SUFFIX;
        if (File.Exists(sigPath) && ManifestSignature.Verify(bytes, File.ReadAllBytes(sigPath), PublicKey))
        {
            return;
        }
        File.WriteAllBytes(sigPath, ManifestSignature.Sign(bytes, _key));
    }

    /// <summary>The package's platform configuration with "manifestPublicKey" set; written only when it changes.</summary>
    public void WritePublicKey(string packageRoot)
    {
        var path = Path.Combine(packageRoot, PlatformFile);
        var json = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject();
        if (json[ManifestSignature.SETTING_KEY]?.GetValue<string>() == PublicKey)
        {
            return;
        }
        json[ManifestSignature.SETTING_KEY] = PublicKey;
        Directory.CreateDirectory(packageRoot);
        File.WriteAllText(path, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    public void Dispose() => _key.Dispose();
}
