/*
 * Parses JSON text by recursive descent and feeds a FlexBuffer builder as it reads, with no tree
 * in between. Each conversion gets its own converter; ReadJsonValue looks at the next character
 * and picks the reader for that kind, and ReadObject and ReadArray call it back for their
 * contents. Scanner, builder and text buffers are shared by the whole recursion, so values reach
 * the builder in document order. A container marks its start on the builder and is closed after
 * its last element. Bad input raises, and no document is returned.
 */
using System.Globalization;
using System.Text;

namespace FlexBuffers;

/// <summary>
/// Converts one JSON value to a FlexBuffers document: objects become sorted maps, arrays untyped vectors,
/// numbers with a fraction or exponent floats and other numbers signed integers.
/// </summary>
public sealed class JsonToFlexBufferConverter
{
    /// <summary>Deeper nesting is refused so that hostile text cannot exhaust the stack.</summary>
    public const int MaxDepth = 512;

    private readonly TextScanner _scanner;
    private readonly FlexBuffer _buffer;
    private readonly StringBuilder _text = new();
    /// <summary>
    /// Shared by keys and values at every depth. That works because ReadString clears it on entry
    /// and returns a finished string before any nested value is read.
    /// </summary>
    private readonly StringBuilder _string = new();

    private JsonToFlexBufferConverter(TextReader reader, FlexBuffer.Options options)
    {
        _scanner = new TextScanner(reader);
        _buffer = new FlexBuffer(2048, options);
    }

    public static byte[] Convert(string source, FlexBuffer.Options options = FlexBuffer.AllShared)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var reader = new StringReader(source);
        return Convert(reader, options);
    }

    public static byte[] Convert(TextReader reader, FlexBuffer.Options options = FlexBuffer.AllShared)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var converter = new JsonToFlexBufferConverter(reader, options);
        converter.ReadJsonValue(0);
        return converter._buffer.Finish();
    }

    public static byte[] ConvertFile(string path, FlexBuffer.Options options = FlexBuffer.AllShared)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Convert(reader, options);
    }

    /// <summary>
    /// Reads one value of any kind. The depth is the number of containers already open around it,
    /// so only arrays and objects add one and scalars pass at any level. Text that is empty or ends
    /// early raises from the scanner, whose Peek refuses the end of input.
    /// </summary>
    private void ReadJsonValue(int depth)
    {
        _scanner.SkipWhitespace();
        var next = _scanner.Peek();
        switch (next)
        {
            case '"':
                _buffer.Add(ReadString());
                break;
            case '[':
                ReadArray(depth + 1);
                break;
            case '{':
                ReadObject(depth + 1);
                break;
            case 't':
                _scanner.Assert("true");
                _buffer.Add(true);
                break;
            case 'f':
                _scanner.Assert("false");
                _buffer.Add(false);
                break;
            case 'n':
                _scanner.Assert("null");
                _buffer.AddNull();
                break;
            default:
                if (next == '-' || IsDigit(next))
                {
                    ReadNumber();
                    break;
                }

                throw Unexpected(next, _scanner.Position);
        }
    }

    private void ReadNumber()
    {
        var position = _scanner.Position;
        _text.Clear();
        if (_scanner.Peek() == '-')
        {
            _text.Append(_scanner.Read());
        }

        // A leading zero ends the integer part, so in [012] the number is 0 and the 1 left behind
        // makes ReadArray raise. The AtEnd tests here and below are needed because Peek raises at
        // the end of input, and a number may be the last thing in the text.
        if (!_scanner.AtEnd && _scanner.Peek() == '0')
        {
            _text.Append(_scanner.Read());
        }
        else
        {
            ReadDigits();
        }

        var isFloat = false;
        if (!_scanner.AtEnd && _scanner.Peek() == '.')
        {
            isFloat = true;
            _text.Append(_scanner.Read());
            ReadDigits();
        }

        if (!_scanner.AtEnd && _scanner.Peek() is 'e' or 'E')
        {
            isFloat = true;
            _text.Append(_scanner.Read());
            if (!_scanner.AtEnd && _scanner.Peek() is '+' or '-')
            {
                _text.Append(_scanner.Read());
            }

            ReadDigits();
        }

        var text = _text.ToString();
        if (isFloat)
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            {
                throw new FormatException($"Bad number {text} at position {position}");
            }

            // Out of double range the platform yields infinity, which has no JSON text to go back to.
            if (double.IsInfinity(number))
            {
                throw new OverflowException($"Number {text} out of range at position {position}");
            }

            _buffer.Add(number);
        }
        else
        {
            // Whole numbers must fit a signed 64-bit integer: 9223372036854775807 passes and one
            // more overflows. A lone minus sign also gets this far and fails as a bad format. Both
            // errors are raised again with the position where the number began.
            try
            {
                _buffer.Add(long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
            }
            catch (FormatException e)
            {
                throw new FormatException($"Bad number {text} at position {position}", e);
            }
            catch (OverflowException e)
            {
                throw new OverflowException($"Number {text} out of range at position {position}", e);
            }
        }
    }

    /// <summary>
    /// Appends the run of digits at the scanner, which may be empty; judging the collected text is
    /// left to the parse calls in ReadNumber.
    /// </summary>
    private void ReadDigits()
    {
        while (!_scanner.AtEnd && IsDigit(_scanner.Peek()))
        {
            _text.Append(_scanner.Read());
        }
    }

    /// <summary>
    /// Reads a quoted string, as a value or as an object key. The opening quote is asserted, so an
    /// unquoted key, or the closing brace after a trailing comma, raises here.
    /// </summary>
    private string ReadString()
    {
        _scanner.Assert('"');
        var text = _string.Clear();
        while (true)
        {
            var position = _scanner.Position;
            var c = _scanner.Read();
            if (c == '"')
            {
                return text.ToString();
            }

            if (c == '\\')
            {
                // Moved on to the character after the backslash, so that an error points at the
                // bad escape letter.
                position = _scanner.Position;
                var escaped = _scanner.Read();
                // Escape letters match in either case, so \N gives a line feed just as \n does.
                switch (char.ToLowerInvariant(escaped))
                {
                    case '"': text.Append('"'); break;
                    case '/': text.Append('/'); break;
                    case '\\': text.Append('\\'); break;
                    case 'b': text.Append('\b'); break;
                    case 'f': text.Append('\f'); break;
                    case 'n': text.Append('\n'); break;
                    case 'r': text.Append('\r'); break;
                    case 't': text.Append('\t'); break;
                    // Each escape yields one UTF-16 unit; a character outside the basic plane
                    // comes from two escapes in a row, whose halves are appended one after the
                    // other.
                    case 'u': text.Append(ReadHex()); break;
                    default: throw Unexpected(escaped, position);
                }
            }
            else if (c < ' ')
            {
                // Raw control characters, a line break or tab among them, must be written as
                // escapes inside a string.
                throw Unexpected(c, position);
            }
            else
            {
                text.Append(c);
            }
        }
    }

    /// <summary>
    /// Builds one UTF-16 unit from exactly four hex digits, high digit first. For 0041 the value
    /// runs 0, 0, 4, 65, which is the letter A; the largest, FFFF, is 65535 and still fits a char.
    /// </summary>
    private char ReadHex()
    {
        var value = 0;
        for (var i = 0; i < 4; i++)
        {
            var position = _scanner.Position;
            var c = _scanner.Read();
            var digit = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => throw Unexpected(c, position),
            };
            value = value * 16 + digit;
        }

        return (char)value;
    }

    /// <summary>
    /// Adds key and value in turn to the builder, then closes the map. The depth is checked before
    /// anything is opened or consumed, and the brace is still unread on entry.
    /// </summary>
    private void ReadObject(int depth)
    {
        CheckDepth(depth);
        var start = _buffer.StartVector();
        _scanner.Read();
        _scanner.SkipWhitespace();
        if (_scanner.Peek() == '}')
        {
            _scanner.Read();
        }
        else
        {
            char end;
            TextPosition position;
            do
            {
                _scanner.SkipWhitespace();
                _buffer.AddKey(ReadString());
                _scanner.SkipWhitespace();
                _scanner.Assert(':');
                _scanner.SkipWhitespace();
                ReadJsonValue(depth);
                _scanner.SkipWhitespace();
                // Taken before the read, because Read moves the position on and an error has to
                // name the place of the unexpected character.
                position = _scanner.Position;
                end = _scanner.Read();
            }
            while (end == ',');

            if (end != '}')
            {
                throw Unexpected(end, position);
            }
        }

        // Runs for an empty object too, so the vector opened above is closed on both paths.
        _buffer.SortAndEndMap(start);
    }

    /// <summary>
    /// Works as ReadObject does, without keys. After a comma another value must follow, so [1,]
    /// raises in ReadJsonValue when it meets the bracket.
    /// </summary>
    private void ReadArray(int depth)
    {
        CheckDepth(depth);
        var start = _buffer.StartVector();
        _scanner.Read();
        _scanner.SkipWhitespace();
        if (_scanner.Peek() == ']')
        {
            _scanner.Read();
        }
        else
        {
            char end;
            TextPosition position;
            do
            {
                ReadJsonValue(depth);
                _scanner.SkipWhitespace();
                position = _scanner.Position;
                end = _scanner.Read();
            }
            while (end == ',');

            if (end != ']')
            {
                throw Unexpected(end, position);
            }
        }

        _buffer.EndVector(start, false, false);
    }

    private void CheckDepth(int depth)
    {
        // With a limit of 512, the 512th nested container is accepted and the 513th raises.
        if (depth > MaxDepth)
        {
            throw new FlexBufferException($"Nesting deeper than {MaxDepth} at position {_scanner.Position}");
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static FlexBufferException Unexpected(char c, TextPosition position) =>
        new($"Unexpected character {c} at position {position}");
}
