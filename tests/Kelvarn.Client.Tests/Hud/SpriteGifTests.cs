/*
 * Covers animated sprites from their XML table to the sprite ids of single frames. FromXml parses
 * the table, SetSpriteCfgConfig fills the manager by id, and InsertSpriteGift adds animations made
 * in code above the highest id in use. A frame finds its sprite through its sheet in the atlas
 * manager, or else reads its own name as an id. Load ties these together by fetching the table
 * through the resource loader.
 */
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class SpriteGifTests
{
    /// <summary>
    /// Id 9 appears twice to show which entry wins. The later one has a frame named 12, which the
    /// fallback to a numeric id needs, and every SpritePath is empty so that frames must rely on
    /// their animation's Clip.
    /// </summary>
    private const string Table = """
        <Root>
          <GifList Clip="UI/Gif/smile.png" ID="4" Width="32" Height="32">
            <Frame SpriteName="smile_0" SpritePath="" />
            <Frame SpriteName="smile_1" SpritePath="" />
          </GifList>
          <GifList Clip="UI/Gif/old.png" ID="9" Width="8" Height="8" />
          <GifList Clip="UI/Gif/new.png" ID="9" Width="16" Height="16">
            <Frame SpriteName="12" SpritePath="" />
          </GifList>
        </Root>
        """;

    [Fact]
    public void TheTableKeepsTheLaterOfEqualIdsAndFramesTakeTheirAnimationsClip()
    {
        var gifs = new UISpriteGifManager();
        gifs.SetSpriteCfgConfig(UISpriteGifConfig.FromXml(Encoding.UTF8.GetBytes(Table)));

        // Three entries leave two ids. The keys are sorted first because a dictionary promises no
        // order.
        Assert.Equal([4, 9], gifs.m_SpriteGif.Keys.Order());
        Assert.Equal("UI/Gif/new.png", gifs.GetSpriteGif(9)!.m_sClip);
        Assert.Equal(16, gifs.GetSpriteGif(9)!.m_nWidth);
        var smile = gifs.GetSpriteGif(4)!;
        Assert.Equal(["smile_0", "smile_1"], smile.m_FrameInfo.Select(f => f.m_SpriteName));
        Assert.All(smile.m_FrameInfo, f => Assert.Equal("UI/Gif/smile.png", f.m_sClip));
        Assert.Equal(9, gifs.m_nMaxID);
        Assert.Null(gifs.GetSpriteGif(5));
    }

    [Fact]
    public void InsertedAnimationsAreNamedByPrefixAndNeverTakeATableId()
    {
        var fresh = new UISpriteGifManager();
        // The arguments are the first sprite id, the sheet path, the name prefix, the frame time
        // and the frame count. A fresh manager's highest id is 0, so this animation gets 1.
        var gif = fresh.InsertSpriteGift(7, "UI/Gif/sheet.png", "smile", 5, 3);
        Assert.Equal(1, gif.m_nID);
        Assert.Equal(["smile_0", "smile_1", "smile_2"], gif.m_FrameInfo.Select(f => f.m_SpriteName));
        // Unlike frames from the table, these keep the sheet in m_SpritePath and leave m_sClip
        // empty; the animation's own m_sClip holds the prefix.
        Assert.All(gif.m_FrameInfo, f => Assert.Equal(("", "UI/Gif/sheet.png"), (f.m_sClip, f.m_SpritePath)));
        Assert.Equal((7, 5, "smile"), (gif.fristSpriteId, gif.frameTime, gif.m_sClip));
        // An already known prefix returns the existing animation, and the other arguments are
        // ignored.
        Assert.Same(gif, fresh.InsertSpriteGift(1, "other", "smile", 1, 1));

        var gifs = new UISpriteGifManager();
        gifs.SetSpriteCfgConfig(UISpriteGifConfig.FromXml(Encoding.UTF8.GetBytes(Table)));
        // The table's highest id is 9, so inserted animations continue with 10 and 11.
        Assert.Equal(10, gifs.InsertSpriteGift(1, "p", "wave", 1, 2).m_nID);
        Assert.Equal(11, gifs.InsertSpriteGift(1, "p", "clap", 1, 2).m_nID);
    }

    [Fact]
    public void ATableWithADocumentTypeIsRefused()
    {
        const string evil = """
            <?xml version="1.0"?>
            <!DOCTYPE Root [ <!ENTITY x SYSTEM "file:///etc/passwd"> ]>
            <Root><GifList Clip="&x;" ID="1" Width="1" Height="1" /></Root>
            """;
        // The parser's error arrives wrapped in an InvalidOperationException. Looking for DTD in
        // the inner message makes sure the document type caused the refusal, not some other flaw
        // in the XML.
        var e = Assert.ThrowsAny<InvalidOperationException>(() => UISpriteGifConfig.FromXml(Encoding.UTF8.GetBytes(evil)));
        Assert.IsType<System.Xml.XmlException>(e.InnerException);
        Assert.Contains("DTD", e.InnerException!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFrameResolvesThroughItsSheetAndFallsBackToItsNameAsAnId()
    {
        using var world = new HudWorld();
        var sheet = HudWorld.Solid(64, 32, new Color32(1, 2, 3, 255), "gifsheet");
        world.Loader.PutSheet("UI/Gif/smile.png",
            SpriteNamed(sheet, "smile_0", new Rect(0, 0, 32, 32)), SpriteNamed(sheet, "smile_1", new Rect(32, 0, 32, 32)));
        var gifs = new UISpriteGifManager();
        gifs.SetSpriteCfgConfig(UISpriteGifConfig.FromXml(Encoding.UTF8.GetBytes(Table)));

        var first = world.Run(() => gifs.GetSpriteGif(4)!.m_FrameInfo[1].GetSpriteId());
        var sprite = world.Mng.GetSpriteByID(first)!;
        Assert.Equal(("smile_1", new Rect(32, 0, 32, 32)), (sprite.name, sprite.outer));
        Assert.Equal("UI/Gif/smile.png", world.Mng.GetAtlasByID(sprite.m_nAtlasID)!.m_szAtlasName);

        // No sheet was loaded for new.png, so the frame's name is parsed and 12 is returned,
        // though no such sprite is registered.
        Assert.Equal(12, world.Run(() => gifs.GetSpriteGif(9)!.m_FrameInfo[0].GetSpriteId()));
        // Text that is no number gives 0, while a negative number is passed on as it is.
        Assert.Equal([0, 0, 5, -3], new[] { "", "x1", "5", "-3" }.Select(UISpriteGifFrame.IntParse));
    }

    [Fact]
    public void LoadReadsTheTableOnceAndAMissingTableEndsWithAnError()
    {
        using var world = new HudWorld();
        var path = CAtlasMng.hudSettingPath + UISpriteGifManager.TableName;
        var missing = new UISpriteGifManager();
        // Run reads the task's Result, which wraps the loader's exception in an
        // AggregateException.
        var failed = Assert.ThrowsAny<AggregateException>(() => world.Run(() => missing.Load()));
        Assert.IsType<FileNotFoundException>(failed.InnerException);
        // A failed load still counts as done: the second call returns true and sends no new
        // request. That is why a new manager is used once the table exists.
        Assert.True(world.Run(() => missing.Load()));
        Assert.Equal(1, world.Loader.Requests[path]);

        world.Loader.Put(path, new TextAsset("sprite_gif", Table));
        var gifs = new UISpriteGifManager();
        Assert.True(world.Run(() => gifs.Load()));
        Assert.Equal(2, gifs.m_SpriteGif.Count);
    }

    /// <summary>
    /// Also used by SpriteIntakeTests. The border is given in the order left, bottom, right, top.
    /// </summary>
    internal static Sprite SpriteNamed(Texture2D texture, string name, Rect rect, Vector4 border = default)
    {
        var sprite = Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), 100f, border);
        sprite.Name = name;
        return sprite;
    }
}
