using Kelvarn.Client.Tests.App;
using Kelvarn.Config;
using Kelvarn.Client.Tests.Config.Store;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

[Collection("Engine")]
public sealed class TimingAndWalkCaseTests
{
    private const string Effects = """
        { "101": { "effectId": 101, "modelId": 3001 }, "102": { "effectId": 102, "modelId": 3002 }, "103": { "effectId": 103, "modelId": 9999 } }
        """;

    private const string Models = """
        { "3001": { "modelId": 3001, "path": "Effects", "modelPrefabName": "slash.prefab" },
          "3002": { "modelId": 3002, "path": "Effects", "modelPrefabName": "spark.prefab" },
          "2001": { "modelId": 2001, "path": "Model/monster", "modelPrefabName": "wolf" } }
        """;

    /// <summary>A scene with the hero at the origin whose effects carry 3 particle systems, 1 animation and 2 trails.</summary>
    private sealed class FakeScene : ICaseScene
    {
        public readonly List<int> Changes = new();
        public readonly List<int> Played = new();
        public GameObject? Template;
        private long mNext;
        private readonly Dictionary<long, GameObject> mShown = new();

        public bool TryGetHeroPosition(out Vector3 position)
        {
            position = Vector3.Zero;
            return true;
        }

        public long PlaySceneEffect(int effectId, Vector3 position)
        {
            Played.Add(effectId);
            var go = new GameObject("fx" + effectId);
            for (var i = 0; i < 3; i++)
            {
                new GameObject("ps").AddComponent<ParticleSystem>().Transform.SetParent(go.Transform, false);
            }
            go.AddComponent<Animation>();
            for (var i = 0; i < 2; i++)
            {
                new GameObject("trail").AddComponent<TrailRenderer>().Transform.SetParent(go.Transform, false);
            }
            mShown[++mNext] = go;
            return mNext;
        }

        public GameObject? GetSceneEffectObject(long objectId) => mShown.GetValueOrDefault(objectId);

        // Removed effects stay hidden until released, as in the scene.
        public void RemoveSceneEffect(long objectId) => mShown[objectId].SetActive(false);

        public Task<GameObject?> LoadModelAsync(string path) => Task.FromResult(Template);

        public void ChangeScene(int sceneId) => Changes.Add(sceneId);

        public int GetCurrentLevelId() => 0;
    }

    private sealed class CaseWorld : IDisposable
    {
        public readonly TableFolder Tables = new();
        public readonly StoreSession Store;
        public readonly FakeScene Scene = new();
        public readonly CaseManager Cases;
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "kv-timing-" + Guid.NewGuid().ToString("N"));
        private readonly ICaseScene mPrevious = CaseScene.current;

        public CaseWorld(string? monsters = null, string? worlds = null, string? levels = null)
        {
            Tables.Json("effect", Effects).Json("model", Models);
            if (monsters != null)
            {
                Tables.Json("monster", monsters);
            }
            if (worlds != null)
            {
                Tables.Json("world", worlds);
            }
            if (levels != null)
            {
                Tables.Json("level", levels);
            }
            Store = new StoreSession(new FolderConfigTableSource(Tables.Root));
            GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
            Store.Load();
            CaseScene.current = Scene;
            CaseFiles.folderOverride = () => Folder;
            Cases = CaseManager.Instance;
            GlobalContext.caseManager = Cases;
            Store.Host.Step(0.04f);
        }

        public string[] Csv(string name) => File.ReadAllLines(Directory.GetFiles(Folder, "*_" + name).Single());

        public void Frames(int count) => Store.Host.RunFrames(count, 0.04f);

        public void Dispose()
        {
            Cases.Stop(true);
            GlobalContext.caseManager = null;
            CaseScene.current = mPrevious;
            CaseFiles.folderOverride = null;
            Store.Dispose();
            Tables.Dispose();
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, true);
            }
        }
    }

    [Fact]
    public void TheEffectCaseWritesOneScoredLinePerEffectRowAndEnds()
    {
        using var w = new CaseWorld();
        KvLuaHelper.RunCase("TestEffectCase", "4|5|0");
        // Hero frame, init frame, then per effect one create, 151 timed and one removal frame.
        w.Frames(2 + 3 * 153 + 2);
        Assert.Null(w.Cases.curCase);
        // 40 ms a frame over 151 frames divided by 150, less 33: 7. Score: 3 + 2 * (1 + 0) + 3 * 2 + 7.
        // The row without a model keeps the path of the one before.
        Assert.Equal(
            ["Path,ParticleSystems,Animations,Animators,TrailRenderers,Time(ms),DarwCall,Score",
             "Effects/slash.prefab,3,1,0,2,7,0,18",
             "Effects/spark.prefab,3,1,0,2,7,0,18",
             "Effects/spark.prefab,3,1,0,2,7,0,18"],
            w.Csv("effect.csv"));
        Assert.Equal(12, w.Scene.Played.Count);
    }

    [Fact]
    public void OneEffectIdIsTimedAgainAndAgainUntilStopped()
    {
        using var w = new CaseWorld();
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
        using var w = new CaseWorld();
        w.Cases.Run("TestEffectCase", "1|0|101");
        // Create, one timed frame (the count passes 0 at once), removal: 40 ms divided by 1, less 33.
        w.Frames(2 + 3);
        var line = w.Csv("effect.csv")[1].Split(',');
        Assert.Equal("7", line[5]);
        Assert.Equal(0, RenderTiming.TimeMs(0, 0) + 33);
    }

    [Theory]
    [InlineData("2|1|777|Kelvarn/Lit")]
    [InlineData("2|1|1|")]
    [InlineData("2|1|1|No/Such/Shader")]
    public void AShaderCaseWithNothingToTimeWritesOnlyItsHeaderAndEnds(string param)
    {
        using var w = new CaseWorld(monsters: """{ "1": { "configId": 1, "modelId": 2001 } }""");
        w.Scene.Template = new GameObject("wolf");
        w.Cases.Run("TestShaderCase", param);
        w.Frames(4);
        Assert.Null(w.Cases.curCase);
        Assert.Equal(["Path,PassCount,Time(ms),DarwCall,Score"], w.Csv("shader.csv"));
    }

    [Fact]
    public void AShaderCaseWhoseTemplateDoesNotLoadWritesOnlyItsHeader()
    {
        using var w = new CaseWorld(monsters: """{ "1": { "configId": 1, "modelId": 2001 } }""");
        w.Cases.Run("TestShaderCase", "2|1|1|Kelvarn/Lit");
        w.Frames(4);
        Assert.Null(w.Cases.curCase);
        Assert.Single(w.Csv("shader.csv"));
    }

    [Fact]
    public void TheShaderCaseTimesItsShaderOnTheTaggedMeshesOfTheCopies()
    {
        using var w = new CaseWorld(monsters: """{ "1": { "configId": 1, "modelId": 2001 } }""");
        Tags.Define(Kelvarn.Com.KvMaterial.RENDER_TAG);
        var template = new GameObject("wolf");
        var mesh = new GameObject("body") { Tag = Kelvarn.Com.KvMaterial.RENDER_TAG };
        mesh.Transform.SetParent(template.Transform, false);
        mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kelvarn/Unlit/Texture")!);
        w.Scene.Template = template;
        w.Cases.Run("TestShaderCase", "3|1|1|Kelvarn/Lit");
        w.Frames(2 + 1 + 31 + 1 + 1);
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
        using var w = new CaseWorld();
        w.Cases.Run("TestSwitchScene", "10|1001|1002");
        Assert.False(w.Cases.curCase!.destoryChangeScene);
        // Hero frame, init frame, then 301 counted frames before each change.
        w.Frames(2 + 301);
        Assert.Empty(w.Scene.Changes);
        w.Frames(1);
        Assert.Equal([1001], w.Scene.Changes);
        w.Cases.DoChangeBefore();
        w.Cases.DoChangeAfter();
        w.Frames(301);
        Assert.Equal([1001], w.Scene.Changes);
        w.Frames(1);
        w.Frames(302);
        Assert.Equal([1001, 1002, 1001], w.Scene.Changes);
        Assert.NotNull(w.Cases.curCase);
    }

    [Fact]
    public void WithoutGivenScenesEveryDistinctTableSceneIsVisitedOnceAndTheCaseEnds()
    {
        using var w = new CaseWorld(
            worlds: """{ "1001": { "id": 1001, "sceneId": 1 }, "1002": { "id": 1002, "sceneId": 2 } }""",
            levels: """{ "5": { "id": 5, "sceneId": 2 }, "6": { "id": 6, "sceneId": 7 } }""");
        w.Cases.Run("TestSwitchScene", "0|0|0");
        w.Frames(2 + 3 * 2);
        Assert.Equal([1, 2, 7], w.Scene.Changes);
        Assert.Null(w.Cases.curCase);
    }
}
