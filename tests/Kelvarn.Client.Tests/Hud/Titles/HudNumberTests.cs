/*
 * Checks how HUDNumberRender turns damage, cure and dodge values into rows of sprites, moves and
 * fades them, and takes them down again. A typical test opens a HudSceneWorld, calls Numbers to
 * register sprites and fill the render's settings, adds a number with AddHudNumber, then reads the
 * entry at the head of m_ValidList or steps frames and looks at draws and flags. The world has to
 * come first, because its constructor resets the render singleton that Numbers then configures.
 * The two tests about registering sprite sets skip Numbers and fill m_Settings through the
 * render's own calls.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Hud.Titles;

[Collection("Engine")]
public class HudNumberTests
{
    /// <summary>
    /// Ids start at 10 to stay clear of the world's own sprites 1 and 2, which go into the same
    /// atlas manager. Digit d has id Digit0 + d, so 10 to 19 are taken and the signs follow at 20.
    /// </summary>
    private const int Digit0 = 10;
    internal const int Minus = 20;
    internal const int Plus = 21;
    private const int Head = 22;
    private const int Back = 23;

    // Digits 10 wide and 16 high, signs 8 by 8, a head 20 by 24 and a back image 40 by 12; types 1 to 7.
    internal static HUDNumberRender Numbers(HUDAlignType align = HUDAlignType.align_left, int gap = 2)
    {
        for (var d = 0; d < 10; d++)
        {
            Sprite(Digit0 + d, "d" + d, 10, 16);
        }

        Sprite(Minus, "minus", 8, 8);
        Sprite(Plus, "plus", 8, 8);
        Sprite(Head, "head", 20, 24);
        Sprite(Back, "back", 40, 12);
        // The array is indexed by damage type, so eight entries cover 0 to 7. The curves give the
        // lifetime test its numbers: full alpha until 1 s, gone at 2 s, and a rise of 60 over
        // those 2 s.
        HudSetting.Instance.NumberAttibute = Enumerable.Range(0, 8).Select(_ => new HudAnimAttibute
        {
            SpriteGap = gap,
            AlignType = align,
            AlphaCurve = new HudCurve((0f, 1f), (1f, 1f), (2f, 0f)),
            MoveCurve = new HudCurve((0f, 0f), (2f, 60f)),
        }).ToArray();
        var render = HUDNumberRender.Instance;
        // Has to run before the loop below: m_Settings is null until InitNumberSetting creates it.
        render.InitNumberSetting(8);
        // The remaining types have an animation but no sprite set, which the refusal test relies
        // on.
        foreach (var type in new[] { DamageType.HURT, DamageType.DODGE, DamageType.CURE })
        {
            // m_nAddID is left at 0 here, so a HURT number asked to show a plus draws none; CURE
            // gets its plus after the loop.
            var set = new HUDSprtieSetting { m_nHeadID = Head, m_backImg = Back, m_backOffsetX = -5, m_nSubID = Minus };
            for (var d = 0; d < 10; d++)
            {
                set.m_NumberID[d] = Digit0 + d;
            }

            render.m_Settings![(int)type] = set;
        }

        render.m_Settings![(int)DamageType.CURE].m_nAddID = Plus;
        return render;
    }

    /// <summary>
    /// Outer and inner rectangles are equal, which leaves the sprite without slice borders.
    /// </summary>
    private static void Sprite(int id, string name, int w, int h) =>
        HudSceneWorld.Sprite(id, name, new Rect(0f, 0f, w, h), new Rect(0f, 0f, w, h));

    // Quarter-second frames: the engine clock takes at most a third of a second per frame.
    private static void Frames(HudSceneWorld world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.Frame(0.25f);
        }
    }

    /// <summary>
    /// Reads the head of the list, which is the number added last; an empty list would throw here.
    /// </summary>
    private static int[] Shown(HUDNumberRender render) => render.m_ValidList!.m_aSprite.Select(q => q.SpriteID).ToArray();

    [Fact]
    public void TheRenderHookDrawsTheNumbersIntoTheContextOfTheCameraBeingRendered()
    {
        using var world = new HudSceneWorld();
        var render = Numbers();
        render.AddHudNumber(new Vector3(0f, 0f, 10f), DamageType.HURT, 42, false, false, false);
        // A camera of its own lets the recorder tell what the hook draws from what the UI camera
        // draws.
        var pipeline = new GameObject("Pipeline Camera").AddComponent<Camera>();
        // The event is raised for other cameras too, so without the comparison the numbers would
        // also be drawn into their contexts.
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
            // Frame steps the engine before it updates the HUD, so what the first update builds
            // can reach a camera no earlier than the second step.
            world.Frame(0.25f);
            world.Frame(0.25f);
            Assert.True(recorder.Draws.Count(d => d.Camera == "Pipeline Camera") > 0);
            // DrawsOf measures the buffers attached to the camera; zero shows that the recorded
            // draws came through the context passed to the hook.
            Assert.Equal(0, HudSceneWorld.DrawsOf(pipeline));

            // Once the numbers are gone the hook draws nothing.
            render.Clear();
            world.Frame(0.25f);
            world.Frame(0.25f);
            Assert.Equal(0, recorder.Draws.Count(d => d.Camera == "Pipeline Camera"));
        }
        finally
        {
            // The event is static and outlives the test, so the hook is removed even when an
            // assertion fails; otherwise it would run in later tests.
            RenderPipelineManager.BeginCameraRendering -= hook;
        }
    }

    /// <summary>
    /// Zero still gives one digit, and 1234.9 is cut to 1234, not rounded. A minus comes from a
    /// negative value or from the sub flag, and digits are taken from the magnitude, so -250 and
    /// 250 with sub give the same row.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, false, new[] { Digit0 })]
    [InlineData(1234.9, false, false, new[] { Digit0 + 1, Digit0 + 2, Digit0 + 3, Digit0 + 4 })]
    [InlineData(-250.0, false, false, new[] { Minus, Digit0 + 2, Digit0 + 5, Digit0 })]
    [InlineData(250.0, false, true, new[] { Minus, Digit0 + 2, Digit0 + 5, Digit0 })]
    [InlineData(7.0, true, false, new[] { Digit0 + 7 })]
    public void TheRowShowsTheSignAndTheDigitsMostSignificantFirst(double number, bool add, bool sub, int[] sprites)
    {
        using var world = new HudSceneWorld();
        var render = Numbers();
        render.AddHudNumber(new Vector3(0f, 0f, 10f), DamageType.HURT, number, false, add, sub);
        Assert.Equal(sprites, Shown(render));
    }

    [Fact]
    public void ACureShowsThePlusAndADodgeOnlyItsHeadAndBack()
    {
        using var world = new HudSceneWorld();
        var render = Numbers();
        // A negative cure shows the plus and the digits of 250: the type's sign wins over the sign
        // of the value.
        render.AddHudNumber(Vector3.Zero, DamageType.CURE, -250, true, true, false);
        Assert.Equal([Head, Back, Plus, Digit0 + 2, Digit0 + 5, Digit0], Shown(render));
        // The value 99 and the sub flag leave no trace in a dodge, whose row ends after head and
        // back.
        render.AddHudNumber(Vector3.Zero, DamageType.DODGE, 99, true, false, true);
        Assert.Equal([Head, Back], Shown(render));
        Assert.Equal(-5f, render.m_ValidList!.m_aSprite[1].Offset.x);
        // Head width alone: the 40-wide back image takes no room in the row.
        Assert.Equal(20, render.m_ValidList.m_nWidth);
    }

    /// <summary>
    /// The left edge is 0, minus half the width or minus the whole width; with a width of 32 that
    /// is 0, -16 and -32.
    /// </summary>
    [Theory]
    [InlineData(HUDAlignType.align_left, 0f)]
    [InlineData(HUDAlignType.align_center, -16f)]
    [InlineData(HUDAlignType.align_right, -32f)]
    public void TheRowIsAlignedWithoutItsTrailingGapAndLowQuadsAreCentred(HUDAlignType align, float left)
    {
        using var world = new HudSceneWorld();
        var render = Numbers(align, gap: 2);
        render.AddHudNumber(Vector3.Zero, DamageType.HURT, -56, false, false, false);
        var quads = render.m_ValidList!.m_aSprite;
        // minus 8, digits 10 and 10, two gaps of 2 between them
        Assert.Equal(32, render.m_ValidList.m_nWidth);
        // Each quad starts after the previous width plus the gap: 8 + 2 = 10, then 10 + 10 + 2 =
        // 22.
        Assert.Equal([left, left + 10f, left + 22f], quads.Select(q => q.Offset.x).ToArray());
        // The minus is 8 high in a row of 16, so it is lifted by (16 - 8) / 2 = 4; the digits fill
        // the row and stay at 0.
        Assert.Equal([4f, 0f, 0f], quads.Select(q => q.Offset.y).ToArray());
    }

    [Fact]
    public void ANumberRisesFadesAndGoesOnTheFirstFrameAfterTwoSeconds()
    {
        using var world = new HudSceneWorld();
        var render = Numbers();
        render.AddHudNumber(new Vector3(0f, 0f, 10f), DamageType.HURT, 5, false, false, true);
        var entry = render.m_ValidList!;
        Frames(world, 2);
        Assert.True(HudSceneWorld.DrawsOf(world.Ui) > 0);
        // Six quarter-second frames make 1.5 s: the rise is 60 * 1.5 / 2 = 45, and alpha is
        // halfway from 1 to 0, 127.5 rounded to 128.
        Frames(world, 4);
        Assert.Equal(45f, entry.m_vMove.y, 3);
        Assert.Equal(128, entry.m_aSprite[0].clrLU.a);
        // Now exactly 2 s old and still listed; the lifetime must be exceeded, which the short
        // frame after this does.
        Frames(world, 2);
        Assert.Same(entry, render.m_ValidList);
        world.Frame(0.05f);
        Assert.Null(render.m_ValidList);
        Assert.Equal(0, HudSceneWorld.DrawsOf(world.Ui));
        // The expired entry is kept on the invalid list instead of being dropped.
        Assert.Same(entry, render.m_aInvalid);
    }

    [Fact]
    public void WhileAFullScreenUiIsOpenNothingIsAddedAndClosingItRebuildsTheBuffer()
    {
        using var world = new HudSceneWorld();
        var render = Numbers();
        render.AddHudNumber(new Vector3(0f, 0f, 10f), DamageType.HURT, 5, false, false, true);
        world.Frame();
        Assert.True(render.m_bAddCommandBuffer);

        render.OnOpenUI();
        Assert.False(render.m_bAddCommandBuffer);
        // Refused while the UI is open, so the count stays at the one number that was live before.
        render.AddHudNumber(Vector3.Zero, DamageType.HURT, 6, false, false, true);
        Assert.Equal(1, render.LiveCount);
        // A frame in between must not put the buffer back while the UI is still open.
        world.Frame();
        Assert.False(render.m_bAddCommandBuffer);

        // Closing does not rebuild by itself; the next frame sees the live number and adds the
        // buffer.
        render.OnCloseUI();
        world.Frame();
        Assert.True(render.m_bAddCommandBuffer);
    }

    [Fact]
    public void ADarkScreenEndsByItselfAndTheBufferFollowsTheFlag()
    {
        using var world = new HudSceneWorld();
        var render = Numbers();
        render.AddHudNumber(new Vector3(0f, 0f, 10f), DamageType.HURT, 5, false, false, true);
        // Keeps the number alive past the dark period. With a two-second life it would be gone by
        // the end, leaving nothing to bring the buffer back.
        render.m_fDurationTime = 100f;
        world.Frame();
        render.OnStartScreenDark(3f);
        Assert.False(render.m_bAddCommandBuffer);
        // Twelve frames are exactly 3 s, and the screen is still dark; the thirteenth passes the
        // limit, clears the flag and restores the buffer in the same frame.
        Frames(world, 12);
        Assert.True(render.m_bStartDark);
        Assert.False(render.m_bAddCommandBuffer);
        Frames(world, 1);
        Assert.False(render.m_bStartDark);
        Assert.True(render.m_bAddCommandBuffer);
    }

    [Fact]
    public async Task ASetRegisteredWithAnEmptyPrefixKeepsItsDigitsAndSignsAtZero()
    {
        using var world = new HudSceneWorld();
        var render = HUDNumberRender.Instance;
        // Registering before InitNumberSetting leaves m_Settings null instead of creating it; a
        // set appears under key 1 once the table exists.
        await render.RegSpriteSetting(1, "", "", 1, "", 7);
        Assert.Null(render.m_Settings);

        render.InitNumberSetting(4);
        await render.RegSpriteSetting(1, "", "", 0, "", 7);
        var set = render.m_Settings![1];
        Assert.All(set.m_NumberID, id => Assert.Equal(0, id));
        Assert.Equal((0, 0, 7), (set.m_nAddID, set.m_nSubID, set.m_backOffsetX));
    }

    [Fact]
    public void TheScriptsRowsBecomeSpriteSetsByNameAndReplaceEarlierSets()
    {
        using var world = new HudSceneWorld();
        // Names are what the rows refer to: a prefix "n" finds its digits as "n0" to "n9" and its
        // signs as "n+" and "n-".
        Sprite(30, "hd", 20, 20);
        Sprite(31, "bk", 20, 20);
        Sprite(32, "n+", 8, 8);
        Sprite(33, "n-", 8, 8);
        for (var d = 0; d < 10; d++)
        {
            Sprite(40 + d, "n" + d, 10, 16);
        }

        var render = HUDNumberRender.Instance;
        render.InitNumberSetting(2);
        // A leftover set under a type the rows don't mention, there to show that loading rows
        // discards earlier sets.
        render.m_Settings![9] = new HUDSprtieSetting();
        using var vm = new LuaVm(KvLuaBindings.Binder);
        using var rows = (LuaTableRef)vm.Eval("""
            return { { type = 1, head = "hd", prefix = "n", symbol = 1, backImg = "bk", backOffsetX = 3 },
                     { type = 6, prefix = "n" } }
            """)[0]!;
        render.InitNumberSetting(8, rows);
        // The sets are not filled when InitNumberSetting returns, so the host is stepped until
        // digit 9 of both has an id.
        Assert.True(world.Hud.Host.RunUntil(() => render.m_Settings![6].m_NumberID[9] != 0 && render.m_Settings[1].m_NumberID[9] != 0, 50, 0.02f));

        var hurt = render.m_Settings![1];
        Assert.Equal((30, 31, 3, 32, 33), (hurt.m_nHeadID, hurt.m_backImg, hurt.m_backOffsetX, hurt.m_nAddID, hurt.m_nSubID));
        Assert.Equal(Enumerable.Range(40, 10), hurt.m_NumberID);
        // The second row names no head and no symbol, so those ids stay 0 although "n+" and "n-"
        // exist.
        Assert.Equal((0, 0, 0), (render.m_Settings[6].m_nHeadID, render.m_Settings[6].m_nAddID, render.m_Settings[6].m_nSubID));
        Assert.False(render.m_Settings.ContainsKey(9));
    }

    /// <summary>
    /// Infinity and NaN are refused for a type that otherwise works; the finite cases use types
    /// that lack an animation, a sprite set or both.
    /// </summary>
    [Theory]
    [InlineData(1, double.PositiveInfinity)]
    [InlineData(1, double.NaN)]
    [InlineData(0, 5.0)]
    [InlineData(7, 5.0)]
    [InlineData(8, 5.0)]
    [InlineData(2, 5.0)]
    public void NonFiniteValuesAndTypesWithoutAnimationOrSpritesAreRefused(int type, double value)
    {
        using var world = new HudSceneWorld();
        var render = Numbers();
        render.AddHudNumber(Vector3.Zero, (DamageType)type, value, true, false, true);
        Assert.Null(render.m_ValidList);
        // With both lists empty, a refused number has not even left a retired entry behind.
        Assert.Null(render.m_aInvalid);
    }
}
