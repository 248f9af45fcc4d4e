/*
 * Reads characters one at a time from a TextReader, counting lines and columns so that errors can
 * say where they arose. Peek looks without consuming, Read consumes and moves the position, and
 * the skipping and asserting methods are built on these two. Running out of text raises, except in
 * AtEnd, which is the way to test for it.
 */
namespace FlexBuffers;

/// <summary>Character reader of the JSON converter that tracks line and column.</summary>
public sealed class TextScanner
{
    private readonly TextReader _reader;
    private TextPosition _position;

    public TextScanner(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        _reader = reader;
    }

    internal TextPosition Position => _position;

    internal bool AtEnd => _reader.Peek() < 0;

    public char Peek()
    {
        var next = _reader.Peek();
        if (next < 0)
        {
            throw Incomplete();
        }

        return (char)next;
    }

    /// <summary>Consumes one character; any line break (LF, CRLF, lone CR) reads as one line feed.</summary>
    public char Read()
    {
        var next = _reader.Read();
        if (next < 0)
        {
            throw Incomplete();
        }

        if (next == '\r')
        {
            if (_reader.Peek() == '\n')
            {
                _reader.Read();
            }

            next = '\n';
        }

        if (next == '\n')
        {
            _position.line++;
            _position.column = 0;
        }
        else
        {
            _position.column++;
        }

        return (char)next;
    }

    /// <summary>
    /// Stops at the first other character, and raises if the text ends first, so call it only where
    /// more text must follow.
    /// </summary>
    public void SkipWhitespace()
    {
        while (char.IsWhiteSpace(Peek()))
        {
            Read();
        }
    }

    public void Assert(char expected)
    {
        // Compared before consuming, so the reported position is that of the mismatched character.
        if (Peek() != expected)
        {
            throw new FlexBufferException($"Parser expected {expected} at position {_position}");
        }

        Read();
    }

    public void Assert(string expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        foreach (var c in expected)
        {
            Assert(c);
        }
    }

    private FlexBufferException Incomplete() => new($"Incomplete message {_position}");
}
