/*
 * Opens bundles produced by the content build and checks that the engine can use what is in them.
 * BuiltContent supplies the bundle paths and builds the content on first use, and each test runs
 * inside its own HeadlessHost. The tests cover window templates, a scene with its model and
 * shaders, tables and schemas, and loading through the resource layer from disk and over HTTP.
 * Shape reduces an object tree to strings so that a template from a file can be compared with one
 * built in code.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Content;

public class BuiltBundleTests
{
    [Fact]
    public void The_loading_window_template_instantiates_with_its_picture_from_the_texture_bundle()
    {
        using var host = new HeadlessHost();
        // This bundle holds the sprite that the window template refers to, so it is opened before
        // the template is loaded and copied.
        var picture = Bundle.Open(BuiltContent.Bundle("newtexture/ui/bigimage/loadingdefault_a.bundle"))!;
        var window = Bundle.Open(BuiltContent.Bundle("loading/loading_o.bundle"))!;
        var template = window.Load<GameObject>("Assets/Res/Loading/loading.prefab")!;
        var copy = EngineObject.Instantiate(template);
        var image = copy.Transform.Find("picture")!.GetComponent<Image>()!;
        // Compares references: the copy must point at the very sprite that the texture bundle
        // hands out, not at a second one with equal content.
        Assert.Same(picture.Load<Sprite>("loadingDefault"), image.Sprite);
        Assert.Equal(64, image.Sprite!.Texture.Width);
        var slider = copy.Transform.Find("Slider")!.GetComponent<Slider>()!;
        // The reference has to lead to the fill object inside this copy; one still pointing into
        // the template would fail.
        Assert.Same(copy.Transform.Find("Slider/Fill")!.GetComponent<RectTransform>(), slider.FillRect);
        Assert.False(slider.Interactable);
        Assert.Equal(22, copy.Transform.Find("txt_tips")!.GetComponent<Text>()!.FontSize);
        picture.Unload(true);
        window.Unload(true);
        // Unloading with true takes the sprite away even from the copy that still uses it. The
        // check goes through ==, whereas Assert.Null would look only at the reference.
        Assert.True(image.Sprite == null);
    }

    [Fact]
    public void The_test_level_and_the_model_load_from_their_bundles()
    {
        using var host = new HeadlessHost();
        var model = Bundle.Open(BuiltContent.Bundle("models/props.gltf.bundle"))!;
        var meshes = model.LoadAll<Mesh>();
        // Sequence equality also fixes the order in which LoadAll returns the meshes.
        Assert.Equal(new[] { 24, 4 }, meshes.Select(m => m.VertexCount));
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 1f), model.Load<Material>("crate#0")!.GetColor("_Color"));
        var shaders = Bundle.Open(BuiltContent.Bundle("shader.bundle"))!;
        Assert.Contains("#version 330", shaders.Load<Shader>("Kelvarn/Lit")!.Passes[0].FragmentSource, StringComparison.Ordinal);
        Assert.Equal(5, shaders.Load<ShaderVariantCollection>("warmup")!.VariantCount);
        foreach (var name in new[] { "materials/crate_c.bundle", "materials/ground_c.bundle", "texture/props/crate_a.bundle", "texture/ground/grass_a.bundle" })
        {
            Assert.NotNull(Bundle.Open(BuiltContent.Bundle(name)));
        }
        Assert.NotNull(Bundle.Open(BuiltContent.Bundle("prefab/props/barrel_o.bundle")));
        Assert.NotNull(Bundle.Open(BuiltContent.Bundle("levels/test_01_i.bundle")));
        // The scene is asked for by name alone, with no bundle handed over, so the bundles are
        // opened beforehand.
        SceneLoader.Load("test_01");
        // One step is run before the checks, which look at the active scene and at its objects by
        // path.
        host.Step();
        Assert.Equal("test_01", SceneLoader.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Props/Crate3"));
        Assert.Equal(new Vector3(2f, 2f, 2f), GameObject.Find("Props/Crate3")!.Transform.LocalScale);
        // The scale is local to the parent, so this checks the value on the body itself and not
        // one combined with the barrel's.
        Assert.Equal(new Vector3(0.8f, 1.2f, 0.8f), GameObject.Find("Props/Barrel1/body")!.Transform.LocalScale);
    }

    [Fact]
    public async Task The_label_bundles_hold_the_tables_and_schemas_the_client_reads()
    {
        using var host = new HeadlessHost();
        var config = Bundle.Open(BuiltContent.Bundle("config.bundle"))!;
        var tables = config.LoadAll<TextAsset>().Select(t => t.Name).ToList();
        // Only the source names are sorted here. The bundle must therefore return its tables in
        // ordinal name order by itself, with none missing or added.
        var sources = Directory.GetFiles(Path.Combine(TestContent.Root, "config"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(sources, tables);
        var player = FlexBuffers.FlxValue.FromBytes(config.Load<TextAsset>("player")!.Bytes);
        Assert.False(player.IsNull);
        var loader = new ContentProtoSchemaLoader(bundleFile: BuiltContent.Bundle("proto.bundle"));
        // The returned order is not part of the check, as both key lists are sorted below before
        // they are compared.
        var schemas = (await loader.LoadTextAssetsAsync("proto"))!;
        // The client's schemas and the scripts' own.
        Assert.Equal(TestContent.ProtoNames.Append("script").Order(StringComparer.Ordinal), schemas.Select(s => s.Key).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllText(TestContent.ProtoPath("scene")), schemas.Single(s => s.Key == "scene").Value);
    }

    [Fact]
    public void The_resource_layer_opens_built_bundles_from_files_and_from_the_content_server()
    {
        using var host = new HeadlessHost();
        var files = new EngineBundleFiles();
        var icons = files.LoadFromFile(BuiltContent.Bundle("ui/icons/icons_a.bundle"))!;
        Assert.Equal(new[] { "Assets/Res/UI/Icons/icons.png" }, icons.GetAllAssetNames());
        Assert.IsType<Texture2D>(icons.LoadAllAssets()[0]);
        Assert.Equal("moon", ((Sprite)icons.LoadAsset("moon", typeof(Sprite))!).Name);
        // The same bundle is still open through the first call, so a second load gives null
        // instead of another handle.
        Assert.Null(files.LoadFromFile(BuiltContent.Bundle("ui/icons/icons_a.bundle")));

        using var server = new Kelvarn.TestServers.ContentServer(System.IO.Path.Combine(BuiltContent.Root, Kelvarn.ContentTool.ContentLayout.ServerOut));
        IAssetBundle? fetched = null;
        // The placeholder tells "no answer yet" from null, which means success. If the callback
        // never comes, it stays in place and the null check below fails.
        string? error = "pending";
        files.LoadFromWeb(server.BaseUrl + "Resources/" + Kelvarn.ContentTool.ContentLayout.Platform + "/Res/1/config.bundle", (b, e) => (fetched, error) = (b, e));
        // The host is stepped while waiting so that the download can advance and call back. The
        // loop gives up after 500 rounds, which is at least a second of sleep.
        for (var i = 0; i < 500 && error == "pending"; i++)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.Null(error);
        Assert.Contains("Assets/Res/Config/player.bytes", fetched!.GetAllAssetNames());
        icons.Unload(true);
        fetched.Unload(true);
    }

    [Theory]
    [InlineData("loading/reswindow_o.bundle", "Loading/reswindow.prefab")]
    [InlineData("loading/loading_o.bundle", "Loading/loading.prefab")]
    [InlineData("msg/msgpanel_o.bundle", "Msg/msgPanel")]
    public void The_window_template_files_hold_every_object_and_component_the_built_in_ones_have(string bundleName, string path)
    {
        using var host = new HeadlessHost();
        Bundle.Open(BuiltContent.Bundle("newtexture/ui/bigimage/loadingdefault_a.bundle"));
        var bundle = Bundle.Open(BuiltContent.Bundle(bundleName))!;
        // Relies on the template being the first object in the bundle; the cast throws if it is
        // something else.
        var fromFile = EngineObject.Instantiate((GameObject)bundle.LoadAll()[0]);
        var builtIn = path == "Msg/msgPanel" ? MsgPanelTemplate.Build() : Kelvarn.Game.LoadingTemplates.Instantiate(path)!;
        // Both trees start from an empty path, so the names of the two root objects play no part
        // in the comparison.
        var expected = Shape(builtIn.Transform, string.Empty);
        var actual = Shape(fromFile.Transform, string.Empty);
        // Works one way and on sets: the file may hold extra objects or components, and two equal
        // entries count as one.
        Assert.Empty(expected.Except(actual));
    }

    /// <summary>Every object below the root by path, with its component types.</summary>
    private static List<string> Shape(Transform node, string path)
    {
        var shape = new List<string>();
        // A component on the root gives ":Image", and one on a nested object gives
        // "/Slider/Fill:Image".
        foreach (var c in node.GameObject.GetComponents<Component>())
        {
            shape.Add(path + ":" + c.GetType().Name);
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // Siblings with the same name get the same path, so their entries cannot be told
            // apart.
            shape.AddRange(Shape(child, path + "/" + child.Name));
        }
        return shape;
    }
}
