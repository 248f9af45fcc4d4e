/*
 * Runs the resource layer against bundles the content tool has built: manifests, tables, prefabs,
 * a scene, script packages and the loading picture. The constructor points the static folder
 * settings at the built package, an empty download folder and a local content server, and takes
 * the verification key from the build itself. Each test reads the init manifest and then the full
 * one through ReadManifest before it asks for content. Loads advance with the frames of the one
 * ResourceWorld, so ReadManifest and Await turn frames until a callback or task has finished. Much
 * of this state is static, so the class belongs to the Engine collection.
 */
using System.Text.Json.Nodes;
using Kelvarn.Client.Tests.App;
using Kelvarn.Config;
using Kelvarn.Client.Tests.Content;
using Kelvarn.ContentTool;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>The resource layer on the sample content the tool builds, served by the local content server.</summary>
[Collection("Engine")]
public sealed class BuiltContentResourceTests : IDisposable
{
    private readonly ResourceWorld mWorld = new(engineFiles: true);
    private readonly ContentServer mServer = new(Path.Combine(BuiltContent.Root, ContentLayout.ServerOut));
    private readonly string mSd = Path.Combine(Path.GetTempPath(), "kv-sd-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Installed before a manifest is read, so that a confirm panel is recorded here, where
    /// ReadManifest can see it.
    /// </summary>
    private readonly RecordingPanels mPanels = RecordingPanels.Install();

    public BuiltContentResourceTests()
    {
        // The folder has to exist from the start: a test writes into it, and the recursive delete
        // in Dispose throws when it is missing.
        Directory.CreateDirectory(mSd);
        BundleFolders.sdAbPathOverride = mSd;
        BundleFolders.appAbPathOverride = BuiltContent.PackageBundles;
        BundleFolders.serverVersionRootOverride = mServer.BaseUrl + "Resources/" + ContentLayout.Platform + "/Version";
        // Version 1 has to match the built content, whose init manifest is named by
        // InitManifestName(1) and requested as 1_res_init_version.bytes.
        mWorld.Paths.Version = 1;
        mWorld.Paths.SdFolder = BuiltContent.PackageBundles;
        // The public key comes from the platform file of the same build, so it matches the key the
        // manifests were signed with. A fixed key here would stop verifying once the content was
        // signed with another.
        var platform = JsonNode.Parse(File.ReadAllText(Path.Combine(BuiltContent.Root, ContentLayout.PackageOut, ManifestSigner.PlatformFile)))!;
        AssetBundleManager.manifestPublicKey = platform[ManifestSignature.SETTING_KEY]!.GetValue<string>();
        _ = ResLoaderMgr.Instance;
    }

    public void Dispose()
    {
        // The world goes first, while the server and folder it works with still exist.
        mWorld.Dispose();
        mServer.Dispose();
        Directory.Delete(mSd, true);
    }

    /// <summary>
    /// Gives true only when Init has called back. A pending confirm panel also ends the wait, so a
    /// read that stops to ask the player gives false without using up the limit of 500.
    /// </summary>
    private bool ReadManifest(bool isFull)
    {
        var done = false;
        mWorld.Manager.Init(isFull, () => done = true);
        mWorld.Host.RunUntilWithWorkers(() => done || mPanels.PendingConfirmCount > 0, 500);
        return done;
    }

    /// <summary>
    /// Turns frames until the task is complete, with a limit of 1000. Blocking on Result straight
    /// away would hang, because the frames that finish the load would not run. A failed task
    /// surfaces here as an AggregateException.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        mWorld.FramesUntil(() => task.IsCompleted, 1000);
        return task.Result;
    }

    [Fact]
    public void Signed_manifests_read_from_the_package_and_the_content_server_and_a_tampered_copy_is_refused()
    {
        Assert.True(ReadManifest(false));
        Assert.True(ReadManifest(true));
        Assert.NotNull(mWorld.Manager.depInfoReader!.GetAssetBundleData("config"));

        // Only the content server has it: fetched with its signature.
        BundleFolders.appAbPathOverride = mSd;
        // The package folder and the download folder are now both mSd, which holds no init
        // manifest, so only the server can supply it.
        Assert.True(ReadManifest(false));
        Assert.Contains(mServer.Requests, r => r.Path.EndsWith("1_res_init_version.bytes" + ManifestSignature.SUFFIX, StringComparison.Ordinal));

        // A downloaded copy with one byte changed is refused, deleted, and the server's is read instead.
        var copy = Path.Combine(mSd, ContentLayout.InitManifestName(1));
        var bytes = File.ReadAllBytes(Path.Combine(BuiltContent.PackageBundles, ContentLayout.InitManifestName(1)));
        // Flips the lowest bit of one byte, so 0x41 would become 0x40. The length stays the same,
        // so a size check could not notice the change.
        bytes[bytes.Length / 3] ^= 0x01;
        File.WriteAllBytes(copy, bytes);
        // The genuine signature goes beside the changed copy, so the refusal comes from a mismatch
        // and not from a missing signature. File.Copy throws if the target exists, so the server
        // read above must have left no signature file here.
        File.Copy(Path.Combine(BuiltContent.PackageBundles, ContentLayout.InitManifestName(1) + ManifestSignature.SUFFIX), copy + ManifestSignature.SUFFIX);
        using var errors = new AppLog(LogType.Error);
        Assert.True(ReadManifest(false));
        Assert.Contains("manifest signature does not verify: " + copy, errors.Texts);
        Assert.False(File.Exists(copy));
    }

    [Fact]
    public void Labels_templates_scenes_and_script_packages_load_from_the_built_bundles()
    {
        Assert.True(ReadManifest(false));
        Assert.True(ReadManifest(true));

        var tables = Await(new BundleConfigTableSource().LoadTextAssetsAsync("config", null))!;
        Assert.Contains(tables, t => t.name == "player");
        var schemas = Await(new BundleProtoSchemaLoader().LoadTextAssetsAsync("proto"))!;
        // Both sides are sorted ordinally, so the check covers which schemas exist and not their
        // order in the bundle.
        Assert.Equal(TestContent.ProtoNames.Append("script").Order(StringComparer.Ordinal), schemas.Select(s => s.Key).Order(StringComparer.Ordinal));

        var window = Await(ResourceHelper.LoadGameObjectAsync("Loading/loading.prefab"))!;
        Assert.True(window.ActiveInHierarchy);
        Assert.NotNull(window.Transform.Find("Slider"));

        ResourceHelper.resLoader!.LoadSceneAsync("Levels/test_01.scene", LoadSceneMode.Additive);
        // The scene load is not awaited; an object that belongs to the scene shows that it has
        // arrived.
        mWorld.FramesUntil(() => GameObject.Find("Props/Crate3") != null, 500);
        // "loading" was loaded above as a prefab, not as a scene, so there is no scene to release
        // and the answer is false.
        Assert.False(ResourceHelper.ReleaseScene("loading"));

        // The stripped prop gets its materials back from its description, with the shaders of the shader bundle.
        ResLoaderMgr.Instance.WarmUpShaderVariants();
        // The shader has to be present before the crate is loaded, because the rebuilt material is
        // expected to have the source's shader.
        mWorld.FramesUntil(() => ResLoaderMgr.Instance.GetShaderAssetByName("Kelvarn/Lit") != null, 500);
        var crate = Await(ResourceHelper.LoadGameObjectAsync("Prefab/Props/crate.prefab"))!;
        Assert.NotNull(crate.GetComponent<AssetPathCollect>());
        Assert.NotEmpty(((AssetBundleResLoader)ResourceHelper.resLoader!).assetDic);
        // It draws as its unstripped source: the same mesh, and a material like the source material.
        for (var i = 0; i < 20; i++)
        {
            mWorld.Frame();
        }
        var body = crate.Transform.Find("body")!.GameObject;
        Assert.Equal("crate#0", body.GetComponent<MeshFilter>()!.SharedMesh!.Name);
        var rebuilt = body.GetComponent<MeshRenderer>()!.SharedMaterials.Single()!;
        var source = Await(ResourceHelper.LoadResourceAsync<Material>("Materials/crate.mat"))!;
        Assert.Equal(source.ShaderName, rebuilt.ShaderName);
        Assert.Equal(source.RenderQueue, rebuilt.RenderQueue);
        Assert.Equal(source.ShaderKeywords, rebuilt.ShaderKeywords);
        // Walks the source's properties only, so an extra property on the rebuilt material would
        // pass. Textures are compared by name, and two missing textures count as equal.
        foreach (var property in source.Properties)
        {
            var twin = rebuilt.GetProperty(property.Name);
            Assert.NotNull(twin);
            Assert.Equal(property.Kind, twin!.Kind);
            Assert.Equal(property.Value, twin.Value);
            Assert.Equal(property.Texture?.Name, twin.Texture?.Name);
            Assert.Equal(property.TextureScale, twin.TextureScale);
            Assert.Equal(property.TextureOffset, twin.TextureOffset);
        }

        // A particle entry: the particle system gets its main material and mesh, the trail renderer beside it the
        // trail material.
        var brazier = Await(ResourceHelper.LoadGameObjectAsync("Prefab/Props/brazier.prefab"))!;
        for (var i = 0; i < 20; i++)
        {
            mWorld.Frame();
        }
        var embers = brazier.Transform.Find("embers")!.GameObject;
        var particles = embers.GetComponent<ParticleSystem>()!;
        Assert.Equal("crate#0", particles.Mesh!.Name);
        var ember = Await(ResourceHelper.LoadResourceAsync<Material>("Materials/ember.mat"))!;
        var trail = Await(ResourceHelper.LoadResourceAsync<Material>("Materials/effect_trail.mat"))!;
        // A rebuilt material is named by the numeric id derived from its source path, so the name
        // shows which source was assigned. The invariant culture keeps the digits independent of
        // the machine's settings.
        Assert.Equal(Kelvarn.ContentTool.Importers.StrippedTemplate.MaterialId("Materials/ember.mat").ToString(System.Globalization.CultureInfo.InvariantCulture), particles.Material!.Name);
        Assert.Equal(ember.ShaderName, particles.Material.ShaderName);
        var trailMaterial = embers.GetComponent<TrailRenderer>()!.Material!;
        Assert.Equal(Kelvarn.ContentTool.Importers.StrippedTemplate.MaterialId("Materials/effect_trail.mat").ToString(System.Globalization.CultureInfo.InvariantCulture), trailMaterial.Name);
        Assert.Equal(trail.ShaderName, trailMaterial.ShaderName);
        Assert.Same(particles, brazier.GetComponent<AssetPathCollect>()!.particleSystemRenderers.Single());

        // Every package entry is a script file of the sources, under its module key, as a gzip stream.
        foreach (var key in ContentLayout.LuaPackages)
        {
            Dictionary<string, byte[]>? table = null;
            ResLoaderMgr.Instance.LoadLuaPackageAsync(key, t => table = t);
            // No frame is turned between the request and this check, so a package in a local
            // folder has to call back before LoadLuaPackageAsync returns.
            Assert.NotNull(table);
            var sources = LuaScriptPackager.Entries(Path.Combine(TestContent.Root, ContentLayout.LuaFolder, key), gzip: false);
            foreach (var (name, block) in table!)
            {
                // The schema module has no script file among the sources, so there is nothing to
                // compare it with.
                if (name != LuaScriptPackager.SCHEMA_MODULE)
                {
                    Assert.Equal(sources[name], CommonHelper.DecompressBytes(block));
                }
            }
            // The loop proves that each entry has a source; the count proves that no source is
            // missing. Only lua_init carries the schema module as well, so 10 sources there would
            // mean 11 entries.
            Assert.Equal(sources.Count + (key == "lua_init" ? 1 : 0), table!.Count);
        }
    }

    [Fact]
    public void The_loading_window_picture_of_the_players_level_comes_from_its_bundle()
    {
        Assert.True(ReadManifest(false));
        Assert.True(ReadManifest(true));
        var previous = StreamManager.tableSource;
        StreamManager.tableSource = new BundleConfigTableSource();
        try
        {
            var store = GlobalContext.streamcfgManager;
            // The store is global and may hold tables from an earlier test, so it is emptied
            // before it reads from the new source.
            store.DoClean();
            store.ReLoad();
            mWorld.FramesUntil(() => store.GetFlxValueData("loadingpicture").AsMap.Length > 0, 500);
            ChainNodeManager.Instance.curChainScheme = ChainScheme.EnterGame;
            var window = new LoadingWindow();
            var sprite = Await(window.GetBgSprite());
            Assert.NotNull(sprite);
            // Either picture may be chosen, so the two counts are added: 1 + 0 or 0 + 1 both mean
            // that one bundle is held once.
            Assert.Equal(1, mWorld.Manager.GetAssetBundleRefCount("NewTexture/UI/BigImage/loadingDefault.png")
                + mWorld.Manager.GetAssetBundleRefCount("NewTexture/UI/BigImage/loading02.png"));

            // Outside the enter-game chain a player without a level gets no picture.
            ChainNodeManager.Instance.curChainScheme = ChainScheme.StartGame;
            Assert.Null(Await(new LoadingWindow().GetBgSprite()));
            window.ReleasePicture();
            Assert.Equal(0, mWorld.Manager.GetAssetBundleRefCount("NewTexture/UI/BigImage/loadingDefault.png")
                + mWorld.Manager.GetAssetBundleRefCount("NewTexture/UI/BigImage/loading02.png"));
        }
        finally
        {
            // The table source is static, so it is put back even when an assertion fails;
            // otherwise later tests would read from this one.
            StreamManager.tableSource = previous;
        }
    }
}
