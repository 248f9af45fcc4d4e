using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

[Collection("Engine")]
public sealed class TimingAndWalkCaseTests
{
    // Two effects with models, one whose model has no row.
    private static readonly Dictionary<string, string> Effects = new()
    {
        ["effect"] = """
            { "101": { "effectId": 101, "modelId": 3003 }, "102": { "effectId": 102, "modelId": 3002, "duration": 0.2 }, "103": { "effectId": 103, "modelId": 9999 } }
            """,
    };

    /// <summary>The case world whose two effect models carry 3 particle systems, 1 animation and 2 trails.</summary>
    private static CaseHubWorld EffectWorld()
    {
        var w = new CaseHubWorld(Effects);
        foreach (var path in new[] { "Effects/skill_slash.prefab", "Effects/hit_spark.prefab" })
        {
            var go = new GameObject(Path.GetFileNameWithoutExtension(path));
            for (var i = 0; i < 3; i++)
            {
                new GameObject("ps").AddComponent<ParticleSystem>().Transform.SetParent(go.Transform, false);
            }
            go.AddComponent<Animation>();
            for (var i = 0; i < 2; i++)
            {
                new GameObject("trail").AddComponent<TrailRenderer>().Transform.SetParent(go.Transform, false);
            }
            w.W.W.Loader.Add(path, go);
        }
        return w;
    }

    [Fact]
    public void TheEffectCaseWritesOneScoredLinePerEffectRowAndEnds()
    {
        using var w = EffectWorld();
        KvLuaHelper.RunCase("TestEffectCase", "4|5|0");
        // Hero frame, init frame, then per effect one create, 151 timed and one removal frame.
        w.Frames(2 + 3 * 153 + 1);
        Assert.Null(w.Cases.curCase);
        // 40 ms a frame over 151 frames divided by 150, less 33: 7. Score: 3 + 2 * (1 + 0) + 3 * 2 + 7.
        // The second effect ends by itself long before its removal and still has its line; the row whose model has
        // no row plays nothing, so it has none.
        Assert.Equal(
            ["Path,ParticleSystems,Animations,Animators,TrailRenderers,Time(ms),DarwCall,Score",
             "Effects/skill_slash.prefab,3,1,0,2,7,0,18",
             "Effects/hit_spark.prefab,3,1,0,2,7,0,18"],
            w.Csv("effect.csv"));
    }

    [Fact]
    public void TheEffectsPlayInTheSceneAroundTheHeroAndAreGoneAfterTheirItem()
    {
        using var w = EffectWorld();
        w.Cases.Run("TestEffectCase", "5|1|102");
        w.Frames(3);
        var live = w.W.Hub.mEffectMgr!.effectList!.effects.Where(e => e.IsPlaying()).ToList();
        Assert.Equal(5, live.Count);
        Assert.All(live, e =>
        {
            Assert.InRange(e.transform!.Position.x, -10f, 9f);
            Assert.InRange(e.transform!.Position.z, -10f, 9f);
        });
        // 31 timed frames, the removal frame, and the loop that retires the stopped effects.
        w.Frames(31 + 2);
        Assert.DoesNotContain(w.W.Hub.mEffectMgr!.effectList!.effects, e => live.Contains(e));
        Assert.Equal(2, w.Csv("effect.csv").Length);
    }

    [Fact]
    public void OneEffectIdIsTimedAgainAndAgainUntilStopped()
    {
        using var w = EffectWorld();
        w.Cases.Run("TestEffectCase", "1|5|102");
        w.Frames(2 + 2 * 153);
        Assert.NotNull(w.Cases.curCase);
        Assert.Equal(3, w.Csv("effect.csv").Length);
        KvLuaHelper.StopCase();
        Assert.Null(w.Cases.curCase);
    }

    [Fact]
    public void AWaitOfZeroSecondsDividesByOne()
    {
        using var w = EffectWorld();
        w.Cases.Run("TestEffectCase", "1|0|101");
        // Create, one timed frame (the count passes 0 at once), removal: 40 ms divided by 1, less 33.
        w.Frames(2 + 3);
        var line = w.Csv("effect.csv")[1].Split(',');
        Assert.Equal("7", line[5]);
        Assert.Equal(0, RenderTiming.TimeMs(0, 0) + 33);
    }

    [Theory]
    [InlineData("2|1|777|Kelvarn/Lit")]
    [InlineData("2|1|2101|")]
    [InlineData("2|1|2101|No/Such/Shader")]
    [InlineData("2|1|2001|Kelvarn/Lit")]
    public void AShaderCaseWithNothingToTimeWritesOnlyItsHeaderAndEnds(string param)
    {
        // Monster 2001's model is not among the loader's, so it does not load.
        using var w = new CaseHubWorld();
        w.Cases.Run("TestShaderCase", param);
        w.Frames(6);
        Assert.Null(w.Cases.curCase);
        Assert.Equal(["Path,PassCount,Time(ms),DarwCall,Score"], w.Csv("shader.csv"));
    }

    [Fact]
    public void TheShaderCaseTimesItsShaderOnTheTaggedMeshesOfTheCopies()
    {
        using var w = new CaseHubWorld();
        Tags.Define(Kelvarn.Com.KvMaterial.RENDER_TAG);
        var template = new GameObject("ogre");
        var mesh = new GameObject("body") { Tag = Kelvarn.Com.KvMaterial.RENDER_TAG };
        mesh.Transform.SetParent(template.Transform, false);
        mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kelvarn/Unlit/Texture")!);
        w.W.W.Loader.Add("Model/monster/ogre.glb", template);
        w.Cases.Run("TestShaderCase", "3|1|2101|Kelvarn/Lit");
        var init = 0;
        while (w.Cases.curCase is TestShaderCase c && c.state != RenderTimingCase.State.Wait && init < 20)
        {
            w.Frames(1);
            init++;
        }
        w.Frames(31 + 1 + 1);
        Assert.Null(w.Cases.curCase);
        var lines = w.Csv("shader.csv");
        Assert.Equal(2, lines.Length);
        var passes = Shader.Find("Kelvarn/Lit")!.PassCount;
        // 40 ms over 31 frames / 30 less 33 is 8.
        Assert.Equal("Kelvarn/Lit," + passes + ",8,0," + (5 * passes + 8), lines[1]);
    }

    [Fact]
    public void TwoGivenScenesAlternateEveryIntervalAndSurviveTheChanges()
    {
        using var w = new CaseHubWorld();
        w.Cases.Run("TestSwitchScene", "10|1001|1002");
        Assert.False(w.Cases.curCase!.destoryChangeScene);
        // Hero frame, init frame, then 301 counted frames before each change.
        w.Frames(2 + 301);
        Assert.Empty(w.Changes("TestSwitchScene"));
        w.Frames(1);
        Assert.Equal([1001], w.Changes("TestSwitchScene"));
        w.Cases.DoChangeBefore();
        w.Cases.DoChangeAfter();
        w.Frames(301);
        Assert.Equal([1001], w.Changes("TestSwitchScene"));
        w.Frames(1);
        w.Frames(302);
        Assert.Equal([1001, 1002, 1001], w.Changes("TestSwitchScene"));
        Assert.NotNull(w.Cases.curCase);
    }

    [Fact]
    public void WithoutGivenScenesEveryDistinctTableSceneIsVisitedOnceAndTheCaseEnds()
    {
        using var w = new CaseHubWorld(new Dictionary<string, string>
        {
            ["world"] = """{ "1001": { "id": 1001, "sceneId": 1 }, "1002": { "id": 1002, "sceneId": 2 } }""",
            ["level"] = """{ "5": { "id": 5, "sceneId": 2 }, "6": { "id": 6, "sceneId": 7 } }""",
        });
        w.Cases.Run("TestSwitchScene", "0|0|0");
        w.Frames(2 + 3 * 2);
        Assert.Equal([1, 2, 7], w.Changes("TestSwitchScene"));
        Assert.Null(w.Cases.curCase);
    }
}
