using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

[Collection("Engine")]
public sealed class SceneCaseTests
{
    // The world rows' scenes, then the sample level's (scene 1 again): the current level 1001 and 1010 stand among them.
    private const string Worlds = """
        { "1001": { "id": 1001, "sceneId": 1 }, "1002": { "id": 1002, "sceneId": 1001 }, "1003": { "id": 1003, "sceneId": 2 },
          "1004": { "id": 1004, "sceneId": 1010 }, "1005": { "id": 1005, "sceneId": 3 } }
        """;

    private static Dictionary<string, string> Tables(int models)
    {
        var rows = Enumerable.Range(1, models).Select(i => i == 1 ? 1 : 8000 + i)
            .Select(id => "\"" + id + "\": { \"modelId\": " + id + ", \"path\": \"Model/Player\", \"modelPrefabName\": \"warrior.glb\" }");
        // The current level's row names scene row 1.
        const string scenes = """{ "1": { "id": 1, "sceneName": "test_01", "scenePath": "Assets/Scene/Levels/test_01.scene", "sceneId": 1001 } }""";
        return new Dictionary<string, string> { ["world"] = Worlds, ["scene"] = scenes, ["model"] = "{ " + string.Join(", ", rows) + " }" };
    }

    /// <summary>A scene change as the flow makes it: the runner's hooks around it.</summary>
    private static void Arrive(CaseHubWorld w)
    {
        w.Cases.DoChangeBefore();
        w.Cases.DoChangeAfter();
    }

    [Fact]
    public void TheSceneWalkSkipsTheCurrentSceneAndSceneTenTenAndHoldsEachSceneOnceTheModelsAreShown()
    {
        using var w = new CaseHubWorld(Tables(2));
        var c = w.Start<TestSceneCase>("");
        Assert.False(c.destoryChangeScene);
        Assert.Equal([1, 1001, 2, 1010, 3], c.sceneList);
        Assert.Contains(w.Log.Lines, l => l.Text == "It's Have 5 scenes ");
        Assert.Contains(w.Log.Lines, l => l.Text == "It's Have 2 models ");

        // Hero, init, four counted waits, the monster, its data, the first model; four waits, the second model.
        w.Frames(2 + 4 + 3 + 4 + 1);
        Assert.Equal(0, c.modelsLeft);
        var monster = c.monsterId;
        Assert.NotEqual(0, monster);
        Assert.Empty(w.Changes("TestSceneCase"));
        // With the models used up the scene is held for 101 counted frames.
        w.Frames(101);
        Assert.Empty(w.Changes("TestSceneCase"));
        w.Frames(1);
        Assert.Equal([1], w.Changes("TestSceneCase"));
        Assert.Contains(w.Log.Lines, l => l.Text == "TestSceneCase ChangeTo 1 , scene left 4 , model left 0");

        Arrive(w);
        Assert.NotNull(w.Cases.curCase);
        Assert.Equal(0, c.monsterId);
        Assert.True(w.W.Run(() => w.W.Entity(monster) == null, 20), "the test monster outlived the scene change");
        // The current level is passed over, then 1010; the case ends with its last request.
        w.Frames(101 + 1);
        Assert.Equal([1, 2], w.Changes("TestSceneCase"));
        Assert.Contains(w.Log.Lines, l => l.Text == "TestSceneCase ChangeTo 2 , scene left 2 , model left 0");
        Arrive(w);
        w.Frames(101 + 1);
        Assert.Equal([1, 2, 3], w.Changes("TestSceneCase"));
        Assert.Null(w.Cases.curCase);
    }

    [Fact]
    public void AtMostAHundredModelsAreShownInOneSceneVisit()
    {
        using var w = new CaseHubWorld(Tables(102));
        var c = w.Start<TestSceneCase>("");
        Assert.True(w.W.Run(() => w.Changes("TestSceneCase").Count > 0, 700), "no scene change was asked for");
        Assert.Equal(2, c.modelsLeft);
        Assert.Contains(w.Log.Lines, l => l.Text == "TestSceneCase ChangeTo 1 , scene left 4 , model left 2");
        Arrive(w);
        Assert.True(w.W.Run(() => c.modelsLeft == 0, 40));
    }
}
