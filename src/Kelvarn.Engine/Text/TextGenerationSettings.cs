namespace Kelvarn.Engine;

/// <summary>Everything text layout depends on.</summary>
public struct TextGenerationSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public Color Color;

    /// <summary>The rectangle's size; a zero extent lays out without wrapping or truncating.</summary>
    public Vector2 Extent;

    /// <summary>The rectangle's pivot: the quads come out relative to it.</summary>
    public Vector2 Pivot;

    /// <summary>Screen pixels per text unit (the canvas scale factor): glyphs are rasterised at size × this.</summary>
    public float ScaleFactor;
}
