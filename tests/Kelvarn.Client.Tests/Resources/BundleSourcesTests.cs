/*
 * Checks that tables, schema texts and label texts can be read from bundles addressed by a label.
 * The constructor writes a config and a proto bundle into a BundleSet and installs their manifest
 * in the ResourceWorld, after which each test reads them through the Bundle sources. Await turns
 * frames until a load is complete. The static table source is saved at construction and restored
 * in Dispose.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>The configuration store, the schema texts and the shell's label texts read from label bundles.</summary>
[Collection("Engine")]
public sealed class BundleSourcesTests : IDisposable
{
    private readonly BundleSet mSet = new();
    private readonly ResourceWorld mWorld = new(engineFiles: true);
    private readonly IConfigTableSource? mPreviousSource = StreamManager.tableSource;

    public BundleSourcesTests()
    {
        _ = ResLoaderMgr.Instance;
        // With isPath false the key stays the plain label "config"; otherwise it would be
        // converted to an address key and the label lookup would miss it.
        mSet.Add("config", "config.bundle", w =>
        {
            w.Add("Assets/Res/Config/player.bytes", "player", AssetKind.Text, JsonToFlexBufferConverter.Convert("{\"1\":{\"modelId\":7}}"));
            w.Add("Assets/Res/Config/config.bytes", "config", AssetKind.Text, JsonToFlexBufferConverter.Convert("{\"loadMaxCount\":{\"value\":\"9\"}}"));
        }, isPath: false);
        mSet.Add("proto", "proto.bundle", w =>
        {
            w.Add("Assets/Res/Proto/common.sproto", "common", AssetKind.Text, BundleSet.Text(".common {}"));
            w.Add("Assets/Res/Proto/player.sproto", "player", AssetKind.Text, BundleSet.Text(".player {}"));
        }, isPath: false);
        mSet.Install(mWorld);
    }

    public void Dispose()
    {
        StreamManager.tableSource = mPreviousSource;
        mWorld.Dispose();
        mSet.Dispose();
    }

    private T Await<T>(Task<T> task)
    {
        mWorld.FramesUntil(() => task.IsCompleted, 500);
        return task.Result;
    }

    [Fact]
    public void Tables_come_from_the_config_label_and_distribute_tables_by_path()
    {
        var source = new BundleConfigTableSource();
        IList<ConfigTextAsset>? seen = null;
        var tables = Await(source.LoadTextAssetsAsync("config", t => seen = t))!;
        // The callback and the task hand out the same list instance, not two equal lists.
        Assert.Same(tables, seen);
        Assert.Equal(["player", "config"], tables.Select(t => t.name));
        Assert.Equal(7, FlxValue.FromBytes(tables[0].bytes)["1"]["modelId"].AsInt);

        StreamManager.tableSource = source;
        var store = GlobalContext.streamcfgManager;
        // The load returns a task without a value, while Await needs one, so the continuation adds
        // true. That shows only that the load ended; the modelId check below shows that it worked.
        var loaded = Await(store.LoadAllConfigTextAssets().ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously));
        Assert.True(loaded);
        Assert.Equal(7, store.GetFlxValueData("player")["1"]["modelId"].AsInt);
        // No manifest entry exists for this path, so the answer is null and not an exception.
        Assert.Null(Await(source.LoadTextAssetAsync("Config/distributestream/9.bytes")));
    }

    [Fact]
    public void Schema_and_label_texts_come_by_asset_name_in_bundle_order()
    {
        var schemas = Await(new BundleProtoSchemaLoader().LoadTextAssetsAsync("proto"))!;
        // Compared without sorting: common was added before player, and that order has to survive.
        Assert.Equal([new("common", ".common {}"), new KeyValuePair<string, string>("player", ".player {}")], schemas);

        IReadOnlyList<KeyValuePair<string, string>>? texts = null;
        var service = new BundleResourceService();
        var done = service.LoadTextAssetsAsync("proto", t => texts = t);
        mWorld.FramesUntil(() => done.IsCompleted, 500);
        Assert.Equal(schemas, texts);

        // Without the font and character bundles there is nothing to warm.
        service.WarmUpFontTexture();
        mWorld.Frame();
        Assert.False(service.fontTextureWarmedUp);
    }
}
