/*
 * Drives the link text inside a real canvas: its glyphs, the click boxes of its links and the
 * inline images drawn by a companion graphic. Line builds the text with its companion as a child
 * and makes the first mesh, which gives the tests boxes and images to read. Clicks then go through
 * the scene's pointer input at points converted from those boxes, and Listen collects the data
 * they raise. The last tests compare the link text with a plain engine text.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Hud.Widgets;

[Collection("Engine")]
public class LinkTextTests
{
    /// <summary>
    /// The companion is a child of the text and has its sheet before the text component is added.
    /// It covers the same rectangle, so it is taken out of raycasting to let clicks land on the
    /// text.
    /// </summary>
    private static (KvLinkText Text, KvSpriteGraphic Sprites) Line(WidgetScene scene, string content, Vector2 size, SpriteAsset? sheet = null)
    {
        var rect = scene.Element("line", size, Vector2.Zero);
        var companion = scene.Element("sprites", size, Vector2.Zero, rect.Transform);
        var sprites = companion.GameObject.AddComponent<KvSpriteGraphic>();
        sprites.RaycastTarget = false;
        sprites.spriteAsset = sheet;
        var text = rect.GameObject.AddComponent<KvLinkText>();
        text.FontSize = 30;
        text.Content = content;
        // Link boxes and inline sprites are read by several tests straight after this call, so the
        // mesh has to be built here.
        text.GetMesh();
        return (text, sprites);
    }

    // Two 32-pixel sprites side by side keyed 7 and 12, and one named "smile_3" above them.
    private static SpriteAsset Sheet()
    {
        // On a 64-pixel texture each 32-pixel sprite spans half the texture in u and v; emoji_12
        // at (32, 0) therefore covers u 0.5 to 1 and v 0 to 0.5.
        var texture = new Texture2D(64, 64);
        var sheet = new SpriteAsset();
        sheet.Fill([Named(texture, "emoji_07", 0f, 0f), Named(texture, "emoji_12", 32f, 0f), Named(texture, "smile_3", 0f, 32f)]);
        return sheet;
    }

    private static Sprite Named(Texture2D t, string name, float x, float y)
    {
        var s = Sprite.Create(t, new Rect(x, y, 32f, 32f), new Vector2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }

    /// <summary>
    /// The returned list is live: clicks made after this call keep adding to it.
    /// </summary>
    private static List<string> Listen(KvLinkText text)
    {
        var got = new List<string>();
        text.onlinkClick.AddListener(got.Add);
        return got;
    }

    [Fact]
    public void A_green_link_is_drawn_between_its_neighbours_and_a_click_on_it_raises_its_data()
    {
        using var scene = new WidgetScene();
        var (text, _) = Line(scene, "go to <a color=#00ff00 data=shop>the shop</a> now", new Vector2(800f, 100f));
        var got = Listen(text);
        var mesh = text.GetMesh();
        var vertex = default(UIVertex);

        // The glyphs of "the shop" are green, the ones around them are not.
        mesh.PopulateUIVertex(ref vertex, 4 * "go to ".Length);
        Assert.Equal(new Color32(0, 255, 0, 255), vertex.Color);
        // Fifteen characters come before "now", counting spaces but not tags, so vertex 4 * 15 =
        // 60 is the first one of its n.
        mesh.PopulateUIVertex(ref vertex, 4 * "go to the shop ".Length);
        Assert.NotEqual(new Color32(0, 255, 0, 255), vertex.Color);

        var box = Assert.Single(Assert.Single(text.linkInfos).boxes);
        scene.Click(WidgetScene.ToScreen(text.Transform, box.Center));
        Assert.Equal(new[] { "shop" }, got);

        // Same height, but 60 units past the right edge of the box: the list must still hold just
        // the first click.
        scene.Click(WidgetScene.ToScreen(text.Transform, new Vector2(box.XMax + 60f, box.Center.y)));
        Assert.Single(got);
    }

    /// <summary>
    /// At font size 30 a width of 150 can't hold the sentence on one line, which splits the link.
    /// Each box gets one click, so the expected list has as many entries as there are boxes; a
    /// click that raised twice or not at all would change the length.
    /// </summary>
    [Fact]
    public void A_wrapped_link_has_a_box_per_line_and_a_click_on_either_raises_it_once()
    {
        using var scene = new WidgetScene();
        var (text, _) = Line(scene, "go <a color=#00ff00 data=far>north shop gate</a>", new Vector2(150f, 200f));
        var got = Listen(text);

        var boxes = Assert.Single(text.linkInfos).boxes;
        Assert.True(boxes.Count >= 2, "the link wraps: " + boxes.Count + " box(es)");
        foreach (var box in boxes)
        {
            scene.Click(WidgetScene.ToScreen(text.Transform, box.Center));
        }

        Assert.Equal(Enumerable.Repeat("far", boxes.Count), got);
    }

    [Fact]
    public void Of_two_links_side_by_side_a_click_in_the_first_raises_only_the_first()
    {
        using var scene = new WidgetScene();
        var (text, _) = Line(scene, "<a color=red data=one>first</a><a color=blue data=two>second</a>", new Vector2(800f, 100f));
        var got = Listen(text);

        var first = text.linkInfos[0].boxes[0];
        // Two units inside the right edge is close to where the second link begins, so a box that
        // spread into its neighbour would show up here.
        scene.Click(WidgetScene.ToScreen(text.Transform, new Vector2(first.XMax - 2f, first.Center.y)));

        Assert.Equal(new[] { "one" }, got);
    }

    [Fact]
    public void Inline_images_are_drawn_from_the_sheet_by_id_by_name_or_else_its_first_sprite()
    {
        using var scene = new WidgetScene();
        // The three images take the three lookups in turn: #12 by key, smile_3 by sprite name, and
        // nope, which matches nothing and falls back to the first sprite, emoji_07.
        var content = "hi <quadA name=#12 size=24 width=1.5 data=emo/> a<quad name=smile_3 size=20 width=1 /> b<quad name=nope size=20 width=1 />";
        var (text, sprites) = Line(scene, content, new Vector2(800f, 100f), Sheet());
        var got = Listen(text);

        Assert.Equal(3, text.inlineSprites.Count);
        var image = text.inlineSprites[0];
        // Vertex 0 is the lower left corner and vertex 1 the upper right, so their difference is
        // the image size: 24 * 1.5 = 36 wide and 24 high. The uv list follows the same corner
        // order, with lower right and upper left after them.
        Assert.Equal(new Vector3(36f, 24f, 0f), image.vertices[1] - image.vertices[0]);
        Assert.Equal(new[] { new Vector2(0.5f, 0f), new Vector2(1f, 0.5f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f) }, image.uv);
        Assert.Equal(new Vector2(0f, 0.5f), text.inlineSprites[1].uv[0]);
        Assert.Equal(new Vector2(0f, 0f), text.inlineSprites[2].uv[0]);

        // The placeholder glyph the image covers samples nothing; the companion draws the three quads.
        var vertex = default(UIVertex);
        text.GetMesh().PopulateUIVertex(ref vertex, 4 * 3);
        Assert.Equal(Vector4.Zero, vertex.Uv0);
        var drawn = sprites.GetMesh();
        // Three quads of four vertices and two triangles each: 12 vertices and 18 indices.
        Assert.Equal(12, drawn.CurrentVertCount);
        Assert.Equal(18, drawn.CurrentIndexCount);

        // The link has no text of its own, so its click box must match the image's 36 units rather
        // than a glyph.
        var box = Assert.Single(text.linkInfos[0].boxes);
        Assert.Equal(image.vertices[0].x, box.XMin, 3);
        Assert.Equal(image.vertices[0].x + 36f, box.XMax, 3);
        scene.Click(WidgetScene.ToScreen(text.Transform, box.Center));
        Assert.Equal(new[] { "emo" }, got);
    }

    [Fact]
    public void Images_of_a_sheet_still_loading_are_drawn_once_it_has_its_sprites_and_the_old_mesh_goes()
    {
        using var scene = new WidgetScene();
        // An unfilled sheet has no sprite to fall back on either, so the first mesh yields no
        // image.
        var sheet = new SpriteAsset();
        var (text, sprites) = Line(scene, "a<quad name=#7 size=20 width=1 />", new Vector2(400f, 100f), sheet);
        Assert.Empty(text.inlineSprites);
        // Keep the companion's current mesh, to see below that it is destroyed when replaced and
        // not left behind.
        var empty = sprites.mesh;

        // The sprites come from a second, filled sheet; filling the first one must be enough for
        // the text to pick them up, as its content is not set again.
        sheet.Fill(Sheet().listSpriteInfor.Select(s => s.sprite!).ToArray());
        text.GetMesh();

        Assert.Single(text.inlineSprites);
        Assert.False(EngineObject.IsAlive(empty));
        Assert.Equal(4, sprites.GetMesh().CurrentVertCount);
        Assert.Same(sheet.texSource, sprites.MainTexture);
    }

    /// <summary>
    /// Both texts have the same size, place, font size and content, so position, uv and colour can
    /// be compared vertex by vertex. An ordinary color tag must pass through the link parser
    /// untouched.
    /// </summary>
    [Fact]
    public void A_text_without_link_tags_draws_exactly_as_a_plain_text_and_an_empty_one_draws_nothing()
    {
        using var scene = new WidgetScene();
        const string content = "<color=#ff0000>plain</color> words";
        var (link, _) = Line(scene, content, new Vector2(400f, 100f));
        var plain = scene.Element("plain", new Vector2(400f, 100f), Vector2.Zero).GameObject.AddComponent<PlainText>();
        plain.FontSize = 30;
        plain.Content = content;

        var a = link.GetMesh();
        var b = plain.GetMesh();
        Assert.Equal(b.CurrentVertCount, a.CurrentVertCount);
        for (var i = 0; i < a.CurrentVertCount; i++)
        {
            UIVertex va = default, vb = default;
            a.PopulateUIVertex(ref va, i);
            b.PopulateUIVertex(ref vb, i);
            Assert.Equal((vb.Position, vb.Uv0, vb.Color), (va.Position, va.Uv0, va.Color));
        }

        link.Content = string.Empty;
        Assert.Equal(0, link.GetMesh().CurrentVertCount);
        Assert.Equal(string.Empty, link.Content);
    }

    [Fact]
    public void The_preferred_size_measures_the_drawn_text_not_the_tags()
    {
        using var scene = new WidgetScene();
        // The data is far longer than the visible "ok", so measuring the raw content would give a
        // much larger width.
        var (link, _) = Line(scene, "<a color=#00ff00 data=a-very-long-piece-of-data>ok</a>", new Vector2(400f, 100f));
        var (plain, _) = Line(scene, "ok", new Vector2(400f, 100f));

        Assert.Equal(plain.PreferredWidth, link.PreferredWidth, 3);
        Assert.Equal(plain.PreferredHeight, link.PreferredHeight, 3);
    }
}

/// <summary>The engine's own text, for comparison.</summary>
public class PlainText : Text
{
    protected PlainText()
    {
    }
}
