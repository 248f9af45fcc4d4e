/*
 * Follows the atlases of CAtlasMng through their life: queried, loaded, counted by holders, queued
 * when the last holder lets go, released by a timed pass and held again. Prebuilt reads an index
 * whose textures the loader serves, and Hold takes one reference and waits for the texture. The
 * tests move the clock with Seconds and then call Update themselves to run a pass, so the outcome
 * hangs on the order and length of those steps. Atlases packed at run time or taken from a sprite
 * sheet have no texture file to load, and the last tests cover how they come back.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class AtlasManagerTests
{
    /// <summary>Prebuilt atlases "a1".."aN" (ids 1..N) read from an index, their textures served by the loader.</summary>
    private static void Prebuilt(HudWorld world, int count)
    {
        // This manager serves only to write the index. The world's own manager reads it and is the
        // one under test.
        var source = new CAtlasMng();
        for (var i = 1; i <= count; i++)
        {
            source.m_TexAtlas["a" + i] = new UITexAtlas { m_szAtlasName = "a" + i, m_nAtlasID = i, m_nTexWidth = 64, m_nTexHeight = 64 };
            // The key has to match the path the manager asks for, which it makes from the atlas
            // folder, the atlas name and ".png".
            world.Loader.Put(CAtlasMng.atlasPath + "a" + i + ".png", HudWorld.Solid(64, 64, new Color32(10, 20, 30, 255), "a" + i));
        }
        world.Mng.ReadData(AtlasIndexTests.WriteBinary(source));
    }

    /// <summary>Holds the atlas and runs frames until its texture is in.</summary>
    private static void Hold(HudWorld world, int id)
    {
        world.Mng.QueryAtlasByID(id, null);
        // Asserted here so that a texture that does not come in stops the test at the load and not
        // at some later check.
        Assert.True(world.Host.RunUntil(() => world.Mng.GetAtlasByID(id)!.m_bLoaded, 50, 0.02f));
    }

    [Fact]
    public void UnknownIdsGiveNothingOrTheDefaultRecord()
    {
        using var world = new HudWorld();
        // Order matters: CopyTexture is static and turns false on the first use of world.Mng, so
        // it has to be read before that.
        Assert.True(CAtlasMng.CopyTexture);
        _ = world.Mng;
        Assert.False(CAtlasMng.CopyTexture);
        Assert.Null(world.Mng.GetSpriteByID(0));
        // The safe lookup falls back to one shared default record, a 1 x 1 rectangle with atlas id
        // 0, where the plain lookup above gives null.
        var def = world.Mng.GetSafeSpriteByID(0);
        Assert.Same(world.Mng.m_defSprite, def);
        Assert.Equal((new Rect(0, 0, 1, 1), 0), (def.outer, def.m_nAtlasID));
        Assert.Equal(0, world.Mng.GetSpriteWidth(5));
        Assert.Null(world.Mng.GetAtlasNameBySpriteName(""));
        Assert.Null(world.Mng.GetAltasBySpriteName("none", out var sprite));
        Assert.Null(sprite);
        Assert.Equal(new Color(1, 1, 1, 1), world.Mng.GetAtlasPixelBilinear(1, 0.5f, 0.5f));
    }

    [Fact]
    public void AQueryLoadsTheTextureIntoTheAtlasOnceAndCallsBackWhenItIsIn()
    {
        using var world = new HudWorld();
        Prebuilt(world, 1);
        // Holding the loader keeps the request open, so the loading state can be seen and the
        // second query arrives while the first is still waiting.
        world.Loader.Hold = true;
        var calls = 0;

        world.Mng.QueryAtlasByID(1, () => calls++);
        world.Mng.QueryAtlasByID(1, () => calls++);
        var atlas = world.Mng.GetAtlasByID(1)!;
        Assert.True(atlas.m_bLoading);
        Assert.Equal(1, world.Loader.Requests[CAtlasMng.atlasPath + "a1.png"]);

        world.Loader.Finish();
        world.Host.RunUntil(() => atlas.m_bLoaded, 20, 0.02f);
        Assert.Equal(2, calls);
        // Each query counts as a holder, even though the two shared a single request.
        Assert.Equal(2, atlas.m_nRef);
        Assert.Same(atlas.mainRenderTexture, atlas.mainTexture);
        // The loaded texture is copied into the atlas's own render texture, which is why the
        // loaded asset can be given back to the loader.
        Assert.Contains(world.Blits, b => b.Source == "a1" && b.Target == atlas.mainRenderTexture!.Name);
        Assert.Contains(CAtlasMng.atlasPath + "a1.png", world.Loader.Released);

        // Loaded: a further holder draws at once and is not called back.
        world.Mng.QueryAtlasByID(1, () => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void FindingASpritesAtlasByNameStartsTheAtlasLoad()
    {
        using var world = new HudWorld();
        Prebuilt(world, 1);
        var sprite = new UISpriteInfo { name = "s", m_nNameID = 1, m_nAtlasID = 1 };
        world.Mng.RegSprite(sprite);
        world.Loader.Hold = true;

        var atlas = world.Mng.GetAltasBySpriteName("s", out var found);

        Assert.Same(world.Mng.GetAtlasByID(1), atlas);
        Assert.Same(sprite, found);
        Assert.True(atlas!.m_bLoading);
        // A lookup by name starts the load but takes no reference, so it needs no matching
        // release.
        Assert.Equal(0, atlas.m_nRef);
        world.Loader.Finish();
        world.Seconds(0.5f);
        Assert.True(world.Mng.IsLoadAtlasBySpriteID(1));
        Assert.Equal(1, world.Loader.Requests[CAtlasMng.atlasPath + "a1.png"]);
    }

    [Fact]
    public void AFailedTextureLoadIsRetriedByALaterQueryAndItsCallbacksRunOnceItIsIn()
    {
        using var world = new HudWorld();
        using var log = new LogCapture();
        Prebuilt(world, 1);
        // With its texture gone from the loader, the first query's load fails.
        world.Loader.Remove(CAtlasMng.atlasPath + "a1.png");
        var calls = new List<string>();

        world.Mng.QueryAtlasByID(1, () => calls.Add("first"));
        world.Seconds(1);
        var atlas = world.Mng.GetAtlasByID(1)!;
        // The failure lowers m_bLoading, which leaves the way open for a later query to ask again.
        // The waiting callback is neither run nor dropped.
        Assert.False(atlas.m_bLoading);
        Assert.False(atlas.m_bLoaded);
        Assert.Empty(calls);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains(CAtlasMng.atlasPath + "a1.png", StringComparison.Ordinal));

        world.Loader.Put(CAtlasMng.atlasPath + "a1.png", HudWorld.Solid(64, 64, new Color32(1, 1, 1, 255), "a1"));
        world.Mng.QueryAtlasByID(1, () => calls.Add("second"));
        world.Seconds(1);

        Assert.True(atlas.m_bLoaded);
        // The callback of the failed query runs too, ahead of the later one, since both were
        // waiting for the same texture.
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(2, world.Loader.Requests[CAtlasMng.atlasPath + "a1.png"]);
    }

    [Fact]
    public void AReleasedAtlasWaitsThirtySecondsUnlessSixOrMoreWait()
    {
        using var world = new HudWorld();
        Prebuilt(world, 7);
        Hold(world, 1);
        // A second holder brings the count to 2, so the first release below only lowers it to 1
        // and queues nothing.
        world.Mng.QueryAtlasByID(1, null);
        var a1 = world.Mng.GetAtlasByID(1)!;

        world.Mng.ReleaseAtlasByID(1);
        Assert.Equal(0, world.Mng.m_NeedReleaseAtlas.m_nLeng);
        world.Mng.ReleaseAtlasByID(1);
        Assert.Equal([1], world.Mng.m_NeedReleaseAtlas.ToArray()!);
        Assert.False(world.Mng.m_QueryAtlas.ContainsKey(1));

        // After 20 seconds the pass runs but the atlas has not waited its thirty, so it stays.
        // This pass also puts off the next one by ten seconds.
        world.Seconds(20);
        world.Mng.Update();
        Assert.True(a1.m_bLoaded);
        Assert.Equal(1, world.Mng.m_NeedReleaseAtlas.m_nLeng);

        // The next pass is due 10 seconds after the last: an atlas overdue by then waits for it.
        world.Seconds(5);
        // Backdated so that the atlas is overdue at once. The Update at about 25 seconds still
        // does nothing, because the pass is due at about 30; the one at about 31 releases it.
        a1.m_fReleaseTime = -100f;
        world.Mng.Update();
        Assert.True(a1.m_bLoaded);
        world.Seconds(6);
        world.Mng.Update();
        Assert.False(a1.m_bLoaded);
        Assert.Equal(0, world.Mng.m_NeedReleaseAtlas.m_nLeng);

        // Six waiting: the next pass releases the oldest at once, whatever its time, down to five waiting.
        for (var id = 2; id <= 7; id++)
        {
            Hold(world, id);
        }
        for (var id = 2; id <= 7; id++)
        {
            world.Mng.ReleaseAtlasByID(id);
        }
        // New ids go in at the front, so the oldest, 2, stands at the back, where the pass begins.
        Assert.Equal([7, 6, 5, 4, 3, 2], world.Mng.m_NeedReleaseAtlas.ToArray()!);
        // The sixth waiting atlas sets the time of the next pass to 0, so the next Update runs it
        // without the ten-second wait.
        Assert.Equal(0f, world.Mng.m_fNextUpdateTime);
        world.Seconds(0.25f);
        world.Mng.Update();
        Assert.False(world.Mng.GetAtlasByID(2)!.m_bLoaded);
        Assert.True(world.Mng.GetAtlasByID(3)!.m_bLoaded);
        Assert.Equal([7, 6, 5, 4, 3], world.Mng.m_NeedReleaseAtlas.ToArray()!);
    }

    [Fact]
    public void AnAtlasHeldAgainWhileItWaitsLeavesTheQueueWithoutARelease()
    {
        using var world = new HudWorld();
        Prebuilt(world, 2);
        Hold(world, 1);
        Hold(world, 2);
        world.Mng.ReleaseAtlasByID(1);
        world.Mng.ReleaseAtlasByID(2);
        // Atlas 1 has a holder again while its id is still waiting. After 40 seconds both are
        // overdue, yet the pass releases only atlas 2 and merely takes the id of atlas 1 out.
        world.Mng.QueryAtlasByID(1, null);

        world.Seconds(40);
        world.Mng.Update();

        Assert.True(world.Mng.GetAtlasByID(1)!.m_bLoaded);
        Assert.False(world.Mng.GetAtlasByID(2)!.m_bLoaded);
        Assert.Equal(0, world.Mng.m_NeedReleaseAtlas.m_nLeng);
    }

    [Fact]
    public void AfterASceneChangeNothingIsReleasedForAMinuteUnlessTheQueueGrowsBeyondFive()
    {
        using var world = new HudWorld();
        Prebuilt(world, 6);
        for (var id = 1; id <= 6; id++)
        {
            Hold(world, id);
        }
        // The scene change puts the next pass off by a minute. At 50 seconds the five atlases have
        // waited longer than thirty, but no pass has been run on them.
        world.Mng.OnSwitchScene();
        for (var id = 1; id <= 5; id++)
        {
            world.Mng.ReleaseAtlasByID(id);
        }

        world.Seconds(50);
        world.Mng.Update();
        Assert.Equal(5, world.Mng.m_NeedReleaseAtlas.m_nLeng);

        // The sixth resets the pass time: the five old ones go, the one released just now stays queued.
        world.Mng.ReleaseAtlasByID(6);
        world.Seconds(0.25f);
        world.Mng.Update();
        Assert.Equal([6], world.Mng.m_NeedReleaseAtlas.ToArray()!);
        Assert.True(world.Mng.GetAtlasByID(6)!.m_bLoaded);
    }

    [Fact]
    public void ClearRemovesTypeOneAtlasesLeavingTheirSlotsAndThePassDropsTheirQueuedIds()
    {
        using var world = new HudWorld();
        Prebuilt(world, 3);
        var reg = world.Mng;
        reg.m_AllSprite["s2"] = new UISpriteInfo { name = "s2", m_nNameID = 1, m_nAtlasID = 2 };
        // The table counts from 0 and the ids from 1, so the sprite with id 1 belongs in slot 0.
        reg.m_SpritePtr.GrowSet(0, reg.m_AllSprite["s2"]);
        Hold(world, 1);
        Hold(world, 2);
        reg.GetAtlasByID(2)!.m_nType = 1;
        // Atlas 2 is released first so that it stands at the back. The pass then meets the id that
        // Clear has removed before it comes to atlas 1.
        reg.ReleaseAtlasByID(2);
        reg.ReleaseAtlasByID(1);

        reg.Clear();

        Assert.Null(reg.GetAtlasByID(2));
        // The slot of atlas 2 is emptied but not closed up. Ids are positions in this table, so
        // shortening it would make id 3 point at the wrong atlas.
        Assert.Equal(3, reg.m_AtlasPtr.m_nLeng);
        Assert.Equal("a3", reg.GetAtlasByID(3)!.m_szAtlasName);
        Assert.Null(reg.GetAltas("a2"));
        // Sprites go together with the atlas they lie in, or they would name an atlas id that
        // leads nowhere.
        Assert.False(reg.FindSpriteByName("s2"));
        Assert.Equal([1, 2], reg.m_NeedReleaseAtlas.ToArray()!);

        // The gone id at the back is dropped and the walk goes on to atlas 1, whose id is the one taken out.
        world.Seconds(31);
        reg.Update();
        Assert.Equal(0, reg.m_NeedReleaseAtlas.m_nLeng);
        Assert.False(reg.GetAtlasByID(1)!.m_bLoaded);
    }

    [Fact]
    public void AReleasedPrebuiltAtlasHeldAgainKeepsWhatWasPackedIntoItAndReplaysOnlyTheWaitingSprites()
    {
        using var world = new HudWorld();
        Prebuilt(world, 1);
        var atlas = world.Mng.GetAtlasByID(1)!;
        Hold(world, 1);
        var early = atlas.AddSprite(null, "early", HudWorld.Solid(8, 8, new Color32(1, 2, 3, 255)))!;
        world.Mng.ReleaseAtlasByID(1);
        world.Seconds(31);
        world.Mng.Update();
        Assert.False(atlas.m_bLoaded);

        // The atlas is not loaded now, so this sprite cannot be drawn into place yet and waits as
        // one entry in subBlitParam.
        atlas.AddSprite(null, "late", HudWorld.Solid(8, 8, new Color32(4, 5, 6, 255)));
        Assert.Single(atlas.subBlitParam!);
        var called = 0;
        world.Mng.QueryAtlasByID(1, () => called++);
        world.Seconds(0.5f);

        // Not loaded and drawn over "early" again: only "late" is copied in from the holding texture.
        Assert.Equal(1, called);
        Assert.True(atlas.m_bLoaded);
        // The single request is the one from Hold. Loading the prebuilt texture again would wipe
        // "early" from the atlas, while its area still counts as used.
        Assert.Equal(1, world.Loader.Requests[CAtlasMng.atlasPath + "a1.png"]);
        Assert.Empty(atlas.subBlitParam!);
        Assert.NotNull(early.useArea);
    }

    /// <summary>
    /// Counts only textures that are still alive among those the recorder has seen allocated. The
    /// test compares this with an earlier count, as the world may own others.
    /// </summary>
    private static int LiveRenderTextures(HudWorld world) => world.Host.Recorder.RenderTextureAllocations.Count(EngineObject.IsAlive);

    [Fact]
    public void AReleasedRuntimeAtlasFreesItsRenderTexturesAndIsDrawnAgainWhenHeldAgain()
    {
        using var world = new HudWorld();
        using var log = new LogCapture();
        var atlas = world.Mng.CreateAtlas();
        var red = atlas.AddSprite(null, "red", HudWorld.Solid(8, 8, new Color32(255, 0, 0, 255)))!;
        var blue = atlas.AddSprite(null, "blue", HudWorld.Solid(4, 6, new Color32(0, 0, 255, 255)))!;
        var first = atlas.mainRenderTexture!;
        // Sprites packed into an atlas do not count as holders. A query and a release bring the
        // count to 1 and back to 0, which puts the atlas in the queue.
        world.Mng.QueryByAtlas(atlas, null);
        world.Mng.ReleaseByAtlas(atlas);
        var before = LiveRenderTextures(world);
        world.Seconds(31);
        world.Mng.Update();
        // Destroyed objects go at the end of the frame.
        world.Host.Step(0.02f);

        Assert.False(atlas.m_bLoaded);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(atlas.mainRenderTexture);
        Assert.Null(atlas.mainTexture);
        Assert.Equal(before - 1, LiveRenderTextures(world));

        var called = 0;
        world.Mng.QueryByAtlas(atlas, () => called++);
        // Both sprites are drawn back into the new texture, each into its own place.
        var again = atlas.mainRenderTexture!;
        // Taken before any further frame runs, so the list shows that both sprites were drawn
        // during the query itself. The callback is checked only after time has passed.
        var draws = world.Blits.Where(b => b.Target == again.Name).ToList();
        world.Seconds(0.5f);

        Assert.Equal(1, called);
        Assert.True(atlas.m_bLoaded);
        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(first, again);
        Assert.Same(again, atlas.mainTexture);
        Assert.Equal(before, LiveRenderTextures(world));
        Assert.Equal(["red", "blue"], draws.Select(b => b.Source));
        Assert.Same(red, world.Mng.GetSprite("red"));
        Assert.Same(blue, world.Mng.GetSprite("blue"));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AReleasedSheetAtlasDrawsFromItsOwnTextureWithoutALoad()
    {
        using var world = new HudWorld();
        var sheet = HudWorld.Solid(32, 32, new Color32(5, 5, 5, 255), "sheet");
        var id = world.Mng.AddSpriteByPath(Sprite.Create(sheet), "UI/Sheet/sheet.png");
        var atlas = world.Mng.GetAtlasByID(world.Mng.GetAtlasIDBySpriteID(id))!;
        // Releases the atlas directly, without the queue and its thirty-second wait.
        world.Mng.RealReleaseMaterial(atlas);

        var called = 0;
        world.Mng.QueryByAtlas(atlas, () => called++);
        world.Seconds(0.5f);

        Assert.Equal(1, called);
        Assert.Same(sheet, atlas.mainTexture);
        // No texture was asked for at any point: the atlas goes back to the sheet it was made
        // from, which has no file under the atlas folder.
        Assert.Empty(world.Loader.Requests);
    }
}
