/*
 * Checks the speech bubbles of HUDTalkRender: their lifetime, text layout, background box and the
 * point they follow. Most tests open a HudSceneWorld, then call Show, which binds a target, asks
 * for a bubble and returns its HUDTalk. A talk's m_aSprite begins with the background slices,
 * measured by Box, followed by the character quads, returned by Content. Layout can be read
 * straight after Show, while expiry, pooling and position need frames.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud.Titles;

[Collection("Engine")]
public class HudTalkTests
{
    private static HUDTalk Show(string text, long id = 1, float time = 5f, int color = 0)
    {
        HudSceneWorld.Target(id, new Vector3(0f, 0f, 10f));
        var render = HUDTalkRender.Instance;
        render.ShowTalk(id, null, text, 0f, time, color, 0);
        // ShowTalk appends, so the last entry is the bubble just made; an older one may still be
        // listed before it.
        return render.m_TalkList[^1];
    }

    // The box is the nine slices' outer extent.
    private static (float W, float H) Box(HUDTalk talk) =>
        (talk.m_aSprite[2].vecRU.x - talk.m_aSprite[0].vecLU.x, talk.m_aSprite[6].vecRD.y - talk.m_aSprite[0].vecLU.y);

    private static HUDVertex[] Content(HUDTalk talk) => talk.m_aSprite.Skip(HUDTalk.BackgroundQuads).ToArray();

    [Fact]
    public void ASecondBubbleForTheEntityExpiresTheFirstAndOnlyTheNewOneIsDrawn()
    {
        using var world = new HudSceneWorld();
        var first = Show("one");
        world.Frame();
        var second = Show("two");
        // The replaced bubble is emptied at once but stays in the list with an end time of 0 until
        // the next frame moves it to the pool.
        Assert.Equal(0f, first.m_fEndTime);
        Assert.Empty(first.m_aSprite);

        world.Frame();
        Assert.Equal([second], HUDTalkRender.Instance.m_TalkList);
        Assert.Equal([first], HUDTalkRender.Instance.m_TalkPool);
        // The pooled object is used again. Another id is needed so that the second bubble isn't
        // expired as well.
        Assert.Same(first, Show("three", id: 2));
    }

    [Fact]
    public void AHugeChatLineIsCutToTheLongestABubbleLaysOut()
    {
        using var world = new HudSceneWorld();
        // The expected count is measured from a text of exactly the maximum length. Separate ids
        // keep the two bubbles from replacing each other.
        var full = Content(Show(new string('a', HUDTalkRender.MaxTalkLength), id: 1)).Length;
        var huge = Content(Show(new string('a', 200_000), id: 2)).Length;
        Assert.True(full > 0);
        Assert.Equal(full, huge);
    }

    /// <summary>
    /// 0.5 is below the limit and becomes the setting's 5 seconds; 1 is the smallest time taken as
    /// given.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 3f)]
    public void AShowTimeBelowOneSecondFallsBackToTheSetting(float given, float lasts)
    {
        using var world = new HudSceneWorld();
        var talk = Show("hi", time: given);
        Assert.Equal(Time.FrameTime + lasts, talk.m_fEndTime, 4);
    }

    [Fact]
    public void ABubbleStaysForItsTimeThenGoes()
    {
        using var world = new HudSceneWorld();
        var talk = Show("hi", time: 2f);
        // Nineteen frames of 0.1 s make 1.9 s, just short of the bubble's 2 s.
        for (var i = 0; i < 19; i++)
        {
            world.Frame();
        }

        Assert.NotEmpty(talk.m_aSprite);
        Assert.True(HudSceneWorld.DrawsOf(world.Ui) > 0);
        // The first of these frames lands on the 2 s limit, the second goes past it.
        world.Frame();
        world.Frame();
        Assert.Empty(talk.m_aSprite);
        Assert.Empty(HUDTalkRender.Instance.m_TalkList);
        Assert.Equal(0, HudSceneWorld.DrawsOf(world.Ui));
    }

    /// <summary>
    /// Indexes outside 0 to 2 take the nearest style: -3 gives the plain one, 9 the outline.
    /// </summary>
    [Theory]
    [InlineData(-3, HudTitleAttribute.Effect.None, 0)]
    [InlineData(1, HudTitleAttribute.Effect.Shadow, 1)]
    [InlineData(2, HudTitleAttribute.Effect.Outline, 4)]
    [InlineData(9, HudTitleAttribute.Effect.Outline, 4)]
    public void TheColourIndexIsClampedAndShadowsComeBeforeEachCharacter(int color, HudTitleAttribute.Effect effect, int shadows)
    {
        using var world = new HudSceneWorld();
        Assert.Equal(effect, HudSetting.Instance.TalkTitle[Math.Clamp(color, 0, 2)].Style);
        var quads = Content(Show("ab", color: color));
        // Each character has its shadow copies plus itself, so "ab" outlined is 2 * (4 + 1) = 10
        // quads.
        Assert.Equal(2 * (shadows + 1), quads.Length);
        // Copies are shifted through Move and the real glyph is not, so a zero Move picks out the
        // characters themselves.
        Assert.Equal(['a', 'b'], quads.Where(q => q.Move == Vector2.Zero).Select(q => q.ch).ToArray());
        Assert.All(quads.Take(shadows), q => Assert.NotEqual(Vector2.Zero, q.Move));
    }

    [Fact]
    public void AnEmptyTextGivesABoxOfTheBordersAroundOneFontHeight()
    {
        using var world = new HudSceneWorld();
        var s = HudSetting.Instance;
        var talk = Show(string.Empty);
        // No characters means no width, but one line of the font's 20 is still reserved between
        // the borders.
        Assert.Equal((2f * s.TalkBorderWidth, 20f + 2f * s.TalkBorderHeight), Box(talk));
        Assert.Equal(-s.TalkBorderWidth, talk.m_aSprite[0].Offset.x);
        Assert.Equal(s.TalkBkOffsetY - s.TalkBorderHeight, talk.m_aSprite[0].Offset.y);
    }

    [Fact]
    public void LinesBreakAtLineBreaksAndAtTheWidthLimitAndTheWidthCountsTheLastGap()
    {
        using var world = new HudSceneWorld();
        var s = HudSetting.Instance;
        s.TalkWidth = 30; // 'a' is 10 wide, the gap 2: two fit, a third starts a line
        // The text holds a backslash and an n, two characters that the layout takes as a line
        // break.
        var talk = Show("aaa\\na");
        var chars = Content(talk);
        // lines from the top: "aa", "a", "a"; y grows upward from the bottom of the text
        Assert.Equal([40f, 40f, 20f, 0f], chars.Select(q => q.Offset.y).ToArray());
        // the break item takes the first place on its line: the last 'a' stands one gap in
        var half = 24 / 2;
        // Two characters with their gaps are 2 * (10 + 2) = 24 wide, so lines start at -12. The x
        // values are -12, 0, -12 and, after the break item's gap, -10.
        Assert.Equal([0f - half, 12f - half, 0f - half, 2f - half], chars.Select(q => q.Offset.x).ToArray());
        Assert.Equal((24f + 2 * s.TalkBorderWidth, 60f + 2 * s.TalkBorderHeight), Box(talk));
    }

    [Fact]
    public void AFirstItemWiderThanTheLimitLeavesAnEmptyFirstLine()
    {
        using var world = new HudSceneWorld();
        HudSetting.Instance.TalkWidth = 8;
        var talk = Show("a");
        // The character doesn't fit in 8, so it moves to a second line and the box is 2 * 20 high,
        // with the glyph on the bottom line at 0.
        Assert.Equal(40f + 2 * HudSetting.Instance.TalkBorderHeight, Box(talk).H);
        Assert.Equal(0f, Content(talk)[0].Offset.y);
    }

    [Fact]
    public void AHundredLinesAtMost()
    {
        using var world = new HudSceneWorld();
        var talk = Show(string.Concat(Enumerable.Repeat("a\\n", 150)));
        // There is one character per line, so the number of characters is the number of lines kept
        // out of 150.
        Assert.Equal(HUDTalk.MaxLines, Content(talk).Length);
    }

    [Fact]
    public void WithoutAFontNothingIsDrawn()
    {
        using var world = new HudSceneWorld();
        HudSceneWorld.Target(1, new Vector3(0f, 0f, 10f));
        // Font index 3 is beyond the single font of the world. The bubble is listed all the same,
        // without background or characters.
        HUDTalkRender.Instance.ShowTalk(1, null, "hi", 0f, 5f, 0, 3);
        world.Frame();
        Assert.Empty(HUDTalkRender.Instance.m_TalkList[0].m_aSprite);
        Assert.Equal(0, HudSceneWorld.DrawsOf(world.Ui));
    }

    [Fact]
    public void WhileHiddenTheDrawPassAppendsNothingAndKeepsExpiredBubbles()
    {
        using var world = new HudSceneWorld();
        var render = HUDTalkRender.Instance;
        var talk = Show("hi");
        world.Frame();
        render.HideAllTalk();
        // Expired while hidden: the pass returns before it looks at end times, so the bubble stays
        // listed.
        talk.m_fEndTime = 0f;
        var buffer = new CommandBuffer();
        Assert.False(render.TryRenderTalk(buffer));
        Assert.Equal(0, buffer.SizeInBytes);
        Assert.Equal([talk], render.m_TalkList);

        render.ShowAllTalk();
        // Shown again, the same call removes the expired bubble and returns false because nothing
        // is left to draw.
        Assert.False(render.TryRenderTalk(buffer));
        Assert.Empty(render.m_TalkList);
        Show("again", id: 2);
        world.Frame();
        Assert.True(render.TryRenderTalk(buffer));
    }

    [Fact]
    public void ABubbleFollowsItsBindAndFallsBackToTheEntityWhenTheBindIsGone()
    {
        using var world = new HudSceneWorld();
        var render = HUDTalkRender.Instance;
        var bind = new GameObject("head");
        // Bind and entity stand on opposite sides of x = 0, so the sign of m_vPos.x tells which
        // one the bubble follows.
        bind.Transform.Position = new Vector3(1f, 0f, 10f);
        HudSceneWorld.Target(1, new Vector3(-1f, 0f, 10f));
        render.ShowTalk(1, bind.Transform, "hi", 0f, 5f, 0, 0);
        var talk = render.m_TalkList[0];
        world.Frame();
        Assert.True(talk.m_vPos.x > 0f);

        EngineObject.Destroy(bind);
        world.Frame();
        world.Frame();
        Assert.True(talk.m_vPos.x < 0f);

        // With the bind destroyed and the entity unbound there is nothing left to follow, and the
        // bubble goes long before its 5 seconds are up.
        HudTargets.Unbind(1);
        world.Frame();
        Assert.Empty(render.m_TalkList);
    }
}
