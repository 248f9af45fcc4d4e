/*
 * Loads texts, sprites, templates, scenes, shaders and fonts through the resource facade, from
 * bundle files the engine really opens. A test first adds its bundles to mSet, then calls Install
 * to hand them to the world, and only then loads. Loads finish only while frames run, so tests
 * step the world through Await or FramesUntil. Many checks read a bundle's reference count, which
 * shows whether a load kept the bundle or a release let it go.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>The resource facade and its asset-bundle loader on real bundle files opened by the engine.</summary>
[Collection("Engine")]
public sealed class ResourceLoaderTests : IDisposable
{
    private readonly BundleSet mSet = new();
    private readonly ResourceWorld mWorld = new(engineFiles: true);

    public ResourceLoaderTests()
    {
        // Instance is read for its effect alone. This has to follow the creation of mWorld, whose
        // constructor sets ResourceHelper.resLoader to null, while the tests use it as non-null.
        _ = ResLoaderMgr.Instance;
    }

    public void Dispose()
    {
        // The world goes first, so the engine host has shut down before the bundle set is
        // disposed.
        mWorld.Dispose();
        mSet.Dispose();
    }

    /// <summary>
    /// Steps frames instead of blocking, because a plain wait on this thread would stop the frames
    /// that the load depends on. When the task has not completed in time, FramesUntil fails the
    /// test, so Result never waits.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        mWorld.FramesUntil(() => task.IsCompleted, 500);
        return task.Result;
    }

    /// <summary>
    /// Registers a bundle under a bare label instead of an asset path (isPath is false), with its
    /// text assets in the order given.
    /// </summary>
    private void AddLabel(string label, params (string name, string text)[] tables) =>
        mSet.Add(label, label + ".bundle", w =>
        {
            foreach (var (name, text) in tables)
            {
                w.Add("Assets/Res/Config/" + name + ".bytes", name, AssetKind.Text, BundleSet.Text(text));
            }
        }, isPath: false);

    [Fact]
    public void Label_text_assets_come_in_bundle_order_and_only_script_labels_are_retained()
    {
        AddLabel("config", ("player", "p"), ("loadingmsg", "m"));
        AddLabel("lua", ("main", "print"));
        mSet.Install(mWorld);
        var loader = ResourceHelper.resLoader!;

        List<TextAsset?>? seen = null;
        var config = Await(loader.LoadTextAssetsAsync("config", list => seen = list))!;
        // "player" before "loadingmsg" is not alphabetical, so this order can only come from the
        // bundle.
        Assert.Equal(["player", "loadingmsg"], config.Select(t => t!.Name));
        Assert.Equal("p", config[0]!.Text);
        Assert.Same(config, seen);
        // The config bundle is not retained once its texts are read, whereas the lua bundle below
        // keeps a count of 1.
        Assert.Equal(0, mWorld.Manager.GetBundleInfo("config.bundle")!.refCount);

        Await(loader.LoadTextAssetsAsync("lua", null));
        Assert.Equal(1, mWorld.Manager.GetBundleInfo("lua.bundle")!.refCount);

        using var errors = new AppLog(LogType.Error);
        var missing = false;
        // An unknown label still calls the callback, with null, so a caller waiting on it is not
        // left hanging.
        Assert.Null(Await(loader.LoadTextAssetsAsync("proto", list => missing = list is null)));
        Assert.True(missing);
        Assert.Contains("label not in the manifest: proto", errors.Texts);
    }

    [Fact]
    public void Assets_load_by_path_with_their_orders_and_texts_read_as_strings()
    {
        mSet.Add("Msg/hello.txt", "msg_hello.bundle", w => w.Add("Assets/Res/Msg/hello.txt", "hello", AssetKind.Text, BundleSet.Text("hi there")));
        mSet.Install(mWorld);

        // The bundle is not loaded yet, so the synchronous read gives an empty string, but it also
        // starts a load.
        Assert.Equal(string.Empty, ResourceHelper.LoadTxt("Msg/hello.txt"));
        var order = new List<string>();
        var task = ResourceHelper.LoadResourceAsync<TextAsset>("Msg/hello.txt", t =>
        {
            order.Add("callback " + t!.Text);
            // The exception must not keep the task from completing; the Await below still gets the
            // text.
            throw new InvalidOperationException("a faulty callback");
        });
        // Runs inline when the task completes, so the list records the true order: callback first,
        // then task.
        task.ContinueWith(_ => order.Add("task"), TaskContinuationOptions.ExecuteSynchronously);
        using (new AppLog(LogType.Exception))
        {
            Assert.Equal("hi there", Await(task)!.Text);
        }
        Assert.Equal(["callback hi there", "task"], order);
        // The third retain of this bundle, after the early read and the asynchronous load, hence
        // the 3 expected below. The texture request then makes it 4.
        Assert.Equal("hi there", ResourceHelper.LoadTxt("Msg/hello.txt"));
        // The early synchronous read still retained the bundle when it arrived.
        Assert.Equal(3, mWorld.Manager.GetAssetBundleRefCount("Msg/hello.txt"));

        // Another type: the bundle is retained, the result is null.
        Assert.Null(Await(ResourceHelper.LoadResourceAsync<Texture2D>("Msg/hello.txt")));
        Assert.Equal(4, mWorld.Manager.GetAssetBundleRefCount("Msg/hello.txt"));
        // A text that is not in the manifest comes back as an empty string, not null.
        Assert.Equal(string.Empty, Await(ResourceHelper.LoadTxtAsync("Msg/none.txt")));
    }

    [Fact]
    public void Templates_come_as_active_owned_copies_and_sprites_by_bundle_or_name()
    {
        mSet.Add("UI/icons.png", "ui_icons.bundle", w =>
        {
            // The texture and both sprites share one asset path and differ only by name and kind.
            // The sprite list must leave the texture out, and "moon" must be picked by name.
            w.Add("Assets/Res/UI/icons.png", "icons", AssetKind.Texture, TextureCodec.Write(FilterMode.Point, TextureWrapMode.Clamp, BundleSet.Png()));
            w.Add("Assets/Res/UI/icons.png", "star", AssetKind.Sprite, SpriteCodec.Write("Assets/Res/UI/icons.png", new Rect(0, 0, 1, 1), default, 100f, default));
            w.Add("Assets/Res/UI/icons.png", "moon", AssetKind.Sprite, SpriteCodec.Write("Assets/Res/UI/icons.png", new Rect(1, 1, 1, 1), default, 100f, default));
        });
        var graph = new TemplateGraph();
        graph.Nodes.Add(new TemplateNode("Hero", -1));
        mSet.Add("Prefab/Hero.prefab", "prefab_hero.bundle", w => w.Add("Assets/Res/Prefab/Hero.prefab", "Hero", AssetKind.Template, GraphCodec.Write(graph)));
        mSet.Install(mWorld);

        var sprites = Await(ResourceHelper.LoadTextureSprites("UI/icons.png"))!;
        Assert.Equal(["star", "moon"], sprites.Select(s => s.Name));
        Assert.Equal("moon", Await(ResourceHelper.resLoader!.LoadSubSpriteAsync("UI/icons.png", "moon", null))!.Name);

        GameObject? fromCallback = null;
        var copy = Await(ResourceHelper.LoadGameObjectAsync("Prefab/Hero.prefab", go => fromCallback = go))!;
        Assert.Same(copy, fromCallback);
        Assert.Equal("Hero", copy.Name);
        Assert.True(copy.ActiveSelf);
        var info = mWorld.Manager.GetAssetBundleInfo("Prefab/Hero.prefab")!;
        // The living copy holds the bundle's one reference. Releasing the copy brings the count to
        // 0, while releasing null just returns false.
        Assert.Equal(1, info.UpdateReference());
        Assert.True(ResourceHelper.ReleaseGameObject(copy));
        Assert.False(ResourceHelper.ReleaseGameObject(null));
        Assert.Equal(0, info.UpdateReference());

        Assert.Null(Await(ResourceHelper.LoadGameObjectAsync("Prefab/None.prefab")));
        Assert.Throws<NotImplementedException>(() => ResourceHelper.LoadGameObject("Prefab/Hero.prefab"));
    }

    /// <summary>
    /// Names with "loading" in them are not released. "World_" maps to the Worlds folder and
    /// "world_" to Levels, so case matters. No bundles are installed here, so true does not prove
    /// that a scene was loaded.
    /// </summary>
    [Theory]
    [InlineData("loading", false, null)]
    [InlineData("pre_loading_2", false, null)]
    [InlineData("World_01", true, "Worlds/World_01.scene")]
    [InlineData("world_01", true, "Levels/world_01.scene")]
    public void Scenes_release_under_the_path_they_were_loaded_with(string scene, bool released, string? path)
    {
        Assert.Equal(released, ResourceHelper.ReleaseScene(scene));
        if (path is not null)
        {
            Assert.Equal(path, ResourceHelper.ScenePath(scene));
        }
    }

    [Fact]
    public void A_scene_bundle_loads_through_the_facade()
    {
        var graph = new TemplateGraph();
        graph.Nodes.Add(new TemplateNode("Ground", -1));
        mSet.Add("Levels/test_01.scene", "scene_test_01.bundle", w => w.Add("Assets/Scene/Levels/test_01.scene", "test_01", AssetKind.Scene, GraphCodec.Write(graph)));
        mSet.Install(mWorld);

        ResourceHelper.resLoader!.LoadSceneAsync("Levels/test_01.scene", LoadSceneMode.Additive);
        // The load call's result is not used; the scene counts as loaded once its "Ground" object
        // can be found.
        mWorld.FramesUntil(() => GameObject.Find("Ground") is not null, 200);
        Assert.Equal(1, mWorld.Manager.GetAssetBundleRefCount("Levels/test_01.scene"));
        // Takes the bare scene name and must rebuild the exact path used for loading, otherwise
        // the count below would stay at 1.
        Assert.True(ResourceHelper.ReleaseScene("test_01"));
        Assert.Equal(0, mWorld.Manager.GetAssetBundleRefCount("Levels/test_01.scene"));
    }

    [Fact]
    public void Shader_variants_warm_up_once_per_login_and_the_shaders_are_cached_by_name()
    {
        mSet.Add("shader", "shader.bundle", w =>
        {
            w.Add("Assets/Res/Shader/Ramp.shader", "Kelvarn/Ramp/Ultimate", AssetKind.Shader, ShaderCodec.Write(new Shader("Kelvarn/Ramp/Ultimate")));
            w.Add("Assets/Res/Shader/all.shadervariants", "all", AssetKind.ShaderVariants, ShaderCodec.WriteVariants(new ShaderVariantCollection("all")));
        }, isPath: false);
        mSet.Install(mWorld);
        var warmed = new List<string>();
        Action<ShaderVariantCollection> onWarm = c => warmed.Add(c.Name);
        ShaderVariantCollection.WarmingUp += onWarm;
        try
        {
            var mgr = ResLoaderMgr.Instance;
            // Two calls in a row must warm up only once. A second warm-up in the same frame would
            // take the count past 1, and the wait below would fail.
            mgr.WarmUpShaderVariants();
            mgr.WarmUpShaderVariants();
            mWorld.FramesUntil(() => warmed.Count == 1, 200);
            Assert.True(mgr.shaderloaded);
            Assert.NotNull(mgr.GetShaderAsset(ShaderType.Ultimate));
            Assert.Equal(string.Empty, ResLoaderMgr.GetShader(ShaderType.UIPlayer));
            using (var errors = new AppLog(LogType.Error))
            {
                // The bundle holds only the Ultimate shader, so asking for another type gives null
                // and logs an error.
                Assert.Null(mgr.GetShaderAsset(ShaderType.Default));
                Assert.NotEmpty(errors.Texts);
            }

            // A clean-up empties the cache, so the next login warms again (a fresh collection after the bundle went).
            mgr.DoClean();
            mWorld.Manager.RemoveAll();
            mgr.WarmUpShaderVariants();
            mWorld.FramesUntil(() => warmed.Count == 2, 200);
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving warm-ups from
            // later tests.
            ShaderVariantCollection.WarmingUp -= onWarm;
        }
    }

    [Fact]
    public void The_font_texture_warms_up_once_with_the_character_set()
    {
        // The test needs this font among the content fonts and fails here without it. Its bytes
        // are packed under the path and name that the warm-up asks for.
        var ttf = Font.FindContentFont("DejaVuSans.ttf");
        Assert.NotNull(ttf);
        mSet.Add(ResLoaderMgr.WARMUP_FONT_PATH, "ui_font_wryh.bundle", w => w.Add("Assets/Res/UI/Font/WRYH.ttf", "WRYH", AssetKind.Font, File.ReadAllBytes(ttf!)));
        mSet.Add(ResLoaderMgr.WARMUP_CHARACTERS_PATH, "characterset.bundle", w =>
            w.Add("Assets/Res/CharacterSet/characters.txt", "characters", AssetKind.Text, BundleSet.Text("abc")));
        mSet.Install(mWorld);
        var mgr = ResLoaderMgr.Instance;

        mgr.WarmUpFontTexture();
        mWorld.FramesUntil(() => mgr.fontTextureWarmedUp, 300);
        // A repeated call must not load the font again, so the reference count stays at 1 after
        // another frame.
        mgr.WarmUpFontTexture();
        mWorld.Frame();
        Assert.Equal(1, mWorld.Manager.GetAssetBundleRefCount(ResLoaderMgr.WARMUP_FONT_PATH));
    }
}
