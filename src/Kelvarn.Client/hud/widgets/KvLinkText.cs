using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// A UI text with clickable text links and image links and inline images. The text's own link tags are rewritten
/// into colour and quad tags; what that gives is measured and drawn, and the quads' placeholder glyphs are covered
/// with sprites of the sheet, drawn by the companion <see cref="KvSpriteGraphic"/> among the text's children.
/// A click on a link raises <see cref="onlinkClick"/> with the link's data; what the data does is the scripts' call.
/// </summary>
public class KvLinkText : Text, IPointerClickHandler
{
    // ASCII digits only: '\d' would also take other scripts' digits, which no number parse reads.
    private const string Number = @"([0-9]*\.?[0-9]+%?)";

    private static readonly Regex sSpriteTagRegex = new("<quad name=(.+?) size=" + Number + " width=" + Number + " />", RegexOptions.Singleline);

    private static readonly Regex mLinkTagRegex = new(
        "<a color=([a-zA-Z]+|#[a-fA-F0-9]+) data=(.+?)>(.*?)</a>|<quadA name=(.+?) size=" + Number + " width=" + Number + " data=(.+?)/>",
        RegexOptions.Singleline);

    private static readonly Regex mRichTextTagRegex = new(
        "<color=([a-zA-Z]+|#[a-fA-F0-9]+)>|</color>|<quad name=(.+?) size=" + Number + " width=" + Number + " />", RegexOptions.Singleline);

    private static readonly Regex sQuadIdRegex = new("^#([0-9]+)$", RegexOptions.Singleline);

    private static readonly StringBuilder s_TextBuilder = new();

    private List<InlineSpriteInfor> mListSprite = new();
    private SpriteAsset? mSpriteAsset;
    private List<SpriteTagInfor> mListTagInfor = new();
    private KvSpriteGraphic? mSpriteGraphic;
    private readonly List<Vector3> m_TempVerts = new();
    private readonly List<LinkInfo> mLinkInfos = new();
    private KvLinkClickEvent? mOnLinkClick;
    private string mTextParsed = string.Empty;

    protected KvLinkText()
    {
    }

    /// <summary>Raised with a link's data when a click lands on it.</summary>
    public KvLinkClickEvent onlinkClick => mOnLinkClick ??= new KvLinkClickEvent();

    /// <summary>The text after the link tags were rewritten: what is measured and drawn.</summary>
    public string textParsed => mTextParsed;

    public IReadOnlyList<LinkInfo> linkInfos => mLinkInfos;

    public IReadOnlyList<SpriteTagInfor> spriteTags => mListTagInfor;

    public IReadOnlyList<InlineSpriteInfor> inlineSprites => mListSprite;

    public override float PreferredWidth => TextGenerator.GetPreferredWidth(mTextParsed, GetGenerationSettings(Vector2.Zero));

    public override float PreferredHeight =>
        TextGenerator.GetPreferredHeight(mTextParsed, GetGenerationSettings(new Vector2(RectTransform.Rect.width, 0f)));

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        ParseText();
        ParseSpriteTags();
    }

    public override void SetAllDirty()
    {
        base.SetAllDirty();
        ParseText();
        ParseSpriteTags();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (mOnLinkClick is null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        foreach (var link in mLinkInfos)
        {
            foreach (var box in link.boxes)
            {
                if (box.Contains(local))
                {
                    mOnLinkClick.Invoke(link.data);
                    return;
                }
            }
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (mSpriteGraphic == null)
        {
            mSpriteGraphic = FindCompanion();
        }
        Watch(EngineObject.Alive(mSpriteGraphic)?.spriteAsset);
    }

    protected override void OnDisabled()
    {
        Watch(null);
        base.OnDisabled();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var layout = TextGenerator.Generate(mTextParsed, GetGenerationSettings(RectTransform.Rect.Size));
        if (layout.Quads.Count == 0)
        {
            mListSprite = new List<InlineSpriteInfor>();
            DrawSprite();
            return;
        }
        m_TempVerts.Clear();
        foreach (var q in layout.Quads)
        {
            // The same four corners, in the same order, as the base text's quads.
            var b = q.Box;
            m_TempVerts.Add(new Vector3(b.XMin, b.YMin, 0f));
            m_TempVerts.Add(new Vector3(b.XMin, b.YMax, 0f));
            m_TempVerts.Add(new Vector3(b.XMax, b.YMax, 0f));
            m_TempVerts.Add(new Vector3(b.XMax, b.YMin, 0f));
        }
        UpdateLinkBoxes(m_TempVerts);
        var hidden = new HashSet<int>();
        foreach (var tag in mListTagInfor)
        {
            hidden.Add(tag.index);
        }
        for (var i = 0; i < layout.Quads.Count; i++)
        {
            var q = layout.Quads[i];
            // A placeholder glyph is covered by its sprite: it samples nothing of the font.
            AddQuad(vh, q.Box, hidden.Contains(i) ? Vector4.Zero : q.Uv, q.Color);
        }
        CalcQuadTag(m_TempVerts);
        DrawSprite();
    }

    /// <summary>Rewrites the link tags into colour and quad tags and records each link's vertex range and data.</summary>
    internal void ParseText()
    {
        var sb = s_TextBuilder;
        sb.Clear();
        mLinkInfos.Clear();
        var text = Content;
        var p = 0;
        var k = 0;
        foreach (Match match in mLinkTagRegex.Matches(text))
        {
            var piece = text.AsSpan(p, match.Index - p);
            sb.Append(piece);
            k += NonGlyphLength(piece.ToString());
            var info = new LinkInfo();
            if (match.Value.StartsWith("<quadA ", StringComparison.Ordinal))
            {
                var glyph = sb.Length - k;
                info.startIndex = 4 * glyph;
                // The click area is the image alone: its four vertices, none of the next glyph's.
                info.endIndex = 4 * glyph + 4;
                info.data = match.Groups[7].Value;
                var quad = string.Format(CultureInfo.InvariantCulture, "<quad name={0} size={1} width={2} />",
                    match.Groups[4].Value, match.Groups[5].Value, match.Groups[6].Value);
                sb.Append(quad);
                k += quad.Length - 1;
            }
            else
            {
                var label = match.Groups[3].Value;
                info.startIndex = 4 * (sb.Length - k);
                info.endIndex = 4 * (sb.Length + label.Length - k) - 1;
                info.data = match.Groups[2].Value;
                var open = "<color=" + match.Groups[1].Value + ">";
                const string close = "</color>";
                sb.Append(open).Append(label).Append(close);
                k += open.Length + close.Length;
            }
            mLinkInfos.Add(info);
            p = match.Index + match.Length;
        }
        sb.Append(text.AsSpan(p));
        mTextParsed = sb.ToString();
    }

    /// <summary>Finds the quad tags of the parsed text: each one's sprite name, placeholder glyph and size.</summary>
    internal void ParseSpriteTags()
    {
        var tags = new List<SpriteTagInfor>();
        var p = 0;
        var k = 0;
        var before = 0;
        foreach (Match match in sSpriteTagRegex.Matches(mTextParsed))
        {
            k += TagLength(mTextParsed.Substring(p, match.Index - p));
            var index = match.Index - k - before;
            before += match.Length - 1;
            p = match.Index + match.Length;
            // A size that does not read as a finite number skips the image; its placeholder still takes a glyph.
            if (!TryReadSize(match.Groups[2].Value, out var size) || !TryReadSize(match.Groups[3].Value, out var width))
            {
                LogHelper.Warning("KvLinkText: skipped an image tag with a size that does not read: " + match.Value);
                continue;
            }
            tags.Add(new SpriteTagInfor { name = match.Groups[1].Value, index = index, size = new Vector2(size * width, size), Length = match.Length });
        }
        mListTagInfor = tags;
    }

    /// <summary>One box per line a link spans, from its generated vertices.</summary>
    internal void UpdateLinkBoxes(List<Vector3> verts)
    {
        foreach (var link in mLinkInfos)
        {
            link.boxes.Clear();
            if (link.startIndex < 0 || link.startIndex >= verts.Count)
            {
                continue;
            }
            var first = verts[link.startIndex];
            var box = new Rect(first.x, first.y, 0f, 0f);
            for (var i = link.startIndex; i < link.endIndex && i < verts.Count; i++)
            {
                var v = verts[i];
                if (v.x < box.XMin)
                {
                    // The link wrapped onto the next line.
                    link.boxes.Add(box);
                    box = new Rect(v.x, v.y, 0f, 0f);
                }
                else
                {
                    box = Rect.MinMaxRect(MathF.Min(box.XMin, v.x), MathF.Min(box.YMin, v.y), MathF.Max(box.XMax, v.x), MathF.Max(box.YMax, v.y));
                }
            }
            link.boxes.Add(box);
        }
    }

    /// <summary>The inline image quads, each over its placeholder glyph.</summary>
    internal void CalcQuadTag(List<Vector3> verts)
    {
        mListSprite = new List<InlineSpriteInfor>();
        var sheet = mSpriteAsset;
        if (sheet is null)
        {
            return;
        }
        foreach (var tag in mListTagInfor)
        {
            if (4 * tag.index + 3 >= verts.Count || 4 * tag.index < 0)
            {
                continue;
            }
            var sprite = FindSprite(sheet, tag.name);
            var texture = EngineObject.Alive(sheet.texSource);
            if (sprite is null || texture == null)
            {
                // Still loading or empty: nothing to show yet, and the placeholder stays blank.
                continue;
            }
            // The placeholder's bottom-left corner is its first vertex.
            var anchor = verts[4 * tag.index];
            var (w, h) = (tag.size.x, tag.size.y);
            var r = sprite.rect;
            float tw = texture.Width, th = texture.Height;
            var info = new InlineSpriteInfor { textpos = anchor };
            info.vertices[0] = anchor;
            info.vertices[1] = anchor + new Vector3(w, h, 0f);
            info.vertices[2] = anchor + new Vector3(w, 0f, 0f);
            info.vertices[3] = anchor + new Vector3(0f, h, 0f);
            info.uv[0] = new Vector2(r.x / tw, r.y / th);
            info.uv[1] = new Vector2((r.x + r.width) / tw, (r.y + r.height) / th);
            info.uv[2] = new Vector2((r.x + r.width) / tw, r.y / th);
            info.uv[3] = new Vector2(r.x / tw, (r.y + r.height) / th);
            info.triangles = [0, 1, 2, 1, 0, 3];
            mListSprite.Add(info);
        }
    }

    /// <summary>Hands the inline quads to the companion graphic as one mesh.</summary>
    internal void DrawSprite()
    {
        var graphic = EngineObject.Alive(mSpriteGraphic);
        if (graphic == null)
        {
            return;
        }
        var positions = new Vector3[mListSprite.Count * 4];
        var uv = new Vector2[positions.Length];
        var triangles = new int[mListSprite.Count * 6];
        for (var n = 0; n < mListSprite.Count; n++)
        {
            var a = 4 * n;
            var quad = mListSprite[n];
            Array.Copy(quad.vertices, 0, positions, a, 4);
            Array.Copy(quad.uv, 0, uv, a, 4);
            int[] tri = [a, a + 1, a + 2, a + 1, a, a + 3];
            Array.Copy(tri, 0, triangles, 6 * n, 6);
        }
        var mesh = new Mesh("KvLinkTextSprites") { Vertices = positions, Uv = uv };
        mesh.SetIndices(triangles);
        graphic.mesh = mesh;
    }

    // While the sheet loads its images cannot be drawn; they are once it has its sprites.
    private void Watch(SpriteAsset? sheet)
    {
        if (mSpriteAsset is not null)
        {
            mSpriteAsset.Filled -= OnSheetFilled;
        }
        mSpriteAsset = sheet;
        if (sheet is not null)
        {
            sheet.Filled += OnSheetFilled;
        }
    }

    private void OnSheetFilled() => SetVerticesDirty();

    private static SpriteInfor? FindSprite(SpriteAsset sheet, string name)
    {
        var list = sheet.listSpriteInfor;
        var id = sQuadIdRegex.Match(name);
        if (id.Success && int.TryParse(id.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var wanted))
        {
            foreach (var s in list)
            {
                if (s.ID == wanted)
                {
                    return s;
                }
            }
        }
        else
        {
            foreach (var s in list)
            {
                if (s.name == name)
                {
                    return s;
                }
            }
        }
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Characters of the piece that draw no glyph: colour tags, and all of an image tag but its one glyph.</summary>
    private static int NonGlyphLength(string piece)
    {
        var n = 0;
        foreach (Match m in mRichTextTagRegex.Matches(piece))
        {
            n += m.Length - (m.Groups[2].Success && m.Groups[2].Length > 0 ? 1 : 0);
        }
        return n;
    }

    private static int TagLength(string piece)
    {
        var n = 0;
        foreach (Match m in mRichTextTagRegex.Matches(piece))
        {
            n += m.Length;
        }
        return n;
    }

    /// <summary>A size or width factor: invariant decimal, a trailing '%' dropped (it carries no meaning here).</summary>
    internal static bool TryReadSize(string value, out float result)
    {
        var digits = value.EndsWith('%') ? value[..^1] : value;
        return float.TryParse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out result) && float.IsFinite(result);
    }

    private KvSpriteGraphic? FindCompanion()
    {
        foreach (var child in Transform.GetChildren())
        {
            var g = child.GameObject.GetComponentInChildren<KvSpriteGraphic>();
            if (g != null)
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>One link: its vertex range, its data, and its clickable boxes (one per line it spans).</summary>
    public class LinkInfo
    {
        public int startIndex;
        public int endIndex;
        public string data = string.Empty;
        public List<Rect> boxes = new();
    }

    /// <summary>Raised with the data of the clicked link.</summary>
    public class KvLinkClickEvent : EngineEvent<string>
    {
    }
}
