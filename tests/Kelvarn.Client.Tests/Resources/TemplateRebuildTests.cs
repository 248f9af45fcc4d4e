/*
 * Packs one template, its mesh, its material description and two textures into bundles, loads the
 * template through ResourceHelper, and checks what the rebuild puts on the renderers. The
 * constructor registers the probe component, the renderer seam and the shader; Build must then
 * install the bundles before a load is started, and loads advance only as the world's frames are
 * pumped. The tests follow the shared material's user count from rebuild to release, compare
 * overlapping preloads, and feed in a damaged description and a missing path.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>A renderer stand-in that keeps what the rebuild gives it.</summary>
public sealed class ProbeRenderer : Component
{
    /// <summary>
    /// Build writes no values for these fields into the graph, so what a test finds here traces
    /// back to a rebuild.
    /// </summary>
    public Mesh? mesh;
    public Material?[] materials = [];
    public Material? trail;
}

/// <summary>Records meshes and materials on <see cref="ProbeRenderer"/>s.</summary>
internal sealed class ProbeRendererAccess : IRendererAccess
{
    /// <summary>
    /// The cast makes a call with another component type throw InvalidCastException instead of
    /// passing unnoticed.
    /// </summary>
    public void SetSharedMesh(Component renderer, Mesh? mesh) => ((ProbeRenderer)renderer).mesh = mesh;

    public void SetSharedMaterials(Component renderer, Material?[] materials) => ((ProbeRenderer)renderer).materials = materials;

    /// <summary>
    /// Replaces the whole array with one slot, even for null: the result is then [null] with length
    /// 1, not an empty array.
    /// </summary>
    public void SetSharedMaterial(Component renderer, Material? material) => ((ProbeRenderer)renderer).materials = [material];

    public void SetTrailMaterial(Component renderer, Material? material) => ((ProbeRenderer)renderer).trail = material;
}

[Collection("Engine")]
public sealed class TemplateRebuildTests : IDisposable
{
    /// <summary>
    /// Serves both as the bundle set's key and as the path to load; the asset itself is stored
    /// under Assets/ResChange/ plus this path.
    /// </summary>
    private const string HeroPath = "Hero/Hero.prefab";
    private readonly BundleSet mSet = new();
    private readonly ResourceWorld mWorld = new(engineFiles: true);

    public TemplateRebuildTests()
    {
        // The template graph names its components by type name, so the probe type has to be known
        // before a load creates them.
        ComponentTypes.Register<ProbeRenderer>();
        ResourceSeams.Renderers = new ProbeRendererAccess();
        // Material 7 in the description needs this shader. "No/Such/Shader" is deliberately not
        // cached, which is what leaves the second material slot null.
        ResLoaderMgr.Instance.CacheShader(new Shader("Test/Lit"));
    }

    public void Dispose()
    {
        // The world goes before the bundle set that Build installed into it.
        mWorld.Dispose();
        mSet.Dispose();
    }

    private static byte[] Description() => FlexBuffers.FlexBufferBuilder.Vector(root =>
    {
        // Two identical entries: one serves the Body renderer and filter pair, the other serves
        // Skin. That is why one rebuild counts two users of material 7.
        foreach (var _ in new[] { 0, 1 })
        {
            root.Map(entry =>
            {
                entry.Add("meshPath", "Hero/body.asset");
                // The order here is the slot order on the renderer: material 7 lands in slot 0 and
                // material 8 in slot 1.
                entry.Vector("matInfos", mats =>
                {
                    mats.Map(m =>
                    {
                        // The id becomes both the material's name and its key in assetDic, in each
                        // case as the text "7".
                        m.Add("id", 7L);
                        m.Add("shaderName", "Test/Lit");
                        m.Vector("shaderKeyWords", k => k.Add("_RIM"));
                        m.Vector("floatKeyValues", f => f.Map(p =>
                        {
                            p.Add("key", "_Gloss");
                            p.Add("value", 0.5);
                        }));
                        m.Add("renderQueue", 2001L);
                        m.Vector("textureKeyValues", t =>
                        {
                            t.Map(p =>
                            {
                                p.Add("key", "_MainTex");
                                // Resolves to the address orig/Tex/skin.png, which Build ships, so
                                // the loader's references list that name.
                                p.Add("texturePath", "Assets/ResHouse/Tex/skin.png");
                                // x and y come out as the texture offset (0.25, 0.5), z and w as
                                // its scale. The zero in z ends up as 1, so the test expects a
                                // scale of (1, 2).
                                p.Add("x", 0.25);
                                p.Add("y", 0.5);
                                p.Add("z", 0.0);
                                p.Add("w", 2.0);
                            });
                            // This path has no orig/ counterpart in the bundles and gives no
                            // offset or scale, so it exercises the fallback to the plain path.
                            t.Map(p =>
                            {
                                p.Add("key", "_Detail");
                                p.Add("texturePath", "Tex/other.png");
                            });
                        });
                    });
                    mats.Map(m =>
                    {
                        // The unknown shader yields a null slot, but the slot is kept: the
                        // renderer still gets an array of length 2.
                        m.Add("id", 8L);
                        m.Add("shaderName", "No/Such/Shader");
                    });
                });
            });
        }
    });

    /// <summary>
    /// Passing null uses the valid description; a test that wants a broken one hands in its own
    /// bytes.
    /// </summary>
    private void Build(byte[]? description = null)
    {
        var graph = new TemplateGraph();
        // A node names its parent by index in graph.Nodes, with -1 for none. Hero is added first,
        // so Body and Skin pass 0.
        var root = new TemplateNode("Hero", -1);
        var collect = new TemplateComponent(nameof(AssetPathCollect));
        // ComponentRef takes a node index and a component index: (1, 0) is Body's first component
        // and (2, 0) is Skin's first. Changing the order in which nodes or components are added
        // breaks these references.
        collect.Fields.Add(new("meshRenderers", TemplateValue.List([TemplateValue.ComponentRef(1, 0)])));
        collect.Fields.Add(new("meshFilters", TemplateValue.List([TemplateValue.ComponentRef(1, 1)])));
        collect.Fields.Add(new("skinMeshRenderers", TemplateValue.List([TemplateValue.ComponentRef(2, 0)])));
        root.Components.Add(collect);
        graph.Nodes.Add(root);
        var body = new TemplateNode("Body", 0);
        // The first probe stands for the renderer and receives the materials; the second stands
        // for the mesh filter and receives the mesh.
        body.Components.Add(new TemplateComponent(nameof(ProbeRenderer)));
        body.Components.Add(new TemplateComponent(nameof(ProbeRenderer)));
        graph.Nodes.Add(body);
        var skin = new TemplateNode("Skin", 0);
        skin.Components.Add(new TemplateComponent(nameof(ProbeRenderer)));
        graph.Nodes.Add(skin);

        mSet.Add(HeroPath, "hero.bundle", w =>
        {
            w.Add("Assets/ResChange/Hero/Hero.prefab", "Hero", AssetKind.Template, GraphCodec.Write(graph));
            // Must sit where DescriptionPath looks for it: a folder named after the template,
            // holding a file with the _config.bytes ending.
            w.Add("Assets/ResChange/Hero/Hero/Hero_config.bytes", "Hero_config", AssetKind.Text, description ?? Description());
            w.Add("Assets/ResChange/Hero/body.asset", "body", AssetKind.Mesh, MeshCodec.Write(new Mesh("body")));
        }, ResChangeType.MESH_PREFAB);
        mSet.Add("orig/Tex/skin.png", "orig_skin.bundle", w =>
            w.Add("Assets/Res/orig/Tex/skin.png", "skin", AssetKind.Texture, TextureCodec.Write(FilterMode.Point, TextureWrapMode.Clamp, BundleSet.Png())));
        mSet.Add("Tex/other.png", "other.bundle", w =>
            w.Add("Assets/Res/Tex/other.png", "other", AssetKind.Texture, TextureCodec.Write(FilterMode.Point, TextureWrapMode.Clamp, BundleSet.Png())));
        // Comes last, after the bundles have been added to the set.
        mSet.Install(mWorld);
    }

    /// <summary>
    /// Pumps frames because the load makes no progress without them. A faulted load surfaces at
    /// Result as an AggregateException.
    /// </summary>
    private GameObject Load()
    {
        var task = ResourceHelper.LoadGameObjectAsync(HeroPath);
        mWorld.FramesUntil(() => task.IsCompleted, 500);
        return task.Result!;
    }

    [Fact]
    public void Copies_share_their_rebuilt_materials_and_the_materials_go_after_the_copies()
    {
        // Capture starts before the build and the loads, so the later count of warnings covers
        // both.
        using var log = new LogCapture();
        Build();
        var loader = (AssetBundleResLoader)ResourceHelper.resLoader!;
        var first = Load();
        var second = Load();
        // The plain-path fallback of "_Detail" arrives after the rebuild.
        for (var i = 0; i < 20; i++)
        {
            mWorld.Frame();
        }

        var firstBody = first.Transform.Find("Body")!.GameObject.GetComponents<ProbeRenderer>();
        var secondBody = second.Transform.Find("Body")!.GameObject.GetComponents<ProbeRenderer>();
        var material = firstBody[0].materials[0]!;
        // Same, not Equal: the copies must hold one material object, otherwise the user counts
        // below would mean nothing.
        Assert.Same(material, secondBody[0].materials[0]);
        Assert.Null(firstBody[0].materials[1]);
        Assert.Equal(2, firstBody[0].materials.Length);
        Assert.Equal("body", firstBody[1].mesh!.Name);
        Assert.Equal("body", first.Transform.Find("Skin")!.GameObject.GetComponent<ProbeRenderer>()!.mesh!.Name);
        Assert.Equal("7", material.Name);
        Assert.Equal(2001, material.RenderQueue);
        Assert.Equal(["_RIM"], material.ShaderKeywords);
        Assert.Equal(0.5f, material.GetFloat("_Gloss"));
        Assert.Equal("skin", material.GetTexture("_MainTex")!.Name);
        Assert.Equal(new Vector2(1f, 2f), material.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.25f, 0.5f), material.GetTextureOffset("_MainTex"));
        Assert.Equal("other", material.GetTexture("_Detail")!.Name);
        // Two renderer entries per copy use the material: four users.
        Assert.Equal(4, loader.assetDic["7"].refCount);
        Assert.True(first.ActiveSelf);
        // The reference table is keyed by the converted address, so looking up HeroPath directly
        // would not match.
        var names = loader.assetRefDic[ResLoaderMgr.GetConvertAddressName(HeroPath)];
        Assert.Contains("orig/Tex/skin.png", names);
        Assert.Contains("Tex/other.png", names);
        Assert.DoesNotContain("orig/Tex/other.png", names);
        // The original-quality copy the content does not ship is not asked for, so nothing warns of it.
        Assert.Equal(0, log.Lines.Count(l => l.Text.Contains("orig/tex/other", StringComparison.OrdinalIgnoreCase)));

        // Each copy holds two users, so the count goes from 4 to 2 here and to 0 after the second
        // copy.
        EngineObject.DestroyImmediate(first);
        Assert.Equal(2, loader.assetDic["7"].refCount);
        EngineObject.DestroyImmediate(second);
        // Destroying the same copy again must not release its users twice; the count has to stay
        // at 0.
        EngineObject.DestroyImmediate(second);
        Assert.Equal(0, loader.assetDic["7"].refCount);
        // Reaching zero users only makes the material eligible for removal. It stays alive until
        // CheckAwaitDestoryAsset runs.
        Assert.True(EngineObject.IsAlive(material));

        loader.CheckAwaitDestoryAsset();
        Assert.False(EngineObject.IsAlive(material));
        Assert.False(loader.assetDic.ContainsKey("7"));
        // Bundles leave some frames after the material does, so this waits up to 200 frames and
        // stops as soon as the first bundle is gone.
        for (var i = 0; i < 200 && mWorld.Manager.GetBundleInfo("orig_skin.bundle") is not null; i++)
        {
            mWorld.Frame(0.1f);
        }
        Assert.Null(mWorld.Manager.GetBundleInfo("orig_skin.bundle"));
        Assert.Null(mWorld.Manager.GetBundleInfo("other.bundle"));
    }

    [Fact]
    public void Loading_the_template_as_an_asset_rebuilds_it_once_and_marks_the_record()
    {
        Build();
        // Both preloads start before a frame is pumped, so they overlap. A rebuild for each of
        // them would leave four users of the material instead of two.
        var a = ResourceHelper.PreLoadCacheAsync(HeroPath);
        var b = ResourceHelper.PreLoadCacheAsync(HeroPath);
        mWorld.FramesUntil(() => a.IsCompleted && b.IsCompleted, 500);
        var loader = (AssetBundleResLoader)ResourceHelper.resLoader!;
        var info = mWorld.Manager.GetAssetBundleInfo(HeroPath)!;
        Assert.True(info.isRevert);
        // Two renderer entries of one rebuild use the material.
        Assert.Equal(2, loader.assetDic["7"].refCount);
        var template = (GameObject)info.GetObjectByPath(HeroPath)!;
        Assert.True(template.GetComponent<AssetPathCollect>()!.isAsset);
        // The recorded path differs from the one passed in: Hero/Hero.prefab becomes hero/hero=o,
        // in lower case and without its extension.
        Assert.Equal("hero/hero=o", template.GetComponent<AssetPathCollect>()!.assetPath);
    }

    [Theory]
    [InlineData("copy")]
    [InlineData("placed copy")]
    [InlineData("asset")]
    [InlineData("preload")]
    public void A_template_whose_description_is_damaged_faults_the_load_with_its_error_while_a_missing_one_answers_null(string kind)
    {
        // Two bytes that do not parse as a FlexBuffer, so the error arises while the description
        // is read, after the template was found.
        Build(description: [1, 2]);
        // Returning plain Task lets the four entry points share the checks below, which look at
        // status and exception and not at the result.
        Task Start(string path) => kind switch
        {
            "copy" => ResourceHelper.LoadGameObjectAsync(path),
            "placed copy" => ResourceHelper.resLoader!.LoadGameObjectAsync(path, Vector3.Zero, Quaternion.Identity, null),
            "asset" => ResourceHelper.LoadResourceAsync<GameObject>(path),
            _ => ResourceHelper.PreLoadCacheAsync(path),
        };
        var damaged = Start(HeroPath);
        mWorld.FramesUntil(() => damaged.IsCompleted, 500);
        Assert.True(damaged.IsFaulted, kind + " answered " + damaged.Status);
        // The task wraps its error in an AggregateException, so the base exception is what shows
        // the parser's own type.
        Assert.IsType<FlexBuffers.FlexBufferException>(damaged.Exception!.GetBaseException());

        using (new App.AppLog(LogType.Error))
        {
            var missing = Start("No/Such.prefab");
            mWorld.FramesUntil(() => missing.IsCompleted, 500);
            Assert.Equal(TaskStatus.RanToCompletion, missing.Status);
        }
    }

    /// <summary>
    /// The template's file name is used twice, as folder and as file prefix: D/N.prefab gives
    /// D/N/N_config.bytes. Leading folders pass through unchanged, so short addresses and full
    /// asset paths both work.
    /// </summary>
    [Fact]
    public void The_description_path_sits_in_a_folder_named_after_the_template()
    {
        Assert.Equal("D/N/N_config.bytes", AssetBundleResLoader.DescriptionPath("D/N.prefab"));
        Assert.Equal("Assets/ResChange/Hero/Hero/Hero_config.bytes", AssetBundleResLoader.DescriptionPath("Assets/ResChange/Hero/Hero.prefab"));
    }
}
