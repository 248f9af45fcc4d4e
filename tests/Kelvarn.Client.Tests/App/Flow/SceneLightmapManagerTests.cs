/*
 * Checks how lightmaps of several loaded scenes share one array, with a start index kept for each
 * scene. A memory store stands in for the engine's lightmap list, and each test fills it by hand
 * before calling HandleSceneLoaded, because the manager reads the new scene's maps from there.
 * Init comes before the first scene in each test.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

public sealed class SceneLightmapManagerTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly MemoryLightmapStore mStore = new();
    private readonly SceneLightmapManager mManager;

    public SceneLightmapManagerTests()
    {
        mManager = new SceneLightmapManager(mStore);
        foreach (var name in new[] { "first", "second", "plain" })
        {
            SceneLoader.Register(name, _ => { });
        }
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The host is stepped once before the lookup so that the load can complete; the name must be
    /// one registered in the constructor.
    /// </summary>
    private Scene Load(string name)
    {
        SceneLoader.Load(name, LoadSceneMode.Additive);
        mHost.Step();
        return SceneLoader.GetSceneByName(name)!;
    }

    /// <summary>
    /// Names are prefix plus index, so Maps("b", 3) gives b0, b1 and b2 and the array order can be
    /// read from them.
    /// </summary>
    private static LightmapRecord[] Maps(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new LightmapRecord { lightmapColor = new Texture2D(1, 1) { Name = prefix + i } }).ToArray();

    private string[] Names() => mStore.lightmaps.Select(m => m.lightmapColor?.Name ?? "-").ToArray();

    [Fact]
    public void ASceneWithoutLightmapsGetsNoRange()
    {
        mManager.Init();
        var plain = Load("plain");
        mManager.HandleSceneLoaded(plain);
        Assert.False(mManager.IsLightmapLoaded(plain));
        Assert.Equal(-1, mManager.GetSceneLightmapStartIndex(plain));
    }

    [Fact]
    public void TheNewestSceneMovesToTheFrontAndReleasingFixesTheOtherStarts()
    {
        mManager.Init();
        var first = Load("first");
        mStore.lightmaps = Maps("a", 2);
        mManager.HandleSceneLoaded(first);
        Assert.Equal(0, mManager.GetSceneLightmapStartIndex(first));
        Assert.Equal(["a0", "a1"], Names());

        var second = Load("second");
        // The new maps are appended, giving a0 a1 b0 b1 b2. The manager then moves them to the
        // front, so the first scene's start goes from 0 to 3.
        mStore.lightmaps = mStore.lightmaps.Concat(Maps("b", 3)).ToArray();
        mManager.HandleSceneLoaded(second);
        Assert.Equal(["b0", "b1", "b2", "a0", "a1"], Names());
        Assert.Equal(0, mManager.GetSceneLightmapStartIndex(second));
        Assert.Equal(3, mManager.GetSceneLightmapStartIndex(first));

        // Loaded again under the same name: the recorded range is reused and nothing moves.
        mManager.HandleSceneLoaded(second);
        Assert.Equal(["b0", "b1", "b2", "a0", "a1"], Names());

        // Taking out the three maps at the front moves the first scene's start back from 3 to 0,
        // and the textures are unloaded from last to first.
        mManager.UnloadSceneLightmap(second);
        Assert.Equal(["a0", "a1"], Names());
        Assert.Equal(0, mManager.GetSceneLightmapStartIndex(first));
        Assert.False(mManager.IsLightmapLoaded(second));
        Assert.Equal(["b2", "b1", "b0"], mStore.unloaded.Select(t => t.Name));
    }

    [Fact]
    public void AnUnloadNotificationForgetsTheRange()
    {
        mManager.Init();
        var first = Load("first");
        mStore.lightmaps = Maps("a", 1);
        mManager.HandleSceneLoaded(first);
        mManager.HandleSceneUnloaded(first);
        Assert.False(mManager.IsLightmapLoaded(first));
        // Unlike UnloadSceneLightmap, the notification unloads no textures; it only drops the
        // recorded range.
        Assert.Empty(mStore.unloaded);
    }
}
