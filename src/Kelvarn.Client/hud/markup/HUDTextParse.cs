/*
 * Walks a text once in ParseText: ordinary characters, escapes and line breaks go straight to the
 * push methods, while a '[' goes to ParseObject, which hands numbered codes to ParseCode and, from
 * there, links to ParseLink. Colour codes add no element; they change the m_colors stack, which
 * glyphs read as they are pushed. Results stay in the public fields. Sprite names are resolved by
 * an awaited call, so await ParseText before reading those fields or starting another parse.
 */
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Turns a HUD text in the bracket markup into layout elements, the string of drawable characters and link records.
/// Malformed codes never fail a parse: they fall back to literal text. One parser serves the process; every parse
/// overwrites the last results.
/// </summary>
public sealed class HUDTextParse : Singleton<HUDTextParse>
{
    // Sprite and space sizes above this are script mistakes; clamp rather than build huge quads.
    public const int MaxElementSize = 1024;
    private const int InitialSize = 100;

    /// <summary>
    /// Only the first m_SpriteCount entries belong to the last parse; later ones can hold elements
    /// of an earlier, longer text.
    /// </summary>
    public HUDCharInfo[] m_Sprites = [];
    public short[] LineHeight = [];
    public int m_SpriteCount;
    public string m_szText = string.Empty;
    /// <summary>
    /// Drawable characters in order, filled up to m_nCharCount. Each glyph adds at most one, so
    /// this count never passes m_SpriteCount.
    /// </summary>
    public char[] m_ValidChars = [];
    public int m_nCharCount;
    public bool m_bCharDirty;
    /// <summary>
    /// Colours opened and not yet closed. The top one applies to new glyphs, so closing a nested
    /// colour brings back the one around it.
    /// </summary>
    public Stack<Color32> m_colors = new();
    public List<UIFontCustomObject> m_CustomObj = new();
    private readonly StringBuilder _linkText = new();

    /// <summary>
    /// Allocates the buffers on the first parse and keeps them afterwards. AutoGrow doubles the
    /// length, so it must not start from zero.
    /// </summary>
    public void Init()
    {
        if (m_Sprites.Length != 0)
        {
            return;
        }

        m_Sprites = new HUDCharInfo[InitialSize];
        LineHeight = new short[InitialSize];
        m_ValidChars = new char[InitialSize];
    }

    public Color32 GetLastColor() => m_colors.Count > 0 ? m_colors.Peek() : new Color32(255, 255, 255, 255);

    /// <summary>
    /// bCustomColor tells a glyph under a pushed white from one with no colour code, since both get
    /// the same CustomColor.
    /// </summary>
    public void SetLastColor(ref HUDCharInfo element)
    {
        element.bCustomColor = m_colors.Count > 0;
        element.CustomColor = GetLastColor();
    }

    public async Task ParseText(string? text)
    {
        Init();
        m_SpriteCount = 0;
        m_nCharCount = 0;
        m_szText = text ?? string.Empty;
        // A colour left open must not run on into the next text.
        m_colors.Clear();
        m_CustomObj.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        // Stays false until a '[' is met; a text without one keeps m_szText as given, line breaks
        // and escape sequences included.
        m_bCharDirty = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\0':
                    break;
                case '\n':
                    push_enter(c);
                    break;
                // A backslash before 'n' gives a line break and a doubled one gives a single
                // backslash, each using up two characters. Otherwise it stays literal and the next
                // character is read normally, so it does not keep a '[' from opening a code.
                case '\\':
                    if (i + 1 >= text.Length)
                    {
                        push_char(c);
                    }
                    else if (text[i + 1] == 'n')
                    {
                        push_enter('\n');
                        i++;
                    }
                    else if (text[i + 1] == '\\')
                    {
                        push_char('\\');
                        i++;
                    }
                    else
                    {
                        push_char(c);
                    }

                    break;
                case '[':
                    // The returned index is the last one consumed, so the loop's own i++ lands on
                    // the next character.
                    i = await ParseObject(text, i);
                    break;
                default:
                    push_char(c);
                    break;
            }
        }

        if (m_bCharDirty)
        {
            m_szText = new string(m_ValidChars, 0, m_nCharCount);
        }
    }

    // ---- element pushes ----

    private ref HUDCharInfo Next()
    {
        if (m_SpriteCount >= m_Sprites.Length || m_nCharCount >= m_ValidChars.Length)
        {
            AutoGrow();
        }

        // The reference points into the current array. A caller must finish with it before the
        // next push, as growth would leave it on the old array.
        ref var e = ref m_Sprites[m_SpriteCount++];
        e = default;
        return ref e;
    }

    private void AutoGrow()
    {
        var size = m_Sprites.Length * 2;
        Array.Resize(ref m_Sprites, size);
        Array.Resize(ref m_ValidChars, size);
    }

    internal void push_char(char c) => PushGlyph(UIFontUnitType.UnitType_Char, c, c != '\n');

    internal void push_link_char(char c) => PushGlyph(UIFontUnitType.UnitType_Link, c, true);

    private void PushGlyph(UIFontUnitType type, char c, bool drawable)
    {
        ref var e = ref Next();
        e.CharType = type;
        e.bChar = true;
        e.ch = c;
        SetLastColor(ref e);
        if (drawable)
        {
            m_ValidChars[m_nCharCount++] = c;
        }
    }

    internal void push_enter(char c)
    {
        ref var e = ref Next();
        e.CharType = UIFontUnitType.UnitType_Enter;
        e.ch = c;
    }

    internal void push_icon(int id, int w, int h) => PushSprite(UIFontUnitType.UnitType_Icon, id, w, h);

    internal void push_gif(int id, int w, int h) => PushSprite(UIFontUnitType.UnitType_Gif, id, w, h);

    internal void push_space(int w, int h) => PushSprite(UIFontUnitType.UnitType_Space, 0, w, h);

    /// <summary>
    /// bChar and bCustomColor stay false, so sprites and spaces ignore the colour stack.
    /// </summary>
    private void PushSprite(UIFontUnitType type, int id, int w, int h)
    {
        ref var e = ref Next();
        e.CharType = type;
        e.SpriteID = id;
        // Clamped before the cast: 40000 becomes 1024, where a bare cast to short would wrap to
        // -25536.
        e.SpriteWidth = (short)Math.Clamp(w, 0, MaxElementSize);
        e.SpriteHeight = (short)Math.Clamp(h, 0, MaxElementSize);
    }

    // ---- codes ----

    /// <summary>Reads the code at the '[' at <paramref name="i"/>; returns the index of the last character consumed.</summary>
    internal async Task<int> ParseObject(string text, int i)
    {
        // Set even when the '[' turns out literal; m_szText is then rebuilt from the drawable
        // characters, which leave out line break elements.
        m_bCharDirty = true;
        var len = text.Length;
        // A '#' in third place marks a numbered code such as "[4#12]". No hex colour can have it
        // there, so testing it first hides none.
        if (len >= i + 3 && text[i + 2] == '#')
        {
            var end = await ParseCode(text, i);
            if (end >= 0)
            {
                return end;
            }

            push_char('[');
            return i + 1;
        }

        if (len >= i + 3 && text[i + 1] == '-' && text[i + 2] == ']')
        {
            PopColor();
            return i + 2;
        }

        // Eight characters in all, such as "[ff8000]"; the length test keeps the digit reads in
        // range.
        if (len >= i + 8 && text[i + 7] == ']' && TryHexColor(text, i + 1, out var color))
        {
            m_colors.Push(color);
            return i + 7;
        }

        push_char('[');
        return i;
    }

    // -1: the code does not match and falls back.
    private async Task<int> ParseCode(string text, int i)
    {
        var len = text.Length;
        switch (text[i + 1])
        {
            case '0':
                if (len >= i + 4 && text[i + 3] == ']')
                {
                    PopColor();
                    return i + 3;
                }

                return -1;
            case '1':
                // In "[1#255128000064]" twelve digits start at i + 3 and the ']' is at i + 15; it
                // pushes red 128, green 0, blue 64 with alpha 255.
                if (len >= i + 16 && text[i + 15] == ']' && TryDecimalColor(text, i + 3, 4, out var argb))
                {
                    m_colors.Push(argb);
                    return i + 15;
                }

                return -1;
            case '2':
                if (len >= i + 13 && text[i + 12] == ']' && TryDecimalColor(text, i + 3, 3, out var rgb))
                {
                    m_colors.Push(rgb);
                    return i + 12;
                }

                return -1;
            case '4':
            {
                var (fields, close, a, b, c) = ReadNumberList(text, i + 3);
                // "[4#12;32;24]" pushes icon 12 sized 32 by 24, and "[4#12]" the same icon sized 0
                // by 0. "[4#]" has no field and fails.
                if (fields < 1 || close < 0)
                {
                    return -1;
                }

                push_icon(a, b, c);
                return close;
            }
            case '5':
            {
                var close = text.IndexOf(']', i + 3);
                if (close < 0)
                {
                    return -1;
                }

                var name = text.Substring(i + 3, close - i - 3);
                var id = await CAtlasMng.SpriteNameToID(name, string.Empty);
                // The code carries a name but no size, so both sizes are 0.
                push_icon(id, 0, 0);
                return close;
            }
            case '6':
            {
                var close = text.IndexOf(']', i + 3);
                if (close < 0)
                {
                    return -1;
                }

                // Looser than the icon code: only the ']' is required, and values read before an
                // unexpected character still count. "[6#7;x]" pushes gif 7 sized 0 by 0.
                var (_, _, a, b, c) = ReadNumberList(text, i + 3);
                push_gif(a, b, c);
                return close;
            }
            case '7':
                return ParseLink(text, i);
            case '8':
            {
                // "[8#20-16]" pushes a space 20 wide and 16 high. The second run starts after the
                // dash, so it is read only when the first succeeded.
                if (!ReadRun(text, i + 3, '-', out var w, out var dash) || !ReadRun(text, dash + 1, ']', out var h, out var close))
                {
                    return -1;
                }

                push_space(w, h);
                return close;
            }
            case '9':
                return i;
            default:
                return -1;
        }
    }

    private void PopColor()
    {
        if (m_colors.Count > 0)
        {
            m_colors.Pop();
        }
    }

    /// <summary>
    /// Stops at int.MaxValue so that it cannot overflow: 214748364 followed by '9' gives
    /// 2147483647, and further digits leave it there.
    /// </summary>
    private static int Accumulate(int value, char digit)
    {
        var next = (long)value * 10 + (digit - '0');
        return next > int.MaxValue ? int.MaxValue : (int)next;
    }

    /// <summary>Up to three ';'-separated decimal fields ended by ']'; fields counts the ';' (1 with only digits).</summary>
    private static (int Fields, int Close, int A, int B, int C) ReadNumberList(string text, int start)
    {
        Span<int> values = stackalloc int[3];
        var field = 0;
        var separators = 0;
        var anyDigit = false;
        for (var k = start; k < text.Length; k++)
        {
            var ch = text[k];
            if (ch == ']')
            {
                var fields = separators > 0 ? separators : anyDigit ? 1 : 0;
                return (fields, k, values[0], values[1], values[2]);
            }

            if (ch == ';')
            {
                separators++;
                field++;
            }
            else if (char.IsAsciiDigit(ch))
            {
                anyDigit = true;
                if (field < 3)
                {
                    values[field] = Accumulate(values[field], ch);
                }
            }
            else
            {
                // A close of -1 rejects the list, yet the values so far are returned because the
                // gif code uses them.
                return (0, -1, values[0], values[1], values[2]);
            }
        }

        return (0, -1, values[0], values[1], values[2]);
    }

    /// <summary>
    /// Reads digits from start up to the terminator; an empty run succeeds with 0. Any other
    /// character, or the end of the text, fails with end at -1.
    /// </summary>
    private static bool ReadRun(string text, int start, char terminator, out int value, out int end)
    {
        value = 0;
        for (var k = start; k < text.Length; k++)
        {
            var ch = text[k];
            if (ch == terminator)
            {
                end = k;
                return true;
            }

            if (!char.IsAsciiDigit(ch))
            {
                break;
            }

            value = Accumulate(value, ch);
        }

        end = -1;
        return false;
    }

    // Groups of three decimal digits, each clamped to 255; four groups are A, R, G, B.
    private static bool TryDecimalColor(string text, int start, int groups, out Color32 color)
    {
        color = default;
        Span<byte> v = stackalloc byte[4];
        for (var g = 0; g < groups; g++)
        {
            var n = 0;
            for (var k = 0; k < 3; k++)
            {
                var ch = text[start + g * 3 + k];
                if (!char.IsAsciiDigit(ch))
                {
                    return false;
                }

                n = n * 10 + (ch - '0');
            }

            v[g] = (byte)Math.Min(n, 255);
        }

        color = groups == 4 ? new Color32(v[1], v[2], v[3], v[0]) : new Color32(v[0], v[1], v[2], 255);
        return true;
    }

    /// <summary>
    /// Takes six hex digits of either case as red, green and blue: "ff8000" gives 255, 128, 0 with
    /// full alpha.
    /// </summary>
    private static bool TryHexColor(string text, int start, out Color32 color)
    {
        color = default;
        Span<byte> v = stackalloc byte[3];
        for (var p = 0; p < 3; p++)
        {
            var hi = HexValue(text[start + p * 2]);
            var lo = HexValue(text[start + p * 2 + 1]);
            if (hi < 0 || lo < 0)
            {
                return false;
            }

            v[p] = (byte)(hi * 16 + lo);
        }

        color = new Color32(v[0], v[1], v[2], 255);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Reads "[7#link;description]", where the description is optional. The end is found before
    /// anything is pushed, so a -1 leaves no half-made link behind.
    /// </summary>
    private int ParseLink(string text, int i)
    {
        var semi = text.IndexOf(';', i + 3);
        string link;
        string desc;
        int close;
        if (semi < 0)
        {
            close = text.IndexOf(']', i + 3);
            if (close < 0)
            {
                return -1;
            }

            link = text.Substring(i + 3, close - i - 3);
            desc = string.Empty;
        }
        else
        {
            // Searched for after the ';', so the link text before it may hold colour codes with
            // their own ']'.
            close = text.IndexOf(']', semi + 1);
            if (close < 0)
            {
                return -1;
            }

            link = text.Substring(i + 3, semi - i - 3);
            desc = text.Substring(semi + 1, close - semi - 1);
        }

        var style = UIHyperlinkType.None;
        // One character and a ':' pick the style and are cut off: "U:Open" becomes "Open",
        // underlined. An unknown letter is cut off too, with style None; "U:" alone is too short
        // and stays whole.
        if (desc.Length >= 3 && desc[1] == ':')
        {
            style = desc[0] switch
            {
                'U' or 'u' => UIHyperlinkType.Underline,
                'F' or 'f' => UIHyperlinkType.Underline_Flash,
                _ => UIHyperlinkType.None,
            };
            desc = desc.Substring(2);
        }

        if (!link.Contains('['))
        {
            m_CustomObj.Add(new UIFontCustomObject { m_szLink = link, m_szCustomDesc = desc, m_HyperlinkType = style });
            foreach (var ch in link)
            {
                push_link_char(ch);
            }

            return close;
        }

        _linkText.Clear();
        for (var k = 0; k < link.Length; k++)
        {
            var ch = link[k];
            if (ch == '[')
            {
                // Colours pushed here go on the shared stack, so one left open carries on after
                // the link.
                var consumed = LinkColorCode(link, k);
                if (consumed > 0)
                {
                    // The loop adds the last 1: after "[ff0000]" at the start, 8 consumed, k goes
                    // from 0 to 7 and then to 8.
                    k += consumed - 1;
                    continue;
                }
            }

            push_link_char(ch);
            _linkText.Append(ch);
        }

        // The record holds the same characters that were pushed, without the colour codes.
        m_CustomObj.Add(new UIFontCustomObject { m_szLink = _linkText.ToString(), m_szCustomDesc = desc, m_HyperlinkType = style });
        return close;
    }

    // Colour codes inside a link's text; returns the characters consumed, 0 when no code starts here.
    private int LinkColorCode(string link, int k)
    {
        // Each test checks left first, so its fixed indexes stay inside the link. Sprite, space
        // and nested link codes are not recognised here and remain literal text.
        var left = link.Length - k;
        if (left >= 3 && link[k + 1] == '-' && link[k + 2] == ']')
        {
            PopColor();
            return 3;
        }

        if (left >= 4 && link[k + 1] == '0' && link[k + 2] == '#')
        {
            PopColor();
            return 4;
        }

        if (left >= 8 && link[k + 7] == ']' && TryHexColor(link, k + 1, out var hex))
        {
            m_colors.Push(hex);
            return 8;
        }

        if (left >= 16 && link[k + 1] == '1' && link[k + 2] == '#' && link[k + 15] == ']' && TryDecimalColor(link, k + 3, 4, out var argb))
        {
            m_colors.Push(argb);
            return 16;
        }

        if (left >= 13 && link[k + 1] == '2' && link[k + 2] == '#' && link[k + 12] == ']' && TryDecimalColor(link, k + 3, 3, out var rgb))
        {
            m_colors.Push(rgb);
            return 13;
        }

        return 0;
    }

    /// <summary>One line per element of the last parse, for tools and logs.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < m_SpriteCount; i++)
        {
            var e = m_Sprites[i];
            sb.Append(e.CharType);
            if (e.bChar)
            {
                sb.Append(" '").Append(e.ch).Append('\'');
            }

            // An icon 12 of 32 by 24 reads "UnitType_Icon id=12 32x24"; spaces show id=0.
            if (e.CharType is UIFontUnitType.UnitType_Icon or UIFontUnitType.UnitType_Gif or UIFontUnitType.UnitType_Space)
            {
                sb.Append(" id=").Append(e.SpriteID).Append(' ').Append(e.SpriteWidth).Append('x').Append(e.SpriteHeight);
            }

            if (e.bCustomColor)
            {
                sb.Append(" rgba=").Append(e.CustomColor.r).Append(',').Append(e.CustomColor.g).Append(',')
                    .Append(e.CustomColor.b).Append(',').Append(e.CustomColor.a);
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }
}
