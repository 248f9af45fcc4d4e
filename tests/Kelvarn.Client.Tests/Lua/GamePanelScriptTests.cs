using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>The sample scripts' player panel in a headless scene, driven by pointer input as a player drives it.</summary>
[Collection("Engine")]
public sealed class GamePanelScriptTests
{
    private const long HeroId = 5001;

    private static Vector2 Centre(Transform t)
    {
        var corners = new Vector3[4];
        RectTransform.Of(t.GameObject).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) * 0.5f, (corners[0].y + corners[2].y) * 0.5f);
    }

    [Fact]
    public void The_panel_follows_the_heros_hits_uses_skills_from_its_buttons_names_them_on_a_long_press_and_links_chat_speakers()
    {
        using var w = new ScriptSceneWorld(sampleGame: true);
        var ui = new GameObject("UICamera");
        ui.AddComponent<Camera>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        var hero = w.Scene.Hero(HeroId, Vector3.Zero);
        hero.coreProp.SetProp(PropDefine.base_hpMax, 1000d);
        hero.coreProp.SetProp(PropDefine.base_hp, 800d);
        w.Shown(HeroId);
        var device = w.Scene.W.Host.Device;
        bool Logged(string text) => w.Scene.W.Log.Lines.Any(l => l.Text.Contains("[Panel] " + text, StringComparison.Ordinal));

        w.Lua("panel = require 'GamePanel' panel.onSceneEntered(" + HeroId + ")");
        var panel = ui.Transform.Find("PlayerPanel")!;
        // The view attached by the script reported the panel's awake and enable, with the panel itself.
        Assert.Equal(true, w.Lua("""
            local seen = {}
            for _, e in ipairs(events) do if e.id == 14 or e.id == 15 then seen[#seen + 1] = e.a end end
            return #seen == 2 and seen[1] ~= nil and seen[1] == seen[2] and seen[1].Name == "PlayerPanel"
            """)[0]);
        Assert.NotNull(ui.Transform.Find("ModelLayer/ScreenSpriteWindow/TitleSprite"));

        // The bar starts at the hero's hit points and shortens by its hits only: not by a dodge, not by another's.
        var bar = panel.Find("HpFrame/HpTrack")!.GameObject.GetComponent<Slider>()!;
        var text = panel.Find("HpFrame/HpText")!.GameObject.GetComponent<Text>()!;
        Assert.Equal((800f, 1000f), (bar.Value, bar.MaxValue));
        w.Lua("panel.onRoleDamage({ " + HeroId + ", 300, 1 }) panel.onRoleDamage({ " + HeroId + ", 50, 4 }) panel.onRoleDamage({ 77, 90, 1 })");
        Assert.Equal(500f, bar.Value);
        Assert.Equal("HP 500 / 1000", text.Content);
        Assert.NotNull(text.GameObject.GetComponent<ShaderOutline>());
        w.Lua("panel.onRoleDamage({ " + HeroId + ", 900, 1 })");
        Assert.Equal(0f, bar.Value);

        // A tap on the second button uses its skill as the number key 2 does; the cover shows what is left of its cooldown.
        device.Click(Centre(panel.Find("Skill2")!));
        w.Scene.Step(3);
        Assert.True(Logged("skill button 2: skill 5401 used true"), string.Join(" | ", w.Scene.W.Log.Lines.TakeLast(6).Select(l => l.Text)));
        var cd = w.Lua<double>("return Kelvarn.KvLuaWrapper.GetHeroSkillCd(5401)");
        var cover = RectTransform.Of(panel.Find("Skill2/Cooldown")!.GameObject);
        Assert.Equal(cd > 0, cover.AnchorMax.y > 0f);

        // Held for a second, the first button names its skill.
        device.MoveMouse(Centre(panel.Find("Skill1")!));
        device.PressMouse();
        device.NextFrame();
        w.Scene.Step(1 + (int)MathF.Round(1.2f / w.Scene.W.Host.FrameDelta));
        device.ReleaseMouse();
        device.NextFrame();
        w.Scene.Step(2);
        Assert.True(Logged("long press on skill button 1 (Attack)"), string.Join(" | ", w.Scene.W.Log.Lines.TakeLast(8).Select(l => l.Text)));
        Assert.Equal("Attack: skill 10101", panel.Find("SkillTip")!.GameObject.GetComponent<Text>()!.Content);

        // A chat line names its speaker as a link, and a click on it reaches the script with the link's data.
        w.Lua("panel.onChat(" + HeroId + ", 'hello')");
        // The chat box's list places the new line in the late frame.
        w.Scene.Step(1);
        var line = panel.Find("ChatBox/Lines/Line")!.GameObject.GetComponent<KvLinkText>()!;
        Assert.Contains("data=player:" + HeroId + ">", line.Content);
        line.GetMesh();
        var box = line.linkInfos[0].boxes[0];
        var at = line.Transform.TransformPoint(new Vector3(box.Center.x, box.Center.y, 0f));
        device.Click(new Vector2(at.x, at.y));
        w.Scene.Step(3);
        Assert.True(Logged("chat link player:" + HeroId), "link at " + at + ": " + string.Join(" | ", w.Scene.W.Log.Lines.TakeLast(6).Select(l => l.Text)));

        EngineObject.DestroyImmediate(ui);
        Assert.Equal(true, w.Lua("for _, e in ipairs(events) do if e.id == 17 then return true end end return false")[0]);
        EngineObject.DestroyImmediate(events);
    }
}
