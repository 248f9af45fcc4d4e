namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Key byte of the one-byte scramble; the packaging tools use the same value.</summary>
    public const int SIMPLE_KEY = 0x6B;

    /// <summary>XORs the first <paramref name="length"/> bytes with <see cref="SIMPLE_KEY"/>, in place.</summary>
    public static void KvSimpleEncrypt(ref byte[] bytes, int length) => Scramble(bytes, length);

    /// <summary>Undoes <see cref="KvSimpleEncrypt"/>: the scramble is its own inverse.</summary>
    public static void KvSimpleDecrypt(ref byte[] bytes, int length) => Scramble(bytes, length);

    private static void Scramble(byte[]? bytes, int length)
    {
        if (bytes == null)
        {
            return;
        }
        var count = Math.Min(length, bytes.Length);
        var key = (byte)SIMPLE_KEY;
        for (var i = 0; i < count; i++)
        {
            bytes[i] ^= key;
        }
    }
}
