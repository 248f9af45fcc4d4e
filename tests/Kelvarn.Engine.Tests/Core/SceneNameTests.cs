/*
 * Loads a scene under four forms of key and checks that its name drops folders and a .scene ending
 * but keeps other dots, as in v1.2, while Path stays the full key.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public sealed class SceneNameTests
{
    [Theory]
    [InlineData("loading", "loading")]
    [InlineData("Assets/Scene/Levels/test_01.scene", "test_01")]
    [InlineData("Levels/role.create.scene", "role.create")]
    [InlineData("v1.2", "v1.2")]
    public void AScenesNameIsItsFileNameAndItsPathWhatItWasLoadedBy(string key, string name)
    {
        using var host = new HeadlessHost();
        SceneLoader.Register(key, _ => { });

        SceneLoader.Load(key);
        // The load is carried out in this step, so the lookup has to follow it.
        host.Step();

        var scene = SceneLoader.GetSceneByName(name);
        Assert.NotNull(scene);
        Assert.Equal(key, scene!.Path);
        Assert.Same(scene, SceneLoader.ActiveScene);
    }
}
