/*
 * Takes bundles from raw bytes to live objects and back: writes them in memory, opens them through
 * Bundle, loads or instantiates what they hold, and checks the objects, the log and what an unload
 * leaves behind. Each test opens a HeadlessHost first and disposes it last; scene loads,
 * asynchronous requests and the clearing of unused assets finish only when host.Step() runs a
 * frame. Widget.Made is a static list shared between tests, so a test that reads it clears it
 * right before the action it observes. Most content comes from TestBundles, whose template
 * deliberately holds entries that cannot be applied.
 */
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;
using Kelvarn.Engine.Tests.UI;

namespace Kelvarn.Engine.Tests.Content;

public class BundleTests
{
    /// <summary>
    /// Stored templates name their components by string, so Widget has to be registered before the
    /// first template loads. A static constructor runs once, ahead of the first test instance.
    /// </summary>
    static BundleTests()
    {
        ComponentTypes.Register<Widget>();
    }

    [Fact]
    public void A_template_instantiates_with_its_fields_and_a_sprite_of_another_bundle()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The template's Icon points at the star sprite in here. That reference is built from
        // TestBundles.TextureBundle, not from the label "textures" given to this call, and the
        // bundle is open before the template loads.
        var textures = Bundle.OpenFromMemory(TestBundles.Textures(), "textures")!;
        var templates = Bundle.OpenFromMemory(TestBundles.Templates(), "templates")!;
        Widget.Made.Clear();

        // Loading builds the template outside any scene and runs no Widget hooks, which is why
        // Made is still empty below; only the instantiated copy fills it.
        var template = templates.Load<GameObject>(TestBundles.TemplatePath)!;
        Assert.NotNull(template);
        Assert.Null(template.Scene);
        Assert.Empty(Widget.Made);
        // Three stored mistakes give a warning each and cost only their own part: an unregistered
        // component, a field Widget lacks, and text stored for the child's numeric Count.
        Assert.True(log.Has(LogType.Warning, "NoSuchComponent"));
        Assert.True(log.Has(LogType.Warning, "Bogus"));
        Assert.True(log.Has(LogType.Warning, "Widget.Count"));

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var widget = copy.GetComponent<Widget>()!;
        var child = copy.Transform.Find("Icon")!.GameObject;
        Assert.Equal(7, widget.Count);
        Assert.Equal("root", widget.Label);
        Assert.Equal(42, widget.Hidden);
        // The second weight is stored as the integer 2 and arrives as 2f, so list elements are
        // converted to the element type one by one.
        Assert.Equal(new List<float> { 0.25f, 2f }, widget.Weights);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), widget.Tint);
        // Target and Other are stored as node and component indices. In the copy they must lead to
        // the copy's own child; a reference left pointing into the template would fail
        // Assert.Same.
        Assert.Same(child, widget.Target);
        Assert.Same(child.GetComponent<Widget>(), widget.Other);
        Assert.Equal(5, child.Layer);
        // The text "not a number" was rejected for this field, so it keeps its default of 0 while
        // the Label beside it is still applied.
        Assert.Equal(0, child.GetComponent<Widget>()!.Count);
        Assert.Same(textures.Load<Sprite>("star"), widget.Icon);
        Assert.Equal(new Rect(0, 0, 2, 2), widget.Icon!.Rect);
        // The root's hook runs before the child's, and both already see the final name and the
        // stored Label, so fields are filled before any hook runs.
        Assert.Equal(new[] { "Panel(Clone):root", "Icon:child" }, Widget.Made);

        var notes = templates.Load<TextAsset>("notes")!;
        // The bytes are taken out before the unload, because the asset itself is gone afterwards;
        // the array lives on by itself.
        var bytes = notes.Bytes;
        textures.Unload(true);
        templates.Unload(true);
        // The variables still hold their references here, so these comparisons succeed only
        // because a destroyed engine object compares equal to null. The copy belongs to the scene
        // rather than to the bundle and survives.
        Assert.True(widget.Icon == null);
        Assert.True(notes == null);
        Assert.Equal("hello notes, hello notes, hello notes", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.True(template == null);
        Assert.False(copy == null);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_without_hooks_until_activated()
    {
        using var host = new HeadlessHost();
        Bundle.OpenFromMemory(TestBundles.Textures());
        var templates = Bundle.OpenFromMemory(TestBundles.Templates(rootActive: false))!;
        Widget.Made.Clear();
        var copy = EngineObject.Instantiate(templates.Load<GameObject>("Panel")!);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Widget.Made);
        // Activating the root runs the hooks held back so far, parent first, in the same order as
        // for a copy that starts active.
        copy.SetActive(true);
        Assert.Equal(new[] { "Panel(Clone):root", "Icon:child" }, Widget.Made);
    }

    [Fact]
    public void Names_lookups_and_failures_follow_the_stored_order()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var textures = Bundle.OpenFromMemory(TestBundles.Textures())!;
        // The texture and both sprites are stored under one path, so three entries yield a single
        // asset name.
        Assert.Equal(new[] { TestBundles.TexturePath }, textures.AssetNames);
        // With no type given, the path resolves to the first entry stored under it, the texture.
        Assert.IsType<Texture2D>(textures.Load(TestBundles.TexturePath));
        Assert.Equal(new[] { "star", "moon" }, textures.LoadAll<Sprite>().Select(s => s.Name));
        Assert.Equal(3, textures.LoadAll().Length);
        // Names match without regard to case, and a repeated load returns the object already made
        // instead of a second one.
        Assert.Same(textures.Load<Sprite>("MOON"), textures.Load<Sprite>("moon"));
        // A wrong type and an unknown name both give null without an error; the count of errors at
        // the end depends on that.
        Assert.Null(textures.Load<Mesh>(TestBundles.TexturePath));
        Assert.Null(textures.Load("missing"));

        // The label "again" is new, so the clash is found from what the bundle itself contains.
        Assert.Null(Bundle.OpenFromMemory(TestBundles.Textures(), "again"));
        Assert.True(log.Has(LogType.Error, "open already"));
        Assert.Null(Bundle.Open(Path.Combine(Path.GetTempPath(), "no-such-bundle-" + Guid.NewGuid())));
        // One error for the repeated open and one for the missing file.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void Asynchronous_opens_and_loads_complete_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(Path.GetTempPath(), "kv-bundle-" + Guid.NewGuid() + ".bundle");
        File.WriteAllBytes(file, TestBundles.Textures());
        try
        {
            var open = Bundle.OpenAsync(file);
            // The file is read on a worker: give a loaded machine time, frame by frame.
            var limit = System.Diagnostics.Stopwatch.StartNew();
            while (!open.IsDone && limit.Elapsed < TimeSpan.FromSeconds(10))
            {
                host.Step();
                Thread.Sleep(1);
            }
            var bundle = open.Bundle!;
            Assert.NotNull(bundle);
            var load = bundle.LoadAsync<Sprite>("moon");
            var all = bundle.LoadAllAsync(typeof(Sprite));
            // Even with the bundle open, a request does not complete in the frame that made it;
            // one step finishes both requests.
            Assert.False(load.IsDone);
            host.Step();
            Assert.True(load.IsDone);
            Assert.Equal("moon", load.Asset!.Name);
            Assert.Equal(2, all.AllAssets.Length);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Orphans_of_an_unload_without_objects_go_once_nothing_uses_them()
    {
        using var host = new HeadlessHost();
        var textures = Bundle.OpenFromMemory(TestBundles.Textures())!;
        var star = textures.Load<Sprite>("star")!;
        var moon = textures.Load<Sprite>("moon")!;
        var holder = new GameObject("holder").AddComponent<Widget>();
        holder.Icon = star;
        textures.Unload(false);
        Assert.True(star && moon);
        // Only star is reachable from a live object, through holder.Icon, and its texture is
        // reachable through star. The local variable moon does not count as a use, so that sprite
        // is destroyed in the next step.
        Assets.UnloadUnusedAsync();
        host.Step();
        Assert.True(star && star.Texture);
        Assert.True(moon == null);
    }

    [Fact]
    public void A_scene_file_loads_by_name_through_the_scene_loader()
    {
        using var host = new HeadlessHost();
        var graph = new TemplateGraph();
        graph.Settings["fog"] = "off";
        // The second argument is the parent's index in Nodes, with -1 for a root. The order of
        // adding therefore matters: Ground is 0, Prop 1, Light 2 and Panel1 3.
        graph.Nodes.Add(new TemplateNode("Ground", -1));
        graph.Nodes.Add(new TemplateNode("Prop", 0));
        var light = new TemplateNode("Light", -1);
        light.Components.Add(new TemplateComponent("Widget") { Fields = { new("Label", TemplateValue.Of("sun")) } });
        graph.Nodes.Add(light);
        // A node made from a template keeps its own name and position: (5, 0, 0) here replaces the
        // template's (1, 2, 3), while the components and the Icon child come from the template.
        graph.Nodes.Add(new TemplateNode("Panel1", 1) { Template = TestBundles.TemplatePath, LocalPosition = new Vector3(5, 0, 0) });
        var w = new BundleWriter("scene/test.bundle");
        w.Add("Assets/Scene/Levels/test_01.scene", "test_01", AssetKind.Scene, GraphCodec.Write(graph));
        w.Add(TestBundles.TemplatePath, "Panel", AssetKind.Template, GraphCodec.Write(TestBundles.PanelGraph()));
        Bundle.OpenFromMemory(TestBundles.Textures());
        var bundle = Bundle.OpenFromMemory(w.ToArray())!;
        Assert.Equal("off", bundle.Load<SceneFile>("test_01")!.Settings["fog"]);

        Widget.Made.Clear();
        // The load is only requested here; the scene appears during the following step.
        SceneLoader.Load("test_01");
        host.Step();
        Assert.Equal("test_01", SceneLoader.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Ground/Prop"));
        var panel = GameObject.Find("Ground/Prop/Panel1")!;
        Assert.Equal(new Vector3(5, 0, 0), panel.Transform.LocalPosition);
        Assert.Equal(7, panel.GetComponent<Widget>()!.Count);
        Assert.Same(panel.Transform.Find("Icon")!.GameObject, panel.GetComponent<Widget>()!.Target);
        // Hooks follow the hierarchy depth first, not the stored order: Panel1 (index 3) and its
        // Icon come before Light (index 2), because they sit under the first root.
        Assert.Equal(new[] { "Panel1:root", "Icon:child", "Light:sun" }, Widget.Made);

        // The full path works as well as the short name. The same scene may be loaded twice, and
        // the additive one leaves the first active.
        var additive = SceneLoader.LoadAsync("Assets/Scene/Levels/test_01.scene", LoadSceneMode.Additive);
        host.Step();
        host.Step();
        Assert.True(additive.IsDone);
        Assert.Equal(2, SceneLoader.SceneCount);
        Assert.Equal("test_01", SceneLoader.ActiveScene.Name);

        bundle.Unload(true);
        Assert.False(SceneLoader.IsRegistered("test_01"));
    }

    [Fact]
    public void A_scene_loaded_as_the_active_one_applies_its_ambient_and_fog_and_one_loaded_beside_it_does_not()
    {
        using var host = new HeadlessHost();
        var w = new BundleWriter("scene/lit.bundle");
        void Add(string name, params (string Key, string Value)[] settings)
        {
            var graph = new TemplateGraph();
            foreach (var (key, value) in settings)
            {
                graph.Settings[key] = value;
            }
            graph.Nodes.Add(new TemplateNode("Root", -1));
            w.Add("Assets/Scene/" + name + ".scene", name, AssetKind.Scene, GraphCodec.Write(graph));
        }
        // Three ambient numbers imply an alpha of 1. The value "oops" cannot be parsed, so
        // fogStart must warn and change nothing.
        Add("dusk", ("ambient", "0.4,0.3,0.2"), ("fog", "exponential"), ("fogColor", "0.1,0.2,0.3,1"), ("fogDensity", "0.05"), ("fogStart", "oops"));
        Add("noon", ("ambient", "1,1,1,1"), ("fog", "off"));
        Bundle.OpenFromMemory(w.ToArray());
        // Set to a recognisable value beforehand, so that the check for 7 below shows the
        // unparsable setting left it alone.
        RenderSettings.FogStartDistance = 7f;
        var warnings = new List<string>();
        EngineLog.MessageLogged += (text, _, type) =>
        {
            if (type == LogType.Warning)
            {
                warnings.Add(text);
            }
        };

        SceneLoader.Load("dusk");
        host.Step();
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 1f), RenderSettings.AmbientLight);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((FogMode.Exponential, 0.05f, new Color(0.1f, 0.2f, 0.3f, 1f)), (RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogColor));
        Assert.Equal(7f, RenderSettings.FogStartDistance);
        Assert.Contains(warnings, t => t.Contains("fogStart", StringComparison.Ordinal) && t.Contains("oops", StringComparison.Ordinal));

        // Loaded beside dusk, noon must not touch the global settings, although it stores its own
        // ambient and fog. Loaded alone further down, it replaces both.
        SceneLoader.Load("noon", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 1f), RenderSettings.AmbientLight);
        Assert.True(RenderSettings.Fog);

        SceneLoader.Load("noon");
        host.Step();
        Assert.Equal(Color.White, RenderSettings.AmbientLight);
        Assert.False(RenderSettings.Fog);
    }

    /// <summary>
    /// Whether a value fits depends on its kind, not on its exact value: 7.5f is accepted for the
    /// integer Count without a warning, while a number is refused for a string or a list.
    /// </summary>
    [Theory]
    [InlineData("Count", 7.0f, true)]
    [InlineData("Count", 7.5f, true)]
    [InlineData("Label", 3, false)]
    [InlineData("Weights", 1, false)]
    public void Stored_numbers_fit_numeric_members_only(string field, object value, bool fits)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var graph = new TemplateGraph();
        graph.Nodes.Add(new TemplateNode("n", -1));
        var c = new TemplateComponent("Widget");
        // An InlineData value arrives boxed and can be unboxed only to its exact type, so integers
        // are separated before the cast to float.
        c.Fields.Add(new(field, value is int i ? TemplateValue.Of(i) : TemplateValue.Of((float)value)));
        graph.Nodes[0].Components.Add(c);
        var w = new BundleWriter("values-" + field + fits + ".bundle");
        w.Add("Assets/Res/v.prefab", "v", AssetKind.Template, GraphCodec.Write(graph));
        var bundle = Bundle.OpenFromMemory(w.ToArray())!;
        bundle.Load<GameObject>("v");
        Assert.Equal(!fits, log.Has(LogType.Warning, "Widget." + field));
    }
}
