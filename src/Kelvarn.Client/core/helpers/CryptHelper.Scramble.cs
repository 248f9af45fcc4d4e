namespace Kelvarn;

public static partial class CryptHelper
{
    /// <summary>The one-byte scramble over the whole array.</summary>
    public static void SimpleEncrypt(ref byte[] data) => CommonHelper.KvSimpleEncrypt(ref data, data.Length);

    public static void SimpleDecrypt(ref byte[] data) => CommonHelper.KvSimpleDecrypt(ref data, data.Length);
}
