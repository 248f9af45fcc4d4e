/*
 * Holds the font, size, style, spacing and material that HUD text is drawn with, and looks up its
 * glyphs. A property or method first resolves Target and then works on that font's fields, so a
 * font with a replacement leaves its own unused. A setter that finds a real change ends in
 * Recalculate, which raises the static s_nFontVersion. Callers run PrepareQueryText before
 * GetCharacterInfo, because the lookup uses the same size and style as the request.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The HUD's wrapper around an engine dynamic font. Every member acts on the last font of the replacement chain.
/// </summary>
public class UIFont : Component
{
    private const string MainTex = "_MainTex";

    // A chain longer than this is a loop in all but name; stop rather than spin.
    private const int MaxReplacementHops = 8;

    /// <summary>
    /// Shared by all fonts and raised by each Recalculate, so a changed value tells that some font
    /// changed, but not which one.
    /// </summary>
    public static int s_nFontVersion;

    public enum Alignment
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    public enum SymbolStyle
    {
        None = 0,
        Uncolored = 1,
        Colored = 2,
    }

    public Material? mMat;
    public Rect mUVRect = new(0f, 0f, 1f, 1f);
    public int mSpacingX;
    public int mSpacingY;
    public UIFont? mReplacement;
    public float mPixelSize = 1f;
    public Font? mDynamicFont;
    public int mDynamicFontSize = 16;
    public FontStyle mDynamicFontStyle;
    /// <summary>
    /// Worked out by Recalculate from the glyph 'j'; it keeps its last value when there is no font
    /// or no such glyph.
    /// </summary>
    public float mDynamicFontOffset;

    /// <summary>The font that really serves: the end of the replacement chain, stopping on a repeat.</summary>
    public UIFont Target
    {
        get
        {
            var font = this;
            for (var hops = 0; font.mReplacement != null && hops < MaxReplacementHops; hops++)
            {
                // Only a link back to the starting font is caught here. A loop further on, such as
                // A to B to C to B, runs until the hop limit and ends on C after eight hops.
                if (ReferenceEquals(font.mReplacement, this))
                {
                    LogHelper.Warning("UIFont: the replacement chain loops at " + Name);
                    break;
                }

                font = font.mReplacement;
            }

            return font;
        }
    }

    public Material? material
    {
        get
        {
            var f = Target;
            if (f.mMat != null)
            {
                // Reading the property can write to the material: its main texture is pointed at
                // the font's current one, so glyph coordinates and texture agree.
                var tex = EngineObject.Alive(f.mDynamicFont)?.Texture;
                if (tex != null && f.mMat.GetTexture(MainTex) != tex)
                {
                    f.mMat.SetTexture(MainTex, tex);
                }

                return f.mMat;
            }

            return null;
        }
        set
        {
            var f = Target;
            if (f.mMat != value)
            {
                f.mMat = value;
                f.Recalculate();
            }
        }
    }

    /// <summary>The texture glyph UVs point into: the dynamic font's, else the material's.</summary>
    public Texture? texture
    {
        get
        {
            var f = Target;
            var tex = EngineObject.Alive(f.mDynamicFont)?.Texture;
            return tex != null ? tex : EngineObject.Alive(f.mMat)?.GetTexture(MainTex);
        }
    }

    public int horizontalSpacing
    {
        get => Target.mSpacingX;
        set
        {
            var f = Target;
            if (f.mSpacingX != value)
            {
                f.mSpacingX = value;
                f.Recalculate();
            }
        }
    }

    public int verticalSpacing
    {
        get => Target.mSpacingY;
        set
        {
            var f = Target;
            if (f.mSpacingY != value)
            {
                f.mSpacingY = value;
                f.Recalculate();
            }
        }
    }

    public Font? dynamicFont
    {
        get => Target.mDynamicFont;
        set
        {
            var f = Target;
            if (f.mDynamicFont != value)
            {
                if (f.mDynamicFont != null)
                {
                    // Runs while the old font is still set, so a material that was present costs
                    // one more Recalculate and the version rises by two. The new font starts
                    // without a material until one is assigned.
                    f.material = null;
                }

                f.mDynamicFont = value;
                f.Recalculate();
            }
        }
    }

    public int dynamicFontSize
    {
        get => Target.mDynamicFontSize;
        set
        {
            var f = Target;
            // Clamped before the comparison, so asking for 200 when the size is already 128
            // changes nothing and leaves the version alone.
            value = Math.Clamp(value, 4, 128);
            if (f.mDynamicFontSize != value)
            {
                f.mDynamicFontSize = value;
                f.Recalculate();
            }
        }
    }

    public FontStyle dynamicFontStyle
    {
        get => Target.mDynamicFontStyle;
        set
        {
            var f = Target;
            if (f.mDynamicFontStyle != value)
            {
                f.mDynamicFontStyle = value;
                f.Recalculate();
            }
        }
    }

    public void MarkAsDirty() => Target.Recalculate();

    private void Recalculate()
    {
        if (mDynamicFont != null)
        {
            // The glyph is requested first so that the lookup below can find it at this size and
            // style.
            mDynamicFont.RequestCharacters("j", mDynamicFontSize, mDynamicFontStyle);
            if (mDynamicFont.TryGetCharacterInfo('j', out var glyph, mDynamicFontSize, mDynamicFontStyle))
            {
                // With a MaxY of 12 at size 16 the offset is 28.
                var offset = glyph.MaxY + mDynamicFontSize;
                if (offset != mDynamicFontOffset)
                {
                    mDynamicFontOffset = offset;
                }
            }
        }

        // Raised even when no font is set or the offset stayed the same, since spacing, material
        // or style may be what changed.
        s_nFontVersion++;
    }

    public void PrepareQueryText(string? text)
    {
        var f = Target;
        EngineObject.Alive(f.mDynamicFont)?.RequestCharacters(text, f.mDynamicFontSize, f.mDynamicFontStyle);
    }

    public bool GetCharacterInfo(char ch, out CharacterInfo glyph)
    {
        var f = Target;
        if (f.mDynamicFont == null)
        {
            // Without a font the glyph is blank and the result false; the bubble layout then skips
            // the character.
            glyph = default;
            return false;
        }

        return f.mDynamicFont.TryGetCharacterInfo(ch, out glyph, f.mDynamicFontSize, f.mDynamicFontStyle);
    }

    public int GetFontHeight()
    {
        var f = Target;
        // Size 16 with a vertical spacing of 2 gives 18; without a font only the spacing is left.
        return (f.mDynamicFont != null ? f.mDynamicFontSize : 0) + f.mSpacingY;
    }
}
