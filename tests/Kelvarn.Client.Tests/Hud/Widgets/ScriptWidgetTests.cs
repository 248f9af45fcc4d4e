/*
 * Runs the widgets from the outside, first through Lua bindings and then through the widgets demo.
 * The first test hands a link text and an overlay to a script, which sets the content and adds
 * listeners; real pointer input follows, and the results are read back from Lua globals and a
 * click counter. The second builds the demo stage and lets its own checks decide.
 */
using Kelvarn.Checks;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Hud.Widgets;

[Collection("Engine")]
public class ScriptWidgetTests
{
    [Fact]
    public void Scripts_get_a_links_data_set_up_pass_through_and_hear_the_long_press()
    {
        using var scene = new WidgetScene();
        var line = scene.Element("line", new Vector2(600f, 80f), new Vector2(0f, 150f));
        var text = line.GameObject.AddComponent<KvLinkText>();
        text.FontSize = 30;
        var under = scene.Element("under", new Vector2(200f, 100f), new Vector2(0f, -100f));
        under.GameObject.AddComponent<Image>();
        var button = under.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Created after the button and larger than it, the see-through overlay takes the pointer
        // first. It lies below the link text, so it doesn't cover the link.
        var overlay = scene.Element("overlay", new Vector2(300f, 200f), new Vector2(0f, -100f));
        overlay.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        using var vm = new LuaVm(KvLuaBindings.Binder);
        // The script reads both globals as it runs, so they must be set before it.
        vm.SetGlobal("chat", text);
        vm.SetGlobal("overlay", overlay.GameObject);

        vm.DoString("""
            chat.Content = "see <a color=#00ff00 data=item:42>the sword</a>"
            chat.onlinkClick:AddListener(function(data) linkData = data end)
            local t = Kelvarn.UIEventTrigger.Get(overlay)
            t.passClickEvent = true
            longPresses = 0
            t.onLongPress:AddListener(function(record) longPresses = longPresses + 1 end)
            """);
        // The script has just set the content; the mesh must be rebuilt before the link has a box
        // to click.
        text.GetMesh();
        scene.Click(WidgetScene.ToScreen(text.Transform, text.linkInfos[0].boxes[0].Center));
        scene.Click(WidgetScene.Centre(under.Transform));
        scene.Hold(WidgetScene.Centre(under.Transform), 1.2f);

        Assert.Equal("item:42", vm.GetGlobal("linkData"));
        // The plain click and the release after the hold each reach the button through the
        // overlay.
        Assert.Equal(2, clicks);
        Assert.Equal(1L, vm.GetGlobal("longPresses"));
    }

    [Fact]
    public void The_widgets_demo_passes_its_own_pointer_checks_headless()
    {
        using var host = new HeadlessHost();
        var stage = DemoWidgets.Build();
        // The listener writes this captured variable and the lambda below reads it, so the demo
        // sees the latest link data.
        var data = (string?)null;
        stage.Chat.onlinkClick.AddListener(d => data = d);
        host.Step();

        Assert.True(DemoWidgets.Exercise(host, stage, () => data));
    }
}
