/*
 * Checks the two parsing steps behind inline links and images without drawing anything. One theory
 * sets tagged text on a link text and reads back the rewritten string, the link ranges and the
 * image sizes. The other fills a sprite sheet and reads the keys taken from the sprite names. Both
 * flatten their results into strings, so a data row can state the expectation in one line.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Hud.Widgets;

[Collection("Engine")]
public class LinkTextParseTests
{
    /// <summary>
    /// Sixty nines, about 1e60, is far past the float maximum of about 3.4e38.
    /// </summary>
    private static readonly string s_Huge = new('9', 60);

    // Text; the text drawn; links as "start-end:data"; image tags as "glyph:width x height".
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "plain text", "plain text", "", "" },
        { "a <a color=#00ff00 data=shop>Buy now</a> b", "a <color=#00ff00>Buy now</color> b", "8-35:shop", "" },
        { "x<quadA name=#12 size=24 width=1.5 data=emo/>y", "x<quad name=#12 size=24 width=1.5 />y", "4-8:emo", "1:36x24" },
        { "<color=red>hi</color> <a color=#ff0000 data=d>go</a>", "<color=red>hi</color> <color=#ff0000>go</color>", "12-19:d", "" },
        { "<a color=red data=1>ab</a><a color=blue data=2>cd</a>", "<color=red>ab</color><color=blue>cd</color>", "0-7:1;8-15:2", "" },
        { "<a color=red data=x>a\nb</a>", "<color=red>a\nb</color>", "0-11:x", "" },
        { "<quad name=a size=24% width=150% />", "<quad name=a size=24% width=150% />", "", "0:3600x24" },
        { "<quad name=a size=.5 width=2 />z<quad name=b size=10 width=1 />", "<quad name=a size=.5 width=2 />z<quad name=b size=10 width=1 />", "", "0:1x0.5;2:10x10" },
        // Malformed: left as text.
        { "<a color=#00ff00 data=shop>never closed", "<a color=#00ff00 data=shop>never closed", "", "" },
        { "<a color=#zz data=x>t</a>", "<a color=#zz data=x>t</a>", "", "" },
        { "<quad name=a size=x width=1 />", "<quad name=a size=x width=1 />", "", "" },
        // Digits of other scripts are no numbers here.
        { "<quad name=a size=\u0662\u0664 width=1 />", "<quad name=a size=\u0662\u0664 width=1 />", "", "" },
        { "<quadA name=a size=\uFF12\uFF14 width=1 data=d/>", "<quadA name=a size=\uFF12\uFF14 width=1 data=d/>", "", "" },
        // A size past the float range skips its image, whose placeholder still takes a glyph.
        { "<quad name=a size=" + s_Huge + " width=1 />z<quad name=b size=10 width=1 />", "<quad name=a size=" + s_Huge + " width=1 />z<quad name=b size=10 width=1 />", "", "2:10x10" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Link_and_image_tags_are_rewritten_and_located(string text, string parsed, string links, string tags)
    {
        using var host = new HeadlessHost();
        var link = new GameObject("line").AddComponent<KvLinkText>();

        link.Content = text;

        Assert.Equal(parsed, link.textParsed);
        // Positions count vertices, four per drawn character, with tags left out but spaces and
        // line breaks counted. In the "Buy now" row two characters come first, so the link starts
        // at 4 * 2 = 8 and ends on its last vertex, 4 * 9 - 1 = 35. An image link ends at its
        // start plus 4 instead, hence 4-8.
        Assert.Equal(links, string.Join(";", link.linkInfos.Select(l => l.startIndex + "-" + l.endIndex + ":" + l.data)));
        // The width is size times the width factor: 24 * 1.5 = 36. A percent sign is dropped
        // without scaling, so 24% and 150% give 24 * 150 = 3600.
        Assert.Equal(tags, string.Join(";", link.spriteTags.Select(t => FormattableString.Invariant($"{t.index}:{t.size.x}x{t.size.y}"))));
        Assert.Equal(text, link.Content);
    }

    /// <summary>
    /// A name without an underscore is read whole, so "7" takes key 7 from icon_07 but keeps its
    /// place in the list. What follows the underscore must be a number throughout: "2_3" is not, so
    /// x_2_3 is left out.
    /// </summary>
    [Theory]
    [InlineData("icon_07,icon_12,plain,bad_x,7", "7:7,12:icon_12")]
    [InlineData("a_3,b_1,c_3", "3:c_3,1:b_1")]
    [InlineData("x_2_3,12", "12:12")]
    public void Sheet_sprites_are_keyed_by_the_number_after_the_first_underscore(string names, string expected)
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(8, 8);
        var sprites = names.Split(',').Select(n =>
        {
            var s = Sprite.Create(texture);
            s.Name = n;
            return s;
        }).ToArray();
        var sheet = new SpriteAsset();

        sheet.Fill(sprites);

        Assert.Equal(expected, string.Join(",", sheet.listSpriteInfor.Select(s => s.ID + ":" + s.name)));
        Assert.Same(texture, sheet.texSource);
    }
}
