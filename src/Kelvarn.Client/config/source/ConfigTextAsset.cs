namespace Kelvarn.Config;

/// <summary>
/// One text asset of a configuration label: the table name, its document bytes and, for a table kept as JSON,
/// its text. The bytes of a JSON table are converted on first use, so a text-mode load never pays for them.
/// </summary>
public sealed class ConfigTextAsset
{
    private readonly Func<byte[]>? _makeBytes;
    private byte[]? _bytes;

    public ConfigTextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        _bytes = bytes;
    }

    /// <summary>A table kept as JSON; <paramref name="toBytes"/> gives its FlexBuffers form.</summary>
    public ConfigTextAsset(string name, string text, Func<string, byte[]> toBytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(toBytes);
        this.name = name;
        this.text = text;
        _makeBytes = () => toBytes(text);
    }

    public string name { get; }

    /// <summary>The JSON text of a table kept as JSON; null for a binary document.</summary>
    public string? text { get; }

    /// <summary>The FlexBuffers document; converting a JSON table raises when its text does not parse.</summary>
    public byte[] bytes => _bytes ??= _makeBytes!();

    public override string ToString() => name;
}
