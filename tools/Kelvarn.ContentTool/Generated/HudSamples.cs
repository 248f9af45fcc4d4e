/*
 * Draws the HUD's sample images pixel by pixel and yields them as finished files with the tables
 * that describe them. Files is a lazy iterator that places sprites at hand-picked coordinates; no
 * step packs or checks them, so a sprite that grows needs its neighbours or the image size changed
 * too. Atlas pastes sprites and also records them in a shared CAtlasMng, which is serialized only
 * after both atlases have gone through it. Sheet pastes in the same way but describes its sprites
 * in a JSON sidecar instead, with y turned round. The drawing methods each return a new image.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.ContentTool.Generated;

/// <summary>
/// The HUD's sample sprites, drawn in code: two prebuilt atlases ("hud_common": bubble frame, bubble arrow and
/// blood-bar parts; "hud_number": a red and a green set of digit glyphs, a minus, a plus, a dodge
/// swoosh and a burst behind it) with their atlas index, the HUD's own
/// sprite sheet, the frames of an animated smile with its table, and a sheet of 20 icons and a dot that the game
/// packs into atlases at run time.
/// </summary>
public static class HudSamples
{
    public const string Folder = CAtlasMng.DefaultAtlasPath;
    public const string IconSheet = "NewTexture/UI/Function/Icon/icons.png";
    public const string SmileSheet = Folder + "gif_smile.png";
    /// <summary>
    /// Files lays the icons out five to a row on a sheet 128 pixels high, which is full at 20; a
    /// larger count needs a taller sheet.
    /// </summary>
    public const int IconCount = 20;
    public const int IconSize = 32;

    private static readonly Color32 s_ink = new(30, 24, 20, 255);
    private static readonly Color32 s_paper = new(250, 246, 232, 255);

    /// <summary>A file of the samples: its asset path, bytes, and sprite sidecar (null when the file is not a sheet).</summary>
    public sealed record SampleFile(string AssetPath, byte[] Bytes, string? Sprites);

    /// <summary>
    /// X and Y are the top left corner with y counted downwards. Border insets the inner rectangle
    /// of an atlas sprite; Sheet does not read it.
    /// </summary>
    private sealed record Placed(string Name, int X, int Y, SampleImage Image, int Border = 0);

    public static IEnumerable<SampleFile> Files()
    {
        // The bar parts nest: the frame is 66x12, the background 64x10 and the fills 62x8, so each
        // step leaves one pixel on every side. They are stacked from x = 48, clear of the 48 pixel
        // wide bubble frame.
        var common = new List<Placed>
        {
            new("bubble_frame", 0, 0, Bubble(), 8),
            new("bubble_arrow", 0, 48, Arrow()),
            new("blood_frame", 48, 0, Bar(66, 12, new Color32(240, 240, 240, 255), true)),
            new("blood_bg", 48, 12, Bar(64, 10, new Color32(40, 40, 44, 255), false)),
            new("blood_red", 48, 22, Bar(62, 8, new Color32(210, 40, 36, 255), false)),
            new("blood_blue", 48, 30, Bar(62, 8, new Color32(40, 90, 220, 255), false)),
            new("blood_yellow", 48, 38, Bar(62, 8, new Color32(235, 200, 40, 255), false)),
        };
        var numbers = new List<Placed>();
        for (var d = 0; d < 10; d++)
        {
            // Glyphs of 14x20 stand in cells of 16x22, which leaves a two pixel gap to the next.
            // Ten cells fill the atlas width of 160, with red at y = 0, green at y = 22 and the
            // signs and dodge parts at y = 44.
            numbers.Add(new("num_red_" + d, d * 16, 0, Digit(d, new Color32(235, 50, 40, 255))));
            numbers.Add(new("num_green_" + d, d * 16, 22, Digit(d, new Color32(60, 210, 80, 255))));
        }
        numbers.Add(new("num_red_-", 0, 44, Sign(false, new Color32(235, 50, 40, 255))));
        numbers.Add(new("num_green_+", 16, 44, Sign(true, new Color32(60, 210, 80, 255))));
        numbers.Add(new("num_dodge", 32, 44, Dodge()));
        numbers.Add(new("num_back", 80, 44, Back()));
        // Both Atlas calls below add to this index as a side effect, so they must stay ahead of
        // Serialize or their sprites would be missing from the index file.
        var index = new CAtlasMng();
        yield return Atlas(index, "hud_common", 1, 128, 64, common);
        yield return Atlas(index, "hud_number", 2, 160, 68, numbers);
        var ar = new CSerialize(SerializeType.write);
        index.Serialize(ar);
        // Only the first GetBufferSize bytes are taken, so that no unused tail of the buffer ends
        // up in the file.
        yield return new SampleFile(Folder + CAtlasMng.IndexFileName, ar.GetBuffer()[..ar.GetBufferSize()], null);

        yield return Sheet(Folder + CAtlasMng.HudSheetName, 48, 16,
            [new("hud_star", 0, 0, Star()), new("hud_arrow", 16, 0, Arrow16()), new("hud_skull", 32, 0, Skull())]);
        var smiles = Enumerable.Range(0, 4).Select(i => new Placed("smile_" + i, i * 24, 0, Smile(i))).ToList();
        yield return Sheet(SmileSheet, 96, 24, smiles);
        // Column is i % 5 and row is i / 5: icon 7 lands at (64, 32). The grid takes 160x128, and
        // the dot uses the 16 pixel strip left on the right.
        var icons = Enumerable.Range(0, IconCount)
            .Select(i => new Placed(IconName(i), i % 5 * IconSize, i / 5 * IconSize, Icon(i))).ToList();
        icons.Add(new Placed("dot", 160, 0, Dot()));
        yield return Sheet(IconSheet, 176, 128, icons);
        yield return new SampleFile(CAtlasMng.hudSettingPath + UISpriteGifManager.TableName, Encoding.UTF8.GetBytes(GifTable(smiles)), null);
    }

    /// <summary>
    /// Always at least two digits, such as icon_07, whatever the machine's culture.
    /// </summary>
    public static string IconName(int i) => "icon_" + i.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds one atlas image and enters the atlas and its sprites in the index. Rectangles here
    /// keep y counted from the top, unlike those of Sheet.
    /// </summary>
    private static SampleFile Atlas(CAtlasMng index, string name, int id, int width, int height, List<Placed> sprites)
    {
        var image = new SampleImage(width, height);
        index.m_TexAtlas[name] = new UITexAtlas { m_szAtlasName = name, m_szTexName = name, m_nAtlasID = id, m_nTexWidth = width, m_nTexHeight = height };
        foreach (var s in sprites)
        {
            image.Paste(s.Image, s.X, s.Y);
            var b = s.Border;
            // The key is the sprite name alone, so names must be unique across both atlases. With
            // border 8 the 48x48 bubble frame gets the inner rectangle (8, 8, 32, 32); with border
            // 0 inner equals outer. Count is read before this entry is stored, and the numbering
            // runs on from one atlas to the next.
            index.m_AllSprite[s.Name] = new UISpriteInfo
            {
                name = s.Name,
                outer = new Rect(s.X, s.Y, s.Image.Width, s.Image.Height),
                inner = new Rect(s.X + b, s.Y + b, s.Image.Width - 2 * b, s.Image.Height - 2 * b),
                m_szAtlasName = name,
                m_nAtlasID = id,
                m_nNameID = index.m_AllSprite.Count + 1,
            };
        }
        return new SampleFile(Folder + name + ".png", image.EncodePng(), null);
    }

    /// <summary>A sheet with its sprites' sidecar; sprite rectangles there count y from the bottom.</summary>
    private static SampleFile Sheet(string path, int width, int height, List<Placed> sprites)
    {
        var image = new SampleImage(width, height);
        var json = new StringBuilder("[\n");
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            image.Paste(s.Image, s.X, s.Y);
            // Turns y round to count from the bottom edge: an icon of the second row has Y = 32,
            // so on the 128 pixel sheet its y becomes 128 - 32 - 32 = 64.
            json.Append(CultureInfo.InvariantCulture, $"  {{\"name\": \"{s.Name}\", \"rect\": [{s.X}, {height - s.Y - s.Image.Height}, {s.Image.Width}, {s.Image.Height}]}}");
            // JSON allows no comma after the last entry.
            json.Append(i + 1 < sprites.Count ? ",\n" : "\n");
        }
        json.Append("]\n");
        return new SampleFile(path, image.EncodePng(), json.ToString());
    }

    /// <summary>
    /// The frames refer to sprites of SmileSheet by name, in playing order. Names go into the XML
    /// unescaped, so they must hold no markup characters.
    /// </summary>
    private static string GifTable(List<Placed> frames)
    {
        var xml = new StringBuilder("<Root>\n");
        xml.Append(CultureInfo.InvariantCulture, $"  <GifList Clip=\"{SmileSheet}\" ID=\"1\" Width=\"24\" Height=\"24\">\n");
        foreach (var f in frames)
        {
            xml.Append(CultureInfo.InvariantCulture, $"    <Frame SpriteName=\"{f.Name}\" SpritePath=\"\" />\n");
        }
        xml.Append("  </GifList>\n</Root>\n");
        return xml.ToString();
    }

    private static Color32 Hue(float h)
    {
        // Three ramps, clamped to 0..1, go round the colour wheel as h runs from 0 to 1: h = 0
        // gives r = 1 and g = b = 0, so (240, 40, 40), and h = 1/3 gives (40, 240, 40). The floor
        // of 40 keeps the channels off black.
        float r = Math.Clamp(Math.Abs(h * 6f - 3f) - 1f, 0f, 1f), g = Math.Clamp(2f - Math.Abs(h * 6f - 2f), 0f, 1f), b = Math.Clamp(2f - Math.Abs(h * 6f - 4f), 0f, 1f);
        return new Color32((byte)(40 + r * 200), (byte)(40 + g * 200), (byte)(40 + b * 200), 255);
    }

    // Each icon differs in colour and shape, so a wrong place in an atlas shows.
    private static SampleImage Icon(int i)
    {
        var img = new SampleImage(IconSize, IconSize);
        // i / 20 stays below 1, where the wheel would come back to the red of icon 0.
        var c = Hue(i / (float)IconCount);
        img.Fill(0, 0, IconSize, IconSize, new Color32((byte)(c.r / 3), (byte)(c.g / 3), (byte)(c.b / 3), 255));
        switch (i % 4)
        {
            case 0: img.Disc(16, 16, 12, c); break;
            case 1: img.Fill(6, 6, 20, 20, c); break;
            // A triangle widening downwards: row 0 is one pixel at x = 16, row 23 is 24 pixels
            // from x = 5.
            case 2: for (var y = 0; y < 24; y++) { img.Fill(16 - y / 2, 4 + y, y + 1, 1, c); } break;
            default: img.Fill(13, 4, 6, 24, c); img.Fill(4, 13, 24, 6, c); break;
        }
        // The strip is 2 to 10 pixels wide by i % 5, while the shape goes by i % 4; together they
        // repeat only after 20 icons, so no two icons share both.
        img.Fill(2, 2, 2 + i % 5 * 2, 2, s_paper);
        img.Frame(0, 0, IconSize, IconSize, s_ink);
        return img;
    }

    private static SampleImage Dot()
    {
        var img = new SampleImage(12, 12);
        img.Disc(6, 6, 5.5f, new Color32(255, 120, 200, 255));
        img.Disc(6, 6, 2.5f, s_paper);
        return img;
    }

    private static SampleImage Bubble()
    {
        var img = new SampleImage(48, 48);
        img.Fill(1, 1, 46, 46, new Color32(250, 246, 232, 230));
        img.Frame(0, 0, 48, 48, s_ink);
        img.Frame(2, 2, 44, 44, new Color32(180, 170, 150, 255));
        return img;
    }

    private static SampleImage Arrow()
    {
        var img = new SampleImage(12, 10);
        for (var y = 0; y < 10; y++)
        {
            // Rows narrow from 12 pixels at the top to 3 at the bottom, so the arrow points down.
            img.Fill(y / 2, y, 12 - y, 1, s_paper);
        }
        return img;
    }

    private static SampleImage Bar(int w, int h, Color32 c, bool frame)
    {
        var img = new SampleImage(w, h);
        if (frame)
        {
            img.Frame(0, 0, w, h, c);
            return img;
        }
        img.Fill(0, 0, w, h, c);
        // A lighter top row gives the bar a shine. Min stops the byte from wrapping: red 210 + 50
        // = 260 becomes 255.
        img.Fill(0, 0, w, 1, new Color32((byte)Math.Min(255, c.r + 50), (byte)Math.Min(255, c.g + 50), (byte)Math.Min(255, c.b + 50), 255));
        return img;
    }

    // Seven segments: top, upper left, upper right, middle, lower left, lower right, bottom.
    private static readonly string[] s_segments = ["1110111", "0010010", "1011101", "1011011", "0111010", "1101011", "1101111", "1010010", "1111111", "1111011"];

    private static SampleImage Digit(int d, Color32 c)
    {
        var img = new SampleImage(14, 20);
        // d must be 0 to 9. For 1 the pattern "0010010" sets places 2 and 5, so just the two
        // right-hand segments are drawn.
        var s = s_segments[d];
        if (s[0] == '1') { img.Fill(2, 0, 10, 3, c); }
        if (s[1] == '1') { img.Fill(0, 2, 3, 8, c); }
        if (s[2] == '1') { img.Fill(11, 2, 3, 8, c); }
        if (s[3] == '1') { img.Fill(2, 9, 10, 2, c); }
        if (s[4] == '1') { img.Fill(0, 10, 3, 8, c); }
        if (s[5] == '1') { img.Fill(11, 10, 3, 8, c); }
        if (s[6] == '1') { img.Fill(2, 17, 10, 3, c); }
        return img;
    }

    private static SampleImage Sign(bool plus, Color32 c)
    {
        // The same size as a digit, so that a sign lines up with the glyphs after it.
        var img = new SampleImage(14, 20);
        img.Fill(1, 9, 12, 3, c);
        if (plus)
        {
            img.Fill(5, 4, 4, 12, c);
        }
        return img;
    }

    // A grey swoosh: the head a dodge shows instead of digits.
    private static SampleImage Dodge()
    {
        var img = new SampleImage(44, 20);
        for (var x = 0; x < 44; x++)
        {
            // Integer division makes a stepped arch: the six pixel band starts at y = 6 in the
            // middle (x = 22) and at y = 11 at both ends.
            img.Fill(x, 6 + Math.Abs(22 - x) / 4, 1, 6, new Color32(200, 210, 230, 255));
        }
        return img;
    }

    // A pale burst behind a dodge's head.
    private static SampleImage Back()
    {
        var img = new SampleImage(56, 24);
        img.Disc(28, 12, 11, new Color32(255, 240, 170, 160));
        img.Fill(4, 10, 48, 4, new Color32(255, 240, 170, 160));
        return img;
    }

    private static SampleImage Star()
    {
        var img = new SampleImage(16, 16);
        img.Disc(8, 8, 3.5f, new Color32(255, 220, 60, 255));
        img.Fill(7, 1, 2, 14, new Color32(255, 220, 60, 255));
        img.Fill(1, 7, 14, 2, new Color32(255, 220, 60, 255));
        return img;
    }

    private static SampleImage Arrow16()
    {
        var img = new SampleImage(16, 16);
        for (var y = 0; y < 8; y++)
        {
            // Row y is 2y + 1 pixels wide and centred on x = 8, from one pixel at the tip to 15 at
            // the base; the shaft below joins it at y = 10.
            img.Fill(8 - y, 2 + y, 2 * y + 1, 1, new Color32(120, 230, 120, 255));
        }
        img.Fill(6, 10, 4, 5, new Color32(120, 230, 120, 255));
        return img;
    }

    private static SampleImage Skull()
    {
        var img = new SampleImage(16, 16);
        img.Disc(8, 7, 6, s_paper);
        img.Fill(5, 11, 6, 4, s_paper);
        // The eyes have to come after the disc, which would paint over them.
        img.Fill(5, 6, 2, 2, s_ink);
        img.Fill(9, 6, 2, 2, s_ink);
        return img;
    }

    private static SampleImage Smile(int frame)
    {
        var img = new SampleImage(24, 24);
        img.Disc(12, 12, 11, new Color32(255, 210, 60, 255));
        img.Fill(7, 8, 3, 3, s_ink);
        img.Fill(14, 8, 3, 3, s_ink);
        // The mouth opens over the four frames.
        img.Fill(7, 15, 10, 1 + frame, s_ink);
        return img;
    }
}
