/*
 * Checks HUDTextParse, which turns HUD markup into a list of elements and a plain drawable text.
 * Most tests parse one string and compare the elements in the short notation written by Shape,
 * along with m_szText or the link records in m_CustomObj. Looking up an icon by name is
 * asynchronous and needs a running host, so that test drives the main thread itself.
 */
using Kelvarn.Game;
using Xunit.Abstractions;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class HudMarkupTests(ITestOutputHelper output)
{
    private static async Task<HUDTextParse> Parse(string text)
    {
        var parser = new HUDTextParse();
        await parser.ParseText(text);
        return parser;
    }

    // Elements as: C<ch> plain, L<ch> link, E enter, I<id>:<w>x<h> icon, G gif, S space; '*' marks a custom colour.
    private static string Shape(HUDTextParse p)
    {
        // Goes by m_SpriteCount and not by the array's length, since m_Sprites has spare slots
        // behind the last element.
        var parts = new List<string>();
        for (var i = 0; i < p.m_SpriteCount; i++)
        {
            var e = p.m_Sprites[i];
            var colour = e.bCustomColor ? $"*{e.CustomColor.r},{e.CustomColor.g},{e.CustomColor.b},{e.CustomColor.a}" : string.Empty;
            parts.Add(e.CharType switch
            {
                UIFontUnitType.UnitType_Char => "C" + e.ch + colour,
                UIFontUnitType.UnitType_Link => "L" + e.ch + colour,
                UIFontUnitType.UnitType_Enter => "E",
                UIFontUnitType.UnitType_Icon => $"I{e.SpriteID}:{e.SpriteWidth}x{e.SpriteHeight}",
                UIFontUnitType.UnitType_Gif => $"G{e.SpriteID}:{e.SpriteWidth}x{e.SpriteHeight}",
                _ => $"S{e.SpriteWidth}x{e.SpriteHeight}",
            });
        }

        return string.Join(" ", parts);
    }

    /// <summary>
    /// Well-formed tags vanish from the drawable text, while broken ones mostly come out as plain
    /// characters without their digit: [4#1a] reads [#1a]. Numbers are clamped, not refused: a
    /// space of 5000-7 becomes 1024x7, and an oversized icon id becomes 2147483647. The twelve
    /// digits of [1#255000000128] are read in threes with alpha first, giving 0,0,128 at alpha 255;
    /// the nine of [2#300000000] have no alpha, and 300 is cut to 255.
    /// </summary>
    [Theory]
    [InlineData("ab\\ncd", "Ca Cb E Cc Cd", "ab\\ncd")]
    [InlineData("a\nb", "Ca E Cb", "a\nb")]
    [InlineData("a\\\\b\\x\\", "Ca C\\ Cb C\\ Cx C\\", "a\\\\b\\x\\")]
    [InlineData("[ff0000]Red[-]X", "CR*255,0,0,255 Ce*255,0,0,255 Cd*255,0,0,255 CX", "RedX")]
    [InlineData("[00FF00]g[0#]h", "Cg*0,255,0,255 Ch", "gh")]
    [InlineData("[1#255000000128]A", "CA*0,0,128,255", "A")]
    [InlineData("[2#300000000]A", "CA*255,0,0,255", "A")]
    [InlineData("[2#30000000x]A", "C[ C# C3 C0 C0 C0 C0 C0 C0 C0 Cx C] CA", "[#30000000x]A")]
    [InlineData("[8#12-4]", "S12x4", "")]
    [InlineData("[8#12-4", "C[ C# C1 C2 C- C4", "[#12-4")]
    [InlineData("[8#5000-7]", "S1024x7", "")]
    [InlineData("[4#17]", "I17:0x0", "")]
    [InlineData("[4#17;20;30]", "I17:20x30", "")]
    [InlineData("[4#17;99999;1;2;3]", "I17:1024x1", "")]
    [InlineData("[4#99999999999999]", "I2147483647:0x0", "")]
    [InlineData("[4#]x", "C[ C# C] Cx", "[#]x")]
    [InlineData("[4#1a]", "C[ C# C1 Ca C]", "[#1a]")]
    [InlineData("[6#3;16;16]", "G3:16x16", "")]
    [InlineData("[6#3x]", "G3:0x0", "")]
    [InlineData("[6#3", "C[ C# C3", "[#3")]
    [InlineData("[9#ab", "C9 C# Ca Cb", "9#ab")]
    [InlineData("[3#]", "C[ C# C]", "[#]")]
    [InlineData("[zz]y", "C[ Cz Cz C] Cy", "[zz]y")]
    [InlineData("[-]", "", "")]
    [InlineData("[7#hero;U:card 5]", "Lh Le Lr Lo", "hero")]
    [InlineData("[7#[ff0000]go[-];x]", "Lg*255,0,0,255 Lo*255,0,0,255", "go")]
    [InlineData("[7#[ff0000]go]", "L[ Lf Lf L0 L0 L0 L0 Cg Co C]", "[ff0000go]")]
    [InlineData("[7#nolink", "C[ C# Cn Co Cl Ci Cn Ck", "[#nolink")]
    public async Task MarkupGivesItsElements(string text, string shape, string drawable)
    {
        var p = await Parse(text);
        Assert.Equal(shape, Shape(p));
        Assert.Equal(drawable, p.m_szText);
    }

    /// <summary>
    /// The part after the semicolon may open with a style letter and a colon. An unknown letter
    /// such as z is still cut off but gives None, while a colon with no letter before it stays in
    /// the description. Colour tags do not count as visible link text.
    /// </summary>
    [Theory]
    [InlineData("[7#hero;U:card 5]", "hero", "card 5", UIHyperlinkType.Underline)]
    [InlineData("[7#go;f:x1]", "go", "x1", UIHyperlinkType.Underline_Flash)]
    [InlineData("[7#go;z:x1]", "go", "x1", UIHyperlinkType.None)]
    [InlineData("[7#go;:x]", "go", ":x", UIHyperlinkType.None)]
    [InlineData("[7#[ff0000]go[-];x]", "go", "x", UIHyperlinkType.None)]
    public async Task LinksKeepTheirVisibleTextDescriptionAndStyle(string text, string link, string desc, UIHyperlinkType style)
    {
        var p = await Parse(text);
        var record = Assert.Single(p.m_CustomObj);
        Assert.Equal(link, record.m_szLink);
        Assert.Equal(desc, record.m_szCustomDesc);
        Assert.Equal(style, record.m_HyperlinkType);
    }

    [Fact]
    public async Task LongTextsGrowTheArraysAndAReparseStartsClean()
    {
        var p = await Parse(new string('a', 150) + "\n");
        Assert.Equal(151, p.m_SpriteCount);
        Assert.Equal(200, p.m_Sprites.Length);
        Assert.Equal(UIFontUnitType.UnitType_Enter, p.m_Sprites[150].CharType);

        // The colour is left open on purpose: the next parse on the same parser must not inherit
        // it, nor the 151 earlier elements.
        await p.ParseText("[ff0000]x");
        await p.ParseText("y");
        Assert.Equal("Cy", Shape(p));
        Assert.Equal("y", p.m_szText);
        // Null is parsed like an empty text and also clears the previous result.
        await p.ParseText(null);
        Assert.Equal(0, p.m_SpriteCount);
        Assert.Equal(string.Empty, p.m_szText);
    }

    [Fact]
    public async Task IconNamesWaitForTheAtlasIndex()
    {
        using var world = new HudWorld();
        var p = new HUDTextParse();
        Task? parse = null;
        // The parse starts on the main thread, which RunUntil then drives until the task is done;
        // parse stays null until the posted action has run, and the pattern below covers that. The
        // unknown name still yields an icon, with id 0 and no size, in its place between the
        // letters.
        Kelvarn.Engine.MainThread.Post(() => parse = p.ParseText("a[5#nosuch]b"));
        Assert.True(world.Host.RunUntil(() => parse is { IsCompleted: true }, 200, 0.02f));
        Assert.Equal("Ca I0:0x0 Cb", Shape(p));
    }

    /// <summary>Prints the elements of a markup string: set HUD_MARKUP to the text to look at.</summary>
    [Fact]
    public async Task PrintElements()
    {
        // Without the variable, the fallback text covers a colour, an icon, a space, a link and an
        // escaped line break.
        var text = Environment.GetEnvironmentVariable("HUD_MARKUP") ?? "[ff0000]Hi[-] [4#3;20;20] [8#6-6][7#go;U:x]\\nok";
        var p = await Parse(text);
        output.WriteLine(p.Describe());
        Assert.NotEmpty(p.Describe());
    }
}
