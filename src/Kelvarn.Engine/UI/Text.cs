namespace Kelvarn.Engine;

/// <summary>
/// A text drawn in its rectangle: font (the shipped CJK font by default), size, style, colour, alignment, wrapping,
/// truncation, best fit and rich-text markup. Its mesh has four vertices per character kept by the layout.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _content = string.Empty;
    private Font? _font;
    private Font? _subscribed;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontal;
    private VerticalWrapMode _vertical;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;

    protected Text()
    {
    }

    /// <summary>The text shown.</summary>
    public virtual string Content
    {
        get => _content;
        set => Set(ref _content, value ?? string.Empty);
    }

    /// <summary>The font; null reads as <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font
    {
        get => EngineObject.IsAlive(_font) ? _font : null;
        set
        {
            _font = value;
            Resubscribe();
            SetVerticesDirty();
        }
    }

    /// <summary>The font used to lay out: <see cref="Font"/> or the default.</summary>
    public Font EffectiveFont => EngineObject.Alive(Font) ?? Font.Default;

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, value);
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, value);
    }

    public override Texture? MainTexture => EffectiveFont.Texture;

    /// <summary>The last layout drawn (rebuilt with the mesh).</summary>
    public TextLayoutResult? LastLayout { get; private set; }

    /// <summary>Width of the text on one line per line break, at <see cref="FontSize"/>.</summary>
    public virtual float PreferredWidth => TextGenerator.GetPreferredWidth(Content, GetGenerationSettings(Vector2.Zero));

    /// <summary>Height of the text wrapped at the rectangle's width, at <see cref="FontSize"/>.</summary>
    public virtual float PreferredHeight => TextGenerator.GetPreferredHeight(Content, GetGenerationSettings(new Vector2(RectTransform.Rect.width, 0f)));

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The layout settings of this text for a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extent) => new()
    {
        Font = EffectiveFont,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Alignment = _alignment,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        ResizeTextForBestFit = _bestFit,
        ResizeTextMinSize = _minSize,
        ResizeTextMaxSize = _maxSize,
        Color = Color,
        Extent = extent,
        Pivot = RectTransform.Pivot,
        ScaleFactor = PixelsPerUnit,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var layout = TextGenerator.Generate(Content, GetGenerationSettings(rect.Size));
        LastLayout = layout;
        // The generator places quads relative to the pivot, which is the local origin.
        foreach (var q in layout.Quads)
        {
            AddQuad(vh, q.Box, q.Uv, q.Color);
        }
    }

    protected override void OnEnabled()
    {
        Resubscribe();
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        if (_subscribed is not null)
        {
            _subscribed.TextureRebuilt -= OnFontRebuilt;
            _subscribed = null;
        }
    }

    private void Resubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.TextureRebuilt -= OnFontRebuilt;
            _subscribed = null;
        }
        if (Owner is null || !IsActiveAndEnabled)
        {
            return;
        }
        _subscribed = EffectiveFont;
        _subscribed.TextureRebuilt += OnFontRebuilt;
    }

    private void OnFontRebuilt(Font font) => SetVerticesDirty();

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
