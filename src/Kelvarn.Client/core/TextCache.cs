using System.Text;

namespace Kelvarn;

/// <summary>
/// Short ASCII texts read again and again (names, keys, config words, event words) made once: a slot per hash,
/// checked against the bytes on every hit, so a collision only costs a new string. Safe from any thread: a slot
/// is read once and checked before it is used.
/// </summary>
public static class TextCache
{
    private const int MaxCachedText = 64;
    private static readonly string?[] s_texts = new string?[4096];

    /// <summary>The UTF-8 bytes as text; short ASCII ones come from the cache.</summary>
    public static string FromUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            return string.Empty;
        }
        if (bytes.Length > MaxCachedText)
        {
            return Encoding.UTF8.GetString(bytes);
        }
        uint h = 2166136261;
        foreach (var b in bytes)
        {
            h = (h ^ b) * 16777619;
        }
        ref var slot = ref s_texts[h & (uint)(s_texts.Length - 1)];
        var cached = slot;
        if (cached is not null && cached.Length == bytes.Length && Ascii.Equals(bytes, cached))
        {
            return cached;
        }
        var text = Encoding.UTF8.GetString(bytes);
        if (Ascii.IsValid(bytes))
        {
            slot = text;
        }
        return text;
    }
}
