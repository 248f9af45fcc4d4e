/*
 * Turns a marked-up string into a flat list of characters, each carrying the colour and size in
 * force where it stands, so that layout needs no knowledge of tags. Parse scans left to right and
 * hands the text between a '<' and the next '>' to TryApplyTag, which updates the stacks Parse
 * owns or adds an inline box. The tops of the colour and size stacks apply to the characters that
 * follow. With rich off, no tag is looked for.
 */
using System.Globalization;
using System.Text;

namespace Kelvarn.Engine;

/// <summary>
/// Reads the markup of rich text: b, i, color=…, size=… (each closed by its end tag) and the self-closing
/// quad tag (an inline box of size × width by size). Tags that do not parse are shown as text.
/// </summary>
internal static class RichTextParser
{
    public const int QuadCodepoint = 0xFFFC;

    public static List<RichChar> Parse(string text, int fontSize, bool rich)
    {
        var chars = new List<RichChar>(text.Length);
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        var styles = new Stack<string>();
        var i = 0;
        while (i < text.Length)
        {
            var size = sizes.Count > 0 ? sizes.Peek() : fontSize;
            Color32? color = colors.Count > 0 ? colors.Peek() : null;
            if (rich && text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // A refused tag leaves i where it is, so the '<' is added below as a plain
                // character and scanning resumes right after it. In "a < b <b>c" the first '<'
                // fails with " b <b", yet the later <b> is still read.
                if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1), fontSize, colors, sizes, styles, chars, color, size))
                {
                    i = close + 1;
                    continue;
                }
            }
            var rune = Rune.GetRuneAt(text, i);
            // Dropping the '\r' of a "\r\n" pair leaves one line break, not two characters.
            if (rune.Value == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                continue;
            }
            chars.Add(new RichChar(rune.Value, color, size, false, 0f));
            i += rune.Utf16SequenceLength;
        }
        return chars;
    }

    /// <summary>
    /// False is returned before any stack or list is touched, so Parse can show the tag as text
    /// with nothing to undo.
    /// </summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, int fontSize, Stack<Color32> colors, Stack<int> sizes, Stack<string> styles,
        List<RichChar> chars, Color32? color, int size)
    {
        if (tag is "b" or "i")
        {
            styles.Push(tag.ToString());
            return true;
        }
        if (tag is "/b" or "/i")
        {
            // An end tag must match the innermost open b or i: in "<b><i>x</b>" the "</b>" stays
            // text. Colours and sizes have their own stacks, so they may cross b and i.
            if (styles.Count == 0 || styles.Peek() != tag[1..].ToString())
            {
                return false;
            }
            styles.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = Unquote(tag[6..]);
            if (!Color.TryParseHtml(value, out var c))
            {
                return false;
            }
            colors.Push(c);
            return true;
        }
        if (tag is "/color")
        {
            if (colors.Count == 0)
            {
                return false;
            }
            colors.Pop();
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0f || s > 1000f)
            {
                return false;
            }
            // Halves round to the even number, so size=12.5 pushes 12.
            sizes.Push((int)MathF.Round(s));
            return true;
        }
        if (tag is "/size")
        {
            if (sizes.Count == 0)
            {
                return false;
            }
            sizes.Pop();
            return true;
        }
        if (tag.StartsWith("quad", StringComparison.Ordinal) && tag.EndsWith("/", StringComparison.Ordinal))
        {
            // The surrounding size and a width factor of 1 hold unless a part parses: size=20
            // width=1.5 gives a box 30 wide and 20 high.
            var quadSize = (float)size;
            var width = 1f;
            foreach (var part in tag[4..^1].ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                if (eq <= 0)
                {
                    continue;
                }
                var key = part[..eq];
                var val = Unquote(part.AsSpan(eq + 1));
                if (key == "size" && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var qs) && qs >= 0f)
                {
                    quadSize = qs;
                }
                else if (key == "width" && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var qw) && qw >= 0f)
                {
                    width = qw;
                }
            }
            chars.Add(new RichChar(QuadCodepoint, color, (int)MathF.Round(quadSize), true, quadSize * width));
            return true;
        }
        return false;
    }

    private static string Unquote(ReadOnlySpan<char> value)
    {
        // The length check keeps a lone quote mark from counting as both ends.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }
        return value.ToString();
    }
}
