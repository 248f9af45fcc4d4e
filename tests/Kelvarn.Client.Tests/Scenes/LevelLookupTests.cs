using Kelvarn.Client.Tests.Config.Store;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class LevelLookupTests
{
    [Theory]
    [InlineData(1001, "test_01", 15f)]
    [InlineData(1002, "stream_01", 30f)]
    [InlineData(800, "test_01", 0f)]
    [InlineData(1999, "test_01", 0f)]
    public void ALevelEntersTheSceneItsRowsNameAndCarriesTheSceneRow(int level, string scene, float pitch)
    {
        using var session = new StoreSession(new FolderConfigTableSource(TestContent.Root));
        session.Load();
        var hub = new LocalSceneHub();

        Assert.True(hub.UpdateLevelData(level, 0));
        var data = hub.GetSceneData();
        Assert.Equal(scene, data.sceneName);
        Assert.Equal(pitch, data.sceneConfig["cameraParameter"].AsVector.Length > 1 ? data.sceneConfig["cameraParameter"][1].AsFloat : 0f);
        Assert.False(hub.UpdateLevelData(level, 0));
    }

    [Fact]
    public void TheStreamingLevelsRowPredictsACameraBehindAndAboveTheArrival()
    {
        using var session = new StoreSession(new FolderConfigTableSource(TestContent.Root));
        session.Load();
        var hub = new LocalSceneHub();
        hub.UpdateLevelData(1002, 0);
        ChunkSystem.PredictCamera(hub.GetSceneData().sceneConfig, 10f, 0f, 20f, out var position, out _, out var fov);
        Assert.Equal(60f, fov);
        var back = 14f / MathF.Tan(30f * MathF.PI / 180f);
        Assert.True((position - new Vector3(10f, 15f, 20f - back)).Magnitude < 1e-3f, position.ToString());
    }
}
