using System.Globalization;
using System.Text;

namespace FlexBuffers;

/// <summary>
/// JSON text of value views. A hostile document can point offsets back into itself (cycles) or share one
/// container many times, so a walk is bounded by nesting depth, by the number of values visited (a tree
/// of slots never holds more values than twice the buffer's bytes) and by the size of the text (a small
/// multiple of the buffer's size, plus the key text really written, see <see cref="AllowKey"/>); crossing
/// a bound raises a "JSON text limit" error.
/// Non-finite numbers have no JSON form and are written as null.
/// </summary>
internal sealed class FlxJsonWriter
{
    internal const int MaxDepth = FlxDocumentCheck.MaxDepth;

    /// <summary>Characters of text allowed per byte of the document, beyond a small fixed allowance.</summary>
    internal const int CharsPerByte = 16;

    internal const string LimitError = "JSON text limit";

    /// <summary>Characters of one key (and of its line's indentation) that the text limit grows by when the key is written.</summary>
    internal const int KeyCharsAllowed = 128;

    private static readonly CultureInfo NumberCulture = CultureInfo.GetCultureInfo("en-US");

    private readonly StringBuilder _text = new();
    private readonly long _maxValues;
    private long _maxChars;
    private long _values;

    private FlxJsonWriter(byte[]? buffer)
    {
        var size = buffer?.Length ?? 0;
        _maxValues = 2L * size + 16;
        _maxChars = (long)CharsPerByte * size + 4096;
    }

    internal static string Compact(FlxValue value)
    {
        var writer = new FlxJsonWriter(value.Buffer);
        writer.Value(value, 0);
        return writer._text.ToString();
    }

    internal static string Compact(FlxVector vector)
    {
        var writer = new FlxJsonWriter(vector.Buffer);
        writer.Vector(vector, 0);
        return writer._text.ToString();
    }

    internal static string Compact(FlxMap map)
    {
        var writer = new FlxJsonWriter(map.Buffer);
        writer.Map(map, 0);
        return writer._text.ToString();
    }

    internal static string Pretty(FlxValue value, string left, bool childrenOnly)
    {
        var writer = new FlxJsonWriter(value.Buffer);
        writer.PrettyValue(value, left, childrenOnly, 0);
        return writer._text.ToString();
    }

    internal static string Pretty(FlxVector vector, string left, bool childrenOnly)
    {
        var writer = new FlxJsonWriter(vector.Buffer);
        writer.PrettyVector(vector, left, childrenOnly, 0);
        return writer._text.ToString();
    }

    internal static string Pretty(FlxMap map, string left, bool childrenOnly)
    {
        var writer = new FlxJsonWriter(map.Buffer);
        writer.PrettyMap(map, left, childrenOnly, 0);
        return writer._text.ToString();
    }

    /// <summary>A JSON string literal; backslashes and control characters are escaped so the text parses back.</summary>
    internal static void Quote(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '/': text.Append("\\/"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ')
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        text.Append('"');
    }

    private void Enter(int depth)
    {
        if (depth > MaxDepth)
        {
            throw new FlexBufferException($"{LimitError}: nested deeper than {MaxDepth}");
        }

        if (++_values > _maxValues)
        {
            throw new FlexBufferException($"{LimitError}: more than {_maxValues} values");
        }

        if (_text.Length > _maxChars)
        {
            throw new FlexBufferException($"{LimitError}: longer than {_maxChars} characters");
        }
    }

    // Rows of a table share one key vector, so the keys' text is repeated in every row but stored once:
    // a valid table of many rows with long keys writes far more than a few characters per byte. The limit
    // grows by each key as it is written, up to a bounded length, so shared long keys cannot lift it without end.
    private void AllowKey(string key, int indent) =>
        _maxChars += Math.Min(key.Length, KeyCharsAllowed) + Math.Min(indent, KeyCharsAllowed) + 8;

    private void Value(FlxValue value, int depth)
    {
        Enter(depth);
        if (value.IsDefault)
        {
            _text.Append("null");
            return;
        }

        switch (value.ValueType)
        {
            case Type.Null:
                _text.Append("null");
                break;
            case Type.Int:
            case Type.IndirectInt:
                _text.Append(value.AsLong.ToString(CultureInfo.InvariantCulture));
                break;
            case Type.Uint:
            case Type.IndirectUInt:
                _text.Append(value.AsULong.ToString(CultureInfo.InvariantCulture));
                break;
            case Type.Float:
            case Type.IndirectFloat:
                var number = value.AsDouble;
                _text.Append(double.IsFinite(number) ? number.ToString(NumberCulture) : "null");
                break;
            case Type.Bool:
                _text.Append(value.AsBool ? "true" : "false");
                break;
            case Type.Key:
            case Type.String:
                Quote(_text, value.AsString!);
                break;
            case Type.Map:
                Map(value.AsMap, depth + 1);
                break;
            case Type.Blob:
                _text.Append('"').Append(Convert.ToBase64String(value.AsBlob)).Append('"');
                break;
            default:
                if (!TypesUtil.IsAVector(value.ValueType))
                {
                    throw new FlexBufferException($"Unexpected type {value.ValueType}");
                }

                Vector(value.AsVector, depth + 1);
                break;
        }
    }

    private void Vector(FlxVector vector, int depth)
    {
        Enter(depth);
        _text.Append('[');
        for (var i = 0; i < vector.Length; i++)
        {
            if (i > 0)
            {
                _text.Append(',');
            }

            Value(vector[i], depth);
        }

        _text.Append(']');
    }

    private void Map(FlxMap map, int depth)
    {
        Enter(depth);
        _text.Append('{');
        if (map.Length > 0)
        {
            var keys = map.Keys;
            var values = map.Values;
            for (var i = 0; i < map.Length; i++)
            {
                if (i > 0)
                {
                    _text.Append(',');
                }

                var key = keys[i].AsString!;
                AllowKey(key, 0);
                Quote(_text, key);
                _text.Append(':');
                Value(values[i], depth);
            }
        }

        _text.Append('}');
    }

    private void PrettyValue(FlxValue value, string left, bool childrenOnly, int depth)
    {
        if (!value.IsDefault && value.ValueType == Type.Map)
        {
            Enter(depth);
            PrettyMap(value.AsMap, left, childrenOnly, depth + 1);
        }
        else if (!value.IsDefault && TypesUtil.IsAVector(value.ValueType))
        {
            Enter(depth);
            PrettyVector(value.AsVector, left, childrenOnly, depth + 1);
        }
        else
        {
            if (!childrenOnly)
            {
                _text.Append(left);
            }

            Value(value, depth);
        }
    }

    private void PrettyVector(FlxVector vector, string left, bool childrenOnly, int depth)
    {
        Enter(depth);
        if (!childrenOnly)
        {
            _text.Append(left);
        }

        _text.Append("[\n");
        var inner = left + "  ";
        for (var i = 0; i < vector.Length; i++)
        {
            PrettyValue(vector[i], inner, false, depth);
            if (i < vector.Length - 1)
            {
                _text.Append(',');
            }

            _text.Append('\n');
        }

        _text.Append(left).Append(']');
    }

    private void PrettyMap(FlxMap map, string left, bool childrenOnly, int depth)
    {
        Enter(depth);
        if (!childrenOnly)
        {
            _text.Append(left);
        }

        _text.Append("{\n");
        if (map.Length > 0)
        {
            var keys = map.Keys;
            var values = map.Values;
            var inner = left + "  ";
            for (var i = 0; i < map.Length; i++)
            {
                var key = keys[i].AsString!;
                AllowKey(key, inner.Length);
                _text.Append(inner);
                Quote(_text, key);
                _text.Append(" : ");
                PrettyValue(values[i], inner, true, depth);
                if (i < map.Length - 1)
                {
                    _text.Append(',');
                }

                _text.Append('\n');
            }
        }

        _text.Append(left).Append('}');
    }
}
