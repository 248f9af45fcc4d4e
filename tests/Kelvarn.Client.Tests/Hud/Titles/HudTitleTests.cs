/*
 * Follows titles through HUDTitleRender from registration to drawing and release. Title creates an
 * entity's target and registers it, Line fills the title with text, and world.Frame runs the
 * update that places titles, fills meshes and records draws. Tests then read quads, batches or
 * recorded draws. The renderer and the settings are singletons, so each test opens its own
 * HudSceneWorld before touching them.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

[Collection("Engine")]
public class HudTitleTests
{
    /// <summary>
    /// Creating the target first is what makes the null-forgiving return valid: RegisterTitle gives
    /// null for an entity without a target.
    /// </summary>
    private static HUDTitleInfo Title(long id, Vector3 at, bool main = false)
    {
        HudSceneWorld.Target(id, at);
        return HUDTitleRender.Instance.RegisterTitle(id, 0f, main, null)!;
    }

    /// <summary>
    /// Measurements come back through the two optional tables: line receives the width, quad range
    /// and plain text, hud the width and height of the current line.
    /// </summary>
    private static async Task Line(HUDTitleInfo title, string text, HUDTitleType type = HUDTitleType.PlayerName, HudTable? line = null, HudTable? hud = null) =>
        await title.PushTitleCore(text, (int)type, HudSetting.Instance.HudFonts[0], 20, hud, line, 0f);

    [Fact]
    public void RegisteringTwiceGivesTheSameTitleAndATargetlessEntityNone()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        HudSceneWorld.Target(7, new Vector3(0f, 0f, 10f));
        var first = render.RegisterTitle(7, 2f, false, null)!;
        // The second call's offset of 5 and main flag are ignored: the title keeps offset 2 and
        // stays in the dynamic batch.
        var again = render.RegisterTitle(7, 5f, true, null);

        Assert.Same(first, again);
        Assert.Equal(2f, first.m_fOffsetY);
        Assert.Same(render.m_DynamicBatcher, first.m_pBatcher);
        Assert.Null(render.RegisterTitle(8, 0f, false, null));
        // The refused registration must leave no map entry behind.
        Assert.Null(render.GetTitle(8));
        Assert.Same(render.m_StaticBatcher, Title(9, Vector3.Zero, main: true).m_pBatcher);
    }

    [Fact]
    public async Task AReleasedTitleComesBackCleanAndAStrangerIdIsRefused()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        var title = Title(1, new Vector3(0f, 0f, 10f));
        title.BindSelf(new HudTable());
        await Line(title, "ab");
        // Set by hand, so the title carries hyperlink state, quads and a bound table into the
        // release; whatever survived would turn up on the next entity.
        title.m_bHaveHyperlink = true;
        title.m_HyperlinkNode.Add(title.m_aSprite[0]);
        world.Frame();
        Assert.True(title.m_bInitHUDMesh);

        render.m_HudTitles[2] = title; // a map entry that carries another title id
        // Refused because the title under key 2 carries id 1. Going ahead would release a title
        // still in use by entity 1.
        render.ReleaseTitle(2);
        Assert.Same(title, render.GetTitle(2));
        render.m_HudTitles.Remove(2);

        render.ReleaseTitle(1);
        var reused = Title(3, new Vector3(0f, 0f, 10f));
        // Released titles are handed out again, so a reference kept past the release now speaks
        // for entity 3.
        Assert.Same(title, reused);
        Assert.Empty(reused.m_aSprite);
        Assert.Empty(reused.m_HyperlinkNode);
        Assert.False(reused.m_bHaveHyperlink);
        Assert.Null(reused.entityHud);
        Assert.Equal(3, reused.EntityId);
    }

    [Fact]
    public async Task HidingATitleTakesItsQuadsOutOfTheMeshesAndShowingBringsThemBackOnTheNextUpdate()
    {
        using var world = new HudSceneWorld();
        var title = Title(1, new Vector3(0f, 0f, 10f));
        await Line(title, "aA");
        world.Frame();
        var font = title.m_aSprite[0].hudMesh!;
        Assert.Equal(2, font.SpriteNumb);

        HUDTitleRender.Instance.SetTitleActive(1, false);
        // Hiding detaches the quads at once, without waiting for a frame.
        Assert.All(title.m_aSprite, q => Assert.Null(q.hudMesh));
        world.Frame();
        Assert.Equal(0, font.SpriteNumb);
        // A second frame makes sure that no later update puts the hidden quads back.
        world.Frame();
        Assert.All(title.m_aSprite, q => Assert.Null(q.hudMesh));

        HUDTitleRender.Instance.SetTitleActive(1, true);
        // Showing does not fill the meshes itself; the quads get a mesh only in the next update.
        Assert.All(title.m_aSprite, q => Assert.Null(q.hudMesh));
        world.Frame();
        // Read from the quad again, so the test does not depend on getting the earlier mesh back.
        Assert.Equal(2, title.m_aSprite[0].hudMesh!.SpriteNumb);
    }

    [Fact]
    public void ABloodBarFilledBelowItsBordersShrinksThemInProportion()
    {
        using var world = new HudSceneWorld();
        var title = Title(1, Vector3.Zero);
        // A fill of 0.05 leaves 5 of 100 pixels, less than the two 6-pixel borders need. The
        // columns become 1, 0 and 4, which still add up to 5.
        title.PushSliceSprite(HudSceneWorld.BarId, 100, 10, 0f, 0f, 0.05f);
        var widths = title.m_aSprite.Select(q => q.vecRU.x - q.vecLU.x).ToArray();
        // rows bottom, middle, top; each left, middle, right
        Assert.Equal([1f, 0f, 4f, 1f, 0f, 4f, 1f, 0f, 4f], widths);
        // The middle column has no width, so it and the right column both start at 1.
        Assert.Equal([0f, 1f, 1f], title.m_aSprite.Take(3).Select(q => q.vecLU.x).ToArray());

        // Refills the nine existing slices from index 0. At full width the borders are back at 6
        // each and the middle takes 100 - 12 = 88.
        title.SlicedFill(HudSceneWorld.BarId, 100, 10, 0, 1f);
        Assert.Equal([6f, 88f, 6f], title.m_aSprite.Take(3).Select(q => q.vecRU.x - q.vecLU.x).ToArray());
        // rows: 2-pixel borders, the middle takes the rest of the 10 pixels
        Assert.Equal([2f, 6f, 2f], new[] { 0, 3, 6 }.Select(i => title.m_aSprite[i].vecRD.y - title.m_aSprite[i].vecRU.y).ToArray());
    }

    [Fact]
    public async Task ALineReportsItsWidthWithoutTheLastGapAndItsQuadRange()
    {
        using var world = new HudSceneWorld();
        var title = Title(1, Vector3.Zero);
        var line = new HudTable();
        var hud = new HudTable();
        // Changes the settings entry of the type pushed below, so it has to come before the line
        // is laid out.
        HudSetting.Instance.TitleSets[(int)HUDTitleType.PlayerName].AlignType = HUDAlignType.align_center;
        HudSetting.Instance.TitleSets[(int)HUDTitleType.PlayerName].LockMaxHeight = 30;
        await Line(title, "[ff0000]a[-]A", line: line, hud: hud);

        Assert.Equal(24f, line.Get<float>("Width"));
        Assert.Equal(0, line.Get<int>("Start"));
        // One past the last quad: the two glyphs are quads 0 and 1. The colour tags yield neither
        // a quad nor a character in ValidText.
        Assert.Equal(2, line.Get<int>("End"));
        Assert.Equal("aA", line.Get<string>("ValidText"));
        Assert.Equal((int)HUDTitleType.PlayerName, line.Get<int>("Type"));
        Assert.Equal(24f, hud.Get<float>("CurLineWidth"));
        // The locked height of 30 set above is what the line reports.
        Assert.Equal(30f, hud.Get<float>("CurLineHeight"));
        Assert.Equal(new Color32(255, 0, 0, 255), title.m_aSprite[0].clrLU);
        Assert.Equal(12f, title.m_aSprite[1].Offset.x);
    }

    [Theory]
    [InlineData(HudTitleAttribute.Effect.None, 1)]
    [InlineData(HudTitleAttribute.Effect.Shadow, 2)]
    [InlineData(HudTitleAttribute.Effect.Outline, 5)]
    public async Task ShadowsComeBeforeTheirGlyph(HudTitleAttribute.Effect effect, int quads)
    {
        using var world = new HudSceneWorld();
        // The style is written to entry 0 while the line is pushed as PlayerCorp, so the test
        // relies on that type having the value 0.
        HudSetting.Instance.TitleSets[0].Style = effect;
        var title = Title(1, Vector3.Zero);
        await Line(title, "a", HUDTitleType.PlayerCorp);
        // Shadow adds one extra quad to the glyph and Outline four. The glyph itself is the last
        // quad and has no Move.
        Assert.Equal(quads, title.m_aSprite.Count);
        Assert.Equal(Vector2.Zero, title.m_aSprite[^1].Move);
    }

    [Fact]
    public async Task AnUnknownTitleTypeSkipsItsLine()
    {
        using var world = new HudSceneWorld();
        var title = Title(1, Vector3.Zero);
        var line = new HudTable();
        // Types 11 and -1 probe both ends of the range. Neither may add a quad, and since the
        // table stays empty as well, the line is dropped before it reports anything.
        await Line(title, "ab", (HUDTitleType)11, line);
        await Line(title, "ab", (HUDTitleType)(-1), line);
        Assert.Empty(title.m_aSprite);
        Assert.Empty(line.Values);
    }

    [Fact]
    public void AnAnchorBehindTheMainCameraLiesBeyondTheUiCamerasFarPlane()
    {
        using var world = new HudSceneWorld();
        var behind = Title(1, new Vector3(0f, 0f, -5f));
        var ahead = Title(2, new Vector3(0f, 0f, 10f));
        world.Frame();
        // One unit past the far plane the camera clips the title, so it is not drawn mirrored in
        // front of the viewer.
        Assert.Equal(world.Ui.FarClipPlane + 1f, behind.m_vPos.z);
        Assert.Equal(10f, ahead.m_vPos.z, 3);
        Assert.Equal(0f, ahead.m_vPos.x, 3);
    }

    [Fact]
    public async Task AFullScreenUiTakesAllTitlesAndBubblesOffTheScreenUntilItCloses()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        await Line(Title(1, new Vector3(0f, 0f, 10f)), "aA");
        HUDTalkRender.Instance.ShowTalk(1, null, "hi", 0f, 5f, 0, 0);
        world.Frame();
        var drawn = HudSceneWorld.DrawsOf(world.Ui);
        // A solid count before the UI opens, so that the later zeros and the final equality mean
        // something.
        Assert.True(drawn >= 3 * 64, "title glyphs, bubble box and bubble text");

        render.OnOpenUI();
        // Checked before any frame runs: opening the UI takes the draws off the camera at once,
        // and the two frames after it must not bring them back.
        Assert.Equal(0, HudSceneWorld.DrawsOf(world.Ui));
        world.Frame();
        world.Frame();
        Assert.Equal(0, HudSceneWorld.DrawsOf(world.Ui));

        render.OnCloseUI();
        // The draws are compared only after a frame has run since the UI closed.
        world.Frame();
        Assert.Equal(drawn, HudSceneWorld.DrawsOf(world.Ui));
    }

    [Fact]
    public void StillTitlesMoveToTheStaticBatchAfterTheCameraStaysStillAndMovingOnesStayDynamic()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        // Straight ahead of both cameras a world point is its own UI-space point: the title stands still.
        var still = Title(1, new Vector3(0f, 0f, 10f));
        var moving = HudSceneWorld.Target(2, new Vector3(1f, 0f, 10f));
        var mover = render.RegisterTitle(2, 0f, false, null)!;
        var main = Title(3, new Vector3(2f, 0f, 10f), main: true);

        // Batches change at a re-split, not on the frame where a title stops or starts moving, so
        // both loops run many frames. The camera never moves here, and the mover shifts on each
        // frame to stay dynamic.
        for (var i = 0; i < 40; i++)
        {
            moving.position += new Vector3(0.01f, 0f, 0f);
            world.Frame();
        }

        Assert.Same(render.m_StaticBatcher, still.m_pBatcher);
        Assert.Same(render.m_DynamicBatcher, mover.m_pBatcher);
        Assert.Same(render.m_StaticBatcher, main.m_pBatcher);
        // Changing batch must not leave the title out of the meshes.
        Assert.True(still.m_bInitHUDMesh);

        // Once the still one moves it goes back at the next re-split.
        var walker = HudSceneWorld.Target(1, new Vector3(0f, 0.5f, 10f));
        for (var i = 0; i < 25; i++)
        {
            walker.position += new Vector3(0.01f, 0f, 0f);
            world.Frame();
        }

        Assert.Same(render.m_DynamicBatcher, still.m_pBatcher);
    }

    [Fact]
    public async Task TheRenderHookDoesAPendingRecordingAndDrawsIntoTheContextOfTheCameraBeingRendered()
    {
        using var world = new HudSceneWorld();
        var render = HUDTitleRender.Instance;
        var title = Title(1, new Vector3(0f, 0f, 10f));
        await Line(title, "ab");
        world.Frame();
        var pipeline = new GameObject("Pipeline Camera").AddComponent<Camera>();
        // Passes on only its own camera, so the UI camera's draws come from its attached buffer
        // and are not doubled by Render.
        Action<ScriptableRenderContext, Camera> hook = (context, camera) =>
        {
            if (camera == pipeline)
            {
                render.Render(context, camera);
            }
        };
        RenderPipelineManager.BeginCameraRendering += hook;
        try
        {
            var recorder = world.Hud.Host.Recorder;
            world.Frame();
            var drawn = recorder.Draws.Count(d => d.Camera == "Pipeline Camera");
            // Checked first, because the equality below would also hold with no draws at all.
            Assert.True(drawn > 0);
            // The UI camera keeps its own attached buffer; the pipeline camera holds none.
            Assert.Equal(drawn, recorder.Draws.Count(d => d.Camera == "UICamera"));
            Assert.Equal(0, HudSceneWorld.DrawsOf(pipeline));

            // A release leaves a recording pending: the hook does it first, and draws what the UI camera draws.
            render.ReleaseTitle(1);
            Assert.True(render.m_bMeshDirty);
            world.Hud.Host.Step(0.1f);
            Assert.False(render.m_bMeshDirty);
            Assert.Equal(recorder.Draws.Count(d => d.Camera == "UICamera"), recorder.Draws.Count(d => d.Camera == "Pipeline Camera"));
        }
        finally
        {
            // The event is static: a hook left on it would run in later tests and hold on to this
            // test's renderer and camera.
            RenderPipelineManager.BeginCameraRendering -= hook;
        }
    }

    [Fact]
    public void ATitleWhoseTargetVanishedStaysWhereItWas()
    {
        using var world = new HudSceneWorld();
        var target = HudSceneWorld.Target(1, new Vector3(1f, 0f, 10f));
        var title = HUDTitleRender.Instance.RegisterTitle(1, 0f, false, null)!;
        world.Frame();
        var pos = title.m_vPos;
        // The target object still exists but reports itself gone. The update must then keep the
        // last projected point and not move the title to some default.
        target.alive = false;
        world.Frame();
        Assert.Equal(pos, title.m_vPos);
    }
}
