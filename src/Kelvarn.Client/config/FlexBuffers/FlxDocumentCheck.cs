namespace FlexBuffers;

/// <summary>
/// Walks a whole document once and reads every value by its own type, so that a damaged document is found
/// when it is first opened rather than by a row reader later. Offsets may point back into the document
/// (cycles) or share containers, so the walk is bounded by nesting depth and by a budget of values that
/// no sound document of that size exceeds.
/// </summary>
internal static class FlxDocumentCheck
{
    internal const int MaxDepth = 512;

    /// <summary>Raises the reader's error when any value of the document lies outside it or is malformed.</summary>
    internal static void Check(FlxValue root)
    {
        var budget = 4L * (root.Buffer?.Length ?? 0) + 16;
        Walk(root, 0, ref budget);
    }

    private static void Walk(FlxValue value, int depth, ref long budget)
    {
        if (depth > MaxDepth || --budget < 0)
        {
            throw new FlexBufferException("Document nested too deep or with more values than its size can hold");
        }

        if (value.IsDefault)
        {
            return;
        }

        switch (value.ValueType)
        {
            case Type.Null:
                return;
            case Type.Int:
            case Type.IndirectInt:
                _ = value.AsLong;
                return;
            case Type.Uint:
            case Type.IndirectUInt:
                _ = value.AsULong;
                return;
            case Type.Float:
            case Type.IndirectFloat:
                _ = value.AsDouble;
                return;
            case Type.Bool:
                _ = value.AsBool;
                return;
            case Type.Key:
                _ = value.IndirectOffset;
                return;
            case Type.String:
                _ = FlxValue.StringBytes(value.Buffer!, value.IndirectOffset, value.ByteWidth);
                return;
            case Type.Blob:
                _ = value.AsBlob;
                return;
            case Type.Map:
                var map = value.AsMap;
                if (map.Length > 0)
                {
                    var keys = map.Keys;
                    var values = map.Values;
                    for (var i = 0; i < map.Length; i++)
                    {
                        Walk(keys[i], depth + 1, ref budget);
                        Walk(values[i], depth + 1, ref budget);
                    }
                }

                return;
            default:
                if (!TypesUtil.IsAVector(value.ValueType))
                {
                    throw new FlexBufferException($"Unexpected type {value.ValueType}");
                }

                foreach (var element in value.AsVector)
                {
                    Walk(element, depth + 1, ref budget);
                }

                return;
        }
    }
}
