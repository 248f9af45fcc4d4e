using RL = Raylib_cs;

namespace Kelvarn.Engine;

/// <summary>
/// A TrueType font with a growing glyph texture. Glyphs are rasterised on the CPU when text asks for them (per
/// pixel size), so metrics are the same in the window and in tests. When the texture has to start afresh,
/// <see cref="TextureRebuilt"/> is raised and texts rebuild. The built-in font (no file) has fixed metrics and is
/// drawn by the window host with its own default glyphs.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>The Latin font shipped with the content.</summary>
    public const string DefaultFontFile = "DejaVuSans.ttf";

    /// <summary>The CJK font shipped with the content; the default font takes the glyphs it lacks from it.</summary>
    public const string CjkFontFile = "DroidSansFallbackFull.ttf";

    /// <summary>Widths, in 1/10 of the size, of the built-in font's glyphs from the space to '\x7f'.</summary>
    private static readonly byte[] s_builtinWidths =
    {
        3, 1, 4, 6, 5, 7, 6, 2, 3, 3, 5, 5, 2, 4, 1, 7, 5, 2, 5, 5, 5, 5, 5, 5, 5, 5, 1, 1, 3, 4, 3, 6,
        7, 6, 6, 6, 6, 6, 6, 6, 6, 3, 5, 6, 5, 7, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 6, 6, 6, 2, 7, 2, 3, 5,
        2, 5, 5, 5, 5, 5, 4, 5, 5, 1, 2, 5, 2, 5, 5, 5, 5, 5, 5, 5, 4, 5, 5, 5, 5, 5, 5, 3, 1, 3, 4, 4,
    };


    private readonly byte[]? _ttf;
    private readonly float _ascentRatio;

    // The largest glyph box over the line height: a size whose bitmaps could not fit the glyph texture is refused.
    private readonly float _extentRatio;
    private bool _tooLargeLogged;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _glyphs = new();
    private readonly GlyphAtlas? _atlas;
    private readonly List<Font> _fallbacks = new();

    private Font(string name, byte[]? ttf, float ascentRatio, float extentRatio = 0f) : base(name)
    {
        _ttf = ttf;
        _extentRatio = extentRatio;
        _ascentRatio = ascentRatio;
        if (ttf is not null)
        {
            _atlas = new GlyphAtlas(name + " glyphs");
        }
    }

    /// <summary>The font drawn with the window library's own glyphs; Latin only.</summary>
    public static Font Builtin => EngineWorld.Current.Module<DefaultFonts>().Builtin ??= new Font("builtin", null, 1f);

    /// <summary>
    /// The shipped fonts, looked up in the content folders: the Latin font with the CJK font behind it (either
    /// alone when the other is missing); the built-in font with a warning when both are missing.
    /// </summary>
    public static Font Default
    {
        get
        {
            var fonts = EngineWorld.Current.Module<DefaultFonts>();
            if (fonts.Default is not null && !fonts.Default.IsDestroyed)
            {
                return fonts.Default;
            }
            var latinPath = FindContentFont(DefaultFontFile);
            var cjkPath = FindContentFont(CjkFontFile);
            var latin = latinPath is null ? null : LoadFromFile(latinPath);
            var cjk = cjkPath is null ? null : LoadFromFile(cjkPath);
            if (latin is not null && cjk is not null)
            {
                latin.AddFallback(cjk);
            }
            fonts.Default = latin ?? cjk;
            if (fonts.Default is null)
            {
                EngineLog.LogWarning("Font: " + DefaultFontFile + " and " + CjkFontFile + " not found under content/fonts; using the built-in font (no CJK glyphs)");
                fonts.Default = Builtin;
            }
            else if (latin is null || cjk is null)
            {
                EngineLog.LogWarning("Font: " + (latin is null ? DefaultFontFile : CjkFontFile) + " not found under content/fonts; its glyphs will be missing");
            }
            return fonts.Default;
        }
    }

    /// <summary>Glyphs this font lacks are taken from the fallbacks, in the order added, aligned on this font's baseline.</summary>
    public void AddFallback(Font fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (fallback.IsBuiltin || ReferenceEquals(fallback, this) || _fallbacks.Contains(fallback))
        {
            return;
        }
        _fallbacks.Add(fallback);
        _glyphs.Clear();
        _atlas?.Clear();
        var handlers = TextureRebuilt;
        if (handlers is not null)
        {
            GuardedCall.Run(handlers, this, this);
        }
    }

    /// <summary>Folders searched for content fonts: "content/fonts" beside the program and above it.</summary>
    public static string? FindContentFont(string fileName)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content", "fonts", fileName);
            if (System.IO.File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public bool IsBuiltin => _ttf is null;

    /// <summary>The glyph texture (white, coverage in alpha); null for the built-in font.</summary>
    public Texture2D? Texture => _atlas?.Texture;

    /// <summary>Raised when the glyph texture started afresh: glyph places changed and text must be rebuilt.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>A font from a TTF file, or null with a logged error.</summary>
    public static Font? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError("Font: cannot read " + path + ": " + e.Message);
            return null;
        }
        return LoadFromBytes(System.IO.Path.GetFileNameWithoutExtension(path), data);
    }

    /// <summary>A font from TTF bytes, or null with a logged error when they are not a TrueType font.</summary>
    public static Font? LoadFromBytes(string name, byte[]? ttf)
    {
        if (!TryReadAscentRatio(ttf, out var ratio, out var extent, out var error))
        {
            EngineLog.LogError("Font " + name + ": " + error);
            return null;
        }
        return new Font(name, ttf, ratio, extent);
    }

    /// <summary>The font at <paramref name="path"/>, or the built-in font with a logged warning when it cannot be loaded.</summary>
    public static Font LoadOrBuiltin(string path)
    {
        var font = LoadFromFile(path);
        if (font is not null)
        {
            return font;
        }
        EngineLog.LogWarning("Font: using the built-in font in place of " + path);
        return Builtin;
    }

    /// <summary>Distance from the line top to the baseline, in pixels, at a pixel size.</summary>
    public float Ascent(int size) => _ttf is null ? size : MathF.Floor(_ascentRatio * size);

    /// <summary>Makes sure the glyphs of <paramref name="text"/> at <paramref name="size"/> pixels are in the texture.</summary>
    public void RequestCharacters(string? text, int size, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var codepoints = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            codepoints.Add(rune.Value);
        }
        RequestCodepoints(codepoints, size);
    }

    public bool TryGetCharacterInfo(int codepoint, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        info = default;
        if (!TryGetGlyph(codepoint, size, out var g) || !g.Present)
        {
            return false;
        }
        var ascent = Ascent(size);
        info = new CharacterInfo
        {
            Index = codepoint,
            Size = size,
            Style = style,
            Advance = g.Advance,
            MinX = g.OffsetX,
            MaxX = g.OffsetX + g.Width,
            MaxY = ascent - g.OffsetY,
            MinY = ascent - g.OffsetY - g.Height,
        };
        if (_atlas is not null)
        {
            float w = _atlas.Texture.Width, h = _atlas.Texture.Height;
            float u0 = g.AtlasX / w, v0 = g.AtlasY / h, u1 = (g.AtlasX + g.Width) / w, v1 = (g.AtlasY + g.Height) / h;
            info.UvBottomLeft = new Vector2(u0, v0);
            info.UvBottomRight = new Vector2(u1, v0);
            info.UvTopLeft = new Vector2(u0, v1);
            info.UvTopRight = new Vector2(u1, v1);
        }
        return true;
    }

    /// <summary>Whether the font has a glyph for the codepoint.</summary>
    public bool HasCharacter(int codepoint)
    {
        if (_ttf is null)
        {
            return codepoint is >= 32 and < 128;
        }
        RequestCodepoints(new List<int> { codepoint }, 16);
        return _glyphs.TryGetValue((codepoint, 16), out var g) && g.Present && (g.Advance > 0f || g.Width > 0);
    }

    /// <summary>A glyph at a pixel size, rasterising it when needed.</summary>
    internal bool TryGetGlyph(int codepoint, int size, out Glyph glyph)
    {
        size = Math.Max(1, size);
        if (_ttf is null)
        {
            glyph = BuiltinGlyph(codepoint, size);
            return true;
        }
        if (!_glyphs.TryGetValue((codepoint, size), out glyph))
        {
            RequestCodepoints(new List<int> { codepoint }, size);
            return _glyphs.TryGetValue((codepoint, size), out glyph);
        }
        return true;
    }

    private static Glyph BuiltinGlyph(int codepoint, int size)
    {
        var scale = size / 10f;
        if (codepoint == '\n' || codepoint == '\r')
        {
            return new Glyph(true, 0f, 0f, 0f, 0, 0, 0, 0);
        }
        var index = codepoint - 32;
        var width = index >= 0 && index < s_builtinWidths.Length ? s_builtinWidths[index] : 5;
        var pixels = (int)MathF.Round(width * scale);
        var visible = codepoint != ' ' && codepoint != '\t';
        return new Glyph(true, (width + 1) * scale, 0f, 0f, visible ? pixels : 0, visible ? size : 0, 0, 0);
    }

    private void RequestCodepoints(List<int> codepoints, int size, bool allowRestart = true)
    {
        if (_ttf is null || _atlas is null)
        {
            return;
        }
        size = Math.Max(1, size);
        var missing = new List<int>();
        foreach (var cp in codepoints)
        {
            if (!_glyphs.ContainsKey((cp, size)) && !missing.Contains(cp))
            {
                missing.Add(cp);
            }
        }
        if (missing.Count == 0)
        {
            return;
        }
        var raster = Rasterise(missing, size);
        for (var f = 0; f < _fallbacks.Count; f++)
        {
            var lacking = new List<int>();
            for (var i = 0; i < missing.Count; i++)
            {
                if (!raster[i].Glyph.Present)
                {
                    lacking.Add(i);
                }
            }
            if (lacking.Count == 0)
            {
                break;
            }
            var fallback = _fallbacks[f];
            var found = fallback.Rasterise(lacking.ConvertAll(i => missing[i]), size);
            var shift = Ascent(size) - fallback.Ascent(size);
            for (var k = 0; k < lacking.Count; k++)
            {
                if (found[k].Glyph.Present)
                {
                    raster[lacking[k]] = (found[k].Glyph with { OffsetY = found[k].Glyph.OffsetY + shift }, found[k].Bitmap);
                }
            }
        }
        var rebuilt = false;
        var grew = false;
        for (var i = 0; i < missing.Count; i++)
        {
            var (glyph, bitmap) = raster[i];
            if (glyph.Width > 0 && glyph.Height > 0)
            {
                var placed = _atlas.TryPlace(glyph.Width, glyph.Height, out var x, out var y, out var g);
                if (!placed && allowRestart)
                {
                    // Full: start afresh with only what is asked now.
                    _glyphs.Clear();
                    _atlas.Clear();
                    rebuilt = true;
                    allowRestart = false;
                    placed = _atlas.TryPlace(glyph.Width, glyph.Height, out x, out y, out g);
                }
                if (!placed)
                {
                    // No room even in a fresh texture: the glyph keeps its metrics but is not drawn.
                    _glyphs[(missing[i], size)] = glyph with { Width = 0, Height = 0 };
                    continue;
                }
                grew |= g;
                _atlas.Write(x, y, glyph.Width, glyph.Height, bitmap);
                glyph = glyph with { AtlasX = x, AtlasY = y };
            }
            _glyphs[(missing[i], size)] = glyph;
        }
        if (rebuilt)
        {
            // The other sizes of this request were dropped with the rest; ask again for them.
            foreach (var cp in codepoints)
            {
                if (!_glyphs.ContainsKey((cp, size)))
                {
                    RequestCodepoints(codepoints, size, allowRestart: false);
                    break;
                }
            }
        }
        _atlas.Texture.Apply();
        if (rebuilt || grew)
        {
            var handlers = TextureRebuilt;
            if (handlers is not null)
            {
                GuardedCall.Run(handlers, this, this);
            }
        }
    }

    private unsafe List<(Glyph Glyph, byte[] Bitmap)> Rasterise(List<int> codepoints, int size)
    {
        var result = new List<(Glyph, byte[])>(codepoints.Count);
        var cps = codepoints.ToArray();
        for (var i = 0; i < cps.Length; i++)
        {
            // Outside Unicode, or the one code the font check leaves unfollowed: asked as a code no font maps.
            if (cps[i] is < 0 or 0xFFFF or > 0x10FFFF)
            {
                cps[i] = 0xFFFE;
            }
        }
        if (size * _extentRatio > GlyphAtlas.AtlasWidth)
        {
            if (!_tooLargeLogged)
            {
                _tooLargeLogged = true;
                EngineLog.LogError("Font " + Name + ": glyphs at size " + size + " are too large to draw");
            }
            foreach (var _ in cps)
            {
                result.Add((new Glyph(false, 0f, 0f, 0f, 0, 0, 0, 0), Array.Empty<byte>()));
            }
            return result;
        }
        RL.GlyphInfo* infos;
        fixed (byte* data = _ttf)
        fixed (int* cp = cps)
        {
            infos = RL.Raylib.LoadFontData(data, _ttf!.Length, size, cp, cps.Length, RL.FontType.Default);
        }
        if (infos == null)
        {
            EngineLog.LogError("Font " + Name + ": glyphs at size " + size + " could not be rasterised");
            foreach (var _ in cps)
            {
                result.Add((new Glyph(false, 0f, 0f, 0f, 0, 0, 0, 0), Array.Empty<byte>()));
            }
            return result;
        }
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                var image = info.Image;
                var whitespace = cps[i] is ' ' or '\t' or '\n' or '\r' or 0x3000;
                var hasBitmap = !whitespace && image.Data != null && image.Width > 0 && image.Height > 0;
                var present = info.AdvanceX > 0 || hasBitmap || cps[i] is '\n' or '\r';
                if (!hasBitmap && !whitespace)
                {
                    // Not in this font (the rasteriser reports no advance and no image).
                    present = false;
                }
                byte[] bitmap = Array.Empty<byte>();
                int w = 0, h = 0;
                if (hasBitmap)
                {
                    w = image.Width;
                    h = image.Height;
                    bitmap = new byte[w * h];
                    new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(bitmap);
                }
                result.Add((new Glyph(present, info.AdvanceX, info.OffsetX, info.OffsetY, w, h, 0, 0), bitmap));
            }
        }
        finally
        {
            RL.Raylib.UnloadFontData(infos, cps.Length);
        }
        return result;
    }

    /// <summary>Checks every table the rasteriser reads and takes the ascent share of the line and the largest glyph box.</summary>
    private static bool TryReadAscentRatio(byte[]? ttf, out float ratio, out float extent, out string error)
    {
        ratio = 0.8f;
        extent = 0f;
        if (ttf is null)
        {
            error = "no font data";
            return false;
        }
        if (!TrueTypeCheck.TryCheck(ttf, out var facts, out error))
        {
            return false;
        }
        ratio = facts.Ascent / (float)(facts.Ascent - facts.Descent);
        extent = facts.MaxExtentRatio;
        return true;
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
