namespace FlexBuffers;

/// <summary>Line and column (both from 0) of the text scanner.</summary>
public struct TextPosition
{
    public long column;
    public long line;

    public override readonly string ToString() => $"line: {line} column: {column}";
}
