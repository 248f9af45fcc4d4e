/*
 * Checks how HUD settings are read from JSON text and how a HudSettingsHolder serves them.
 * HudSettingsText.Read turns text into titles, talks and animations, and answers bad text with a
 * logged error and empty settings instead of an exception. The holder runs its Source text through
 * that path at the first Take and then keeps the result.
 */
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public sealed class HudSettingsTextTests
{
    private static readonly string SampleText =
        File.ReadAllText(Path.Combine(TestContent.Root, "Res", "Prefab", "UI", "HudSetting", "hud_settings.json"));

    [Fact]
    public void The_sample_settings_give_a_style_per_title_type_bubble_styles_and_number_animations()
    {
        var settings = HudSettingsText.Read(SampleText, "sample");

        Assert.Equal(11, settings.HudTitles.Length);
        Assert.Equal(2, settings.HudTalks.Length);
        Assert.Equal(8, settings.HudAnims.Length);
        // The title type's number is the index into HudTitles, so the order of styles in the text
        // must follow the enum.
        var monster = settings.HudTitles[(int)HUDTitleType.MonsterName];
        Assert.Equal(HudTitleAttribute.Effect.Outline, monster.Style);
        Assert.Equal(new Color(1f, 0.45f, 0.3f, 1f), monster.clrLeftUp);
        Assert.Equal(monster.clrLeftUp, monster.clrRightDown);
        Assert.Equal(new Color32(0, 0, 0, 220), monster.clrShadow);
        Assert.Equal(HUDAlignType.align_center, monster.AlignType);
        Assert.Equal(HudTitleAttribute.Effect.None, settings.HudTalks[0].Style);
        var hurt = settings.HudAnims[1];
        Assert.Equal(1f, hurt.AlphaCurve!.Evaluate(0.5f));
        Assert.Equal(0.5f, hurt.AlphaCurve.Evaluate(1.6f), 3);
        Assert.Equal(45f, hurt.MoveCurve!.Evaluate(1f), 3);
        // A curve can be absent, and is then null, so users of an animation have to check before
        // evaluating it.
        Assert.Null(hurt.MoveXCurve);
    }

    /// <summary>
    /// The cases are text that is no JSON, a colour with two numbers, and unknown names for a style
    /// and an alignment. One bad entry empties the whole result, and the log names the source
    /// passed to Read.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "titles": [{ "Color": [1, 0.5] }] }""")]
    [InlineData("""{ "titles": [{ "Style": "Glow" }] }""")]
    [InlineData("""{ "numbers": [{ "AlignType": "middle" }] }""")]
    public void An_unreadable_text_is_logged_and_gives_empty_settings(string text)
    {
        using var log = new ThreadLogCapture();
        var settings = HudSettingsText.Read(text, "broken.json");

        Assert.Empty(settings.HudTitles);
        Assert.Empty(settings.HudAnims);
        Assert.Contains(log.Errors, e => e.Contains("broken.json"));
    }

    [Fact]
    public void A_settings_template_reads_its_text_once_and_its_fonts_draw_with_the_default_font_when_they_have_none()
    {
        using var world = new HudWorld();
        var go = new GameObject("HudSetting");
        var font = go.AddComponent<UIFont>();
        var holder = go.AddComponent<HudSettingsHolder>();
        holder.Source = new TextAsset("hud_settings", SampleText);
        holder.Fonts = [font];

        var settings = holder.Take();
        // The same object coming back shows that the second Take does not read the text again, so
        // changes made to the settings in between are kept.
        Assert.Same(settings, holder.Take());
        Assert.Equal(11, settings.HudTitles.Length);
        Assert.Same(Font.Default, Assert.Single(settings.HudFonts).dynamicFont);

        // Settings made in code stay when the template gives no text.
        var plain = new GameObject("plain").AddComponent<HudSettingsHolder>();
        // This holder has no Source, so Take must return the settings already there instead of
        // replacing them with empty ones.
        var own = plain.Settings;
        Assert.Same(own, plain.Take());
    }
}
