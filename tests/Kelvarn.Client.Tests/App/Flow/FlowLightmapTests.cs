/*
 * Checks that lightmap indices stay right when scenes come and go. A registered scene appends its
 * lightmaps to the global array and gives its renderers indices there. After a host step the flow
 * manager has reordered the array, and the test compares the array, the indices and the released
 * textures.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class FlowLightmapTests
{
    /// <summary>A scene whose renderers sample the lightmaps it appends to the renderer's array, by their index there.</summary>
    private static void RegisterLitScene(string name, int lightmaps, List<MeshRenderer> renderers)
    {
        SceneLoader.Register(name, _ =>
        {
            // The scene's range begins where the array ends at load time. With two lightmaps
            // present, a scene of three gets indices 2, 3 and 4.
            var start = LightmapSettings.Lightmaps.Length;
            var added = Enumerable.Range(0, lightmaps).Select(i => new LightmapData { LightmapColor = new Texture2D(1, 1) { Name = name + i } });
            LightmapSettings.Lightmaps = LightmapSettings.Lightmaps.Concat(added).ToArray();
            for (var i = 0; i < lightmaps; i++)
            {
                var renderer = new GameObject(name + "_r" + i).AddComponent<MeshRenderer>();
                renderer.LightmapIndex = start + i;
                renderers.Add(renderer);
            }
        });
    }

    private static string[] Names() => LightmapSettings.Lightmaps.Select(m => m.LightmapColor?.Name ?? "-").ToArray();

    [Fact]
    public void TheFlowManagerRenumbersRenderersAgainstTheRenderersLightmapArray()
    {
        using var fx = new AppFixture();
        FlowManager.ResetSeams();
        // The flow manager is reached through the global context, so the context is set up before
        // a scene loads.
        GlobalContext.Init(GlobalContext.ContextType.Start);
        var first = new List<MeshRenderer>();
        var second = new List<MeshRenderer>();
        RegisterLitScene("lit_first", 2, first);
        RegisterLitScene("lit_second", 3, second);

        SceneLoader.Load("lit_first", LoadSceneMode.Single);
        fx.Host.Step();

        // The first scene's range starts at 0: nothing moves and every renderer keeps its lightmap.
        Assert.Equal(["lit_first0", "lit_first1"], Names());
        Assert.Equal([0, 1], first.Select(r => r.LightmapIndex));

        // The textures are kept here because the array no longer holds them after the second load,
        // and their release is checked below.
        var firstMaps = LightmapSettings.Lightmaps.Select(m => m.LightmapColor!).ToArray();
        SceneLoader.Load("lit_second", LoadSceneMode.Additive);
        fx.Host.Step();

        // The newer scene's range moves to the front; the older, no longer needed, is released.
        Assert.Equal(["lit_second0", "lit_second1", "lit_second2"], Names());
        // The second scene loaded with indices 2 to 4. Its range moved to the front, so each
        // renderer must have been lowered by 2.
        Assert.Equal([0, 1, 2], second.Select(r => r.LightmapIndex));
        Assert.All(firstMaps, t => Assert.False(EngineObject.IsAlive(t)));
        var manager = GlobalContext.flowManager!.lightmapManager;
        Assert.Equal(0, manager.GetSceneLightmapStartIndex(SceneLoader.GetSceneByName("lit_second")!));
        Assert.False(manager.IsLightmapLoaded(SceneLoader.GetSceneByName("lit_first")!));
    }
}
