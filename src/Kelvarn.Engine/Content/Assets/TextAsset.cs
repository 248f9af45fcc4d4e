using System.Text;

namespace Kelvarn.Engine;

/// <summary>
/// Text or binary data (a configuration table, a schema, a description). <see cref="Bytes"/> hands out the one
/// stored array: it stays valid after the asset is destroyed, so readers built on it keep working.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text))
    {
        _text = text;
    }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith("\uFEFF"u8) ? _bytes.AsSpan(3) : _bytes);

    public override string ToString() => Text;

    internal override void RunDestroy() => IsDestroyed = true;
}
