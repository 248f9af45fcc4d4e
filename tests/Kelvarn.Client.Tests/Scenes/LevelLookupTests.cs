/*
 * Checks how DataMgr turns a level id into a scene record from the sample tables, and how
 * ChunkSystem predicts a camera from that record. Each test loads its own StoreSession first and
 * keeps it open to the end, as the lookups need its rows.
 */
using Kelvarn.Client.Tests.Config.Store;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class LevelLookupTests
{
    private static DataMgr Levels() => new(SceneManager.Instance);

    [Theory]
    [InlineData(1001, "test_01", 40f)]
    [InlineData(1002, "stream_01", 30f)]
    public void ALevelEntersTheSceneItsRowsNameAndCarriesTheSceneRow(int level, string scene, float pitch)
    {
        using var session = new StoreSession(new FolderConfigTableSource(TestContent.Root));
        session.Load();
        var data = Levels();

        Assert.Equal(1, data.UpdateLevelData(level, 0));
        var record = data.sceneData;
        Assert.Equal((level, scene), (record.levelId, record.sceneName));
        Assert.Equal(pitch, record.sceneConfig["cameraParameter"][1].AsFloat);
        // Entering the same level and dungeon again reports 0; a new dungeon alone is enough for
        // 1.
        Assert.Equal(0, data.UpdateLevelData(level, 0));
        Assert.Equal(1, data.UpdateLevelData(level, 77));
        Assert.Equal(77, data.sceneData.dungeonId);
        // With level 1001 already entered the check gives -1, where a fresh manager gives 0 for an
        // enterable level and -2 for one without its rows.
        Assert.Equal(-1, data.CheckSceneData(level, 0));
    }

    [Theory]
    [InlineData(800, 0, -2)]
    [InlineData(987654, 0, -2)]
    [InlineData(1200, 0, -2)]
    [InlineData(5000, 0, -2)]
    [InlineData(1002, 1, 0)]
    public void ALevelWithoutItsRowsIsNotEntered(int level, int updated, int check)
    {
        using var session = new StoreSession(new FolderConfigTableSource(TestContent.Root));
        session.Load();
        var data = Levels();
        Assert.Equal(check, data.CheckSceneData(level, 0));
        Assert.Equal(updated, data.UpdateLevelData(level, 0));
        // A refused level leaves the record at level 0.
        Assert.Equal(updated == 1 ? level : 0, data.sceneData.levelId);
    }

    [Fact]
    public void TheStreamingLevelsRowPredictsACameraBehindAndAboveTheArrival()
    {
        using var session = new StoreSession(new FolderConfigTableSource(TestContent.Root));
        session.Load();
        var data = Levels();
        data.UpdateLevelData(1002, 0);
        ChunkSystem.PredictCamera(data.sceneData.sceneConfig, 10f, 0f, 20f, out var position, out _, out var fov);
        Assert.Equal(60f, fov);
        // At a pitch of 30 degrees a rise of 14 needs 14 / tan 30, about 24.25, of distance, so
        // arrival z 20 puts the camera near z -4.25.
        var back = 14f / MathF.Tan(30f * MathF.PI / 180f);
        Assert.True((position - new Vector3(10f, 15f, 20f - back)).Magnitude < 1e-3f, position.ToString());
    }
}
