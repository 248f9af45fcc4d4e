/*
 * Runs the chunk streaming system in a headless world: box objects are written as scene bytes into
 * a fake asset store, read by LoadSceneConfig, swapped in by ChangeScene and then streamed as the
 * host steps 0.05 s a frame. StreamWorld holds that setup and sets process-wide statics, so a test
 * must dispose it before another world is built. The call order counts: load, change scene, set
 * the load parameters, enable. Some tests fly the camera and watch instances appear, park and go;
 * others write the system's fields by hand and call a single stage.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Config;
using Kelvarn.ContentTool.Chunks;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which these tests rely on because they
/// share singletons and static settings.
/// </summary>
[Collection("Engine")]
public sealed class ChunkStreamingTests
{
    /// <summary>A headless world with the chunk system on fake assets and a camera looking along +z.</summary>
    internal sealed class StreamWorld : IDisposable
    {
        public readonly AppWorld App = new();
        public readonly FakeChunkAssets Assets = new();
        public readonly ChunkSystem Chunks;
        public readonly Camera Camera;
        /// <summary>
        /// Field initialisers run before the constructor body, so this and the next field hold the
        /// values from before the body sets the flag or a test changes the wait. Dispose writes
        /// both back.
        /// </summary>
        private readonly bool mWasNewChunk = GlobalConstant.NEW_SCENE_CHUNK;
        private readonly float mDestroyTime = SceneObjectEx.DestroyTime;

        /// <summary>
        /// The scene goes under config/scene/t.bytes, the path that LoadSceneConfig("t") reads. The
        /// asset source and the file are in place before a test can ask for a load.
        /// </summary>
        public StreamWorld(List<SceneObject> objects, int quality = 2)
        {
            GlobalConstant.NEW_SCENE_CHUNK = true;
            GlobalContext.eventDispatcher = EventDispatcher.Instance;
            ChunkSystem.assets = Assets;
            Assets.Files["config/scene/t.bytes"] = SceneChunkWriter.Write("t", SceneChunkWriter.BuildTree(objects, 8f), objects);
            Camera = new GameObject("Main Camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 3, -8);
            Chunks = ChunkSystem.Instance;
            // The quality and the per-frame limit are set as a pair, the limit taken from the
            // table by the same index. Changing one alone would leave the system working with the
            // limit of another quality.
            Chunks.mQuality = quality;
            Chunks.frameCalcLimit = Chunks.limit[quality];
        }

        /// <summary>
        /// Brings the scene to the streaming state. ChangeScene swaps in what the load prepared, so
        /// the load has to be finished by then; nothing awaits the task, and the assertion catches
        /// one that is still pending.
        /// </summary>
        public void Enter()
        {
            Assert.True(Chunks.LoadSceneConfig("t").IsCompleted);
            Chunks.ChangeScene();
            Chunks.SetChunkLoadParams(Camera.Transform, 10f, 2);
            Chunks.Enabled = true;
        }

        /// <summary>
        /// Moves the camera before each step, so a frame already sees the new position. The whole
        /// way is frames times step: 10 frames of 0.5 are 5 units in 0.5 s. The default step is the
        /// zero vector, which keeps the camera still while time passes.
        /// </summary>
        public void Run(int frames, Vector3 step = default)
        {
            for (var i = 0; i < frames; i++)
            {
                Camera.Transform.Position += step;
                App.Host.Step(0.05f);
            }
        }

        /// <summary>
        /// Needs a swapped-in scene, as sceneObjects is null without one. Single throws on a
        /// missing or a duplicate name, so object names in a test scene must be unique.
        /// </summary>
        public SceneObjectEx Item(string name) => Chunks.sceneObjects!.Single(o => o.objects.name == name);

        /// <summary>
        /// The flag and the wait go back to their saved values, while the asset source is replaced
        /// by a new default one. Clearing persist keeps the parent of preloaded instances from
        /// reaching the next world. The app is disposed last, after the statics no longer point at
        /// this world's fakes.
        /// </summary>
        public void Dispose()
        {
            GlobalConstant.NEW_SCENE_CHUNK = mWasNewChunk;
            SceneObjectEx.DestroyTime = mDestroyTime;
            ChunkSystem.assets = new ResourceChunkAssets();
            ChunkSystem.persist = null;
            App.Dispose();
        }
    }

    /// <summary>The fake assets complete at once, so these loads end inside the call.</summary>
    private static T Completed<T>(Task<T> task)
    {
        // GetResult on an unfinished task would block the test thread, so the check comes first
        // and turns a hang into a failure.
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The extents are half sizes: half = 2 gives a cube of 4 units around the centre. The braces
    /// after lights add one null entry to the list the object already has; they do not assign a new
    /// list.
    /// </summary>
    internal static SceneObject Box(string name, string parent, Vector3 center, float half) => new()
    {
        parent = parent,
        name = name,
        prefab = "Prefab/" + name,
        center = center,
        pos = center,
        extents = new Vector3(half, half, half),
        lights = { null },
    };

    /// <summary>Boxes of 4 units every 20 units along +z, and a mid and a high one near the start.</summary>
    internal static List<SceneObject> Corridor()
    {
        var list = new List<SceneObject>();
        // The end is inclusive, which gives 21 boxes, low0 to low400. A box's index is z / 20, so
        // index 3 is low60; the damaged file test picks its object by that index.
        for (var z = 0; z <= 400; z += 20)
        {
            list.Add(Box("low" + z, "map/low/model", new Vector3(0, 2, z), 2f));
        }

        // Both stand 14 units in front of the starting camera (z = 6 against -8), near enough to
        // load, so their absence at low quality comes from the parent path and not from the
        // distance.
        list.Add(Box("mid", "map/mid", new Vector3(2, 2, 6), 2f));
        list.Add(Box("high", "map/high", new Vector3(-2, 2, 6), 2f));
        return list;
    }

    /// <summary>
    /// Follows one object, low0, through its states: shown, parked, shown again, parked and
    /// released. The wrapper returned by Item stays the same object throughout, so its instance and
    /// isHide can be read after each leg.
    /// </summary>
    [Fact]
    public void AFlightLoadsAheadParksBehindReshowsOnTheWayBackAndReleasesAfterTheWait()
    {
        using var world = new StreamWorld(Corridor());
        world.Enter();
        world.Run(10);
        var start = world.Item("low0");
        Assert.NotNull(start.instance);
        Assert.False(start.isHide);
        Assert.Equal(new Vector3(0, 2, 0), start.instance!.Transform.Position);
        Assert.Null(world.Item("low400").instance);

        // 200 units forward in 4 s: the start leaves the needed square and is parked out of sight.
        world.Run(80, new Vector3(0, 0, 2.5f));
        // The camera started at z = -8 and is now at 192, which puts low200 8 units ahead and low0
        // 192 units behind.
        Assert.NotNull(world.Item("low200").instance);
        Assert.True(start.isHide);
        Assert.Equal(GlobalConstant.InVisiblePosition, start.instance!.Transform.Position);
        // Remembers how many loads there were, so that the check after the way back looks at later
        // ones alone; low0 was loaded once before this point.
        var loads = world.Assets.Loads.Count;

        // Back within 10 s: parked objects come back without a new load.
        world.Run(80, new Vector3(0, 0, -2.5f));
        Assert.False(start.isHide);
        Assert.Equal(new Vector3(0, 2, 0), start.instance!.Transform.Position);
        Assert.DoesNotContain("Prefab/low0", world.Assets.Loads.Skip(loads));
        Assert.True(world.Chunks.stats.reshown > 0);

        // Away for longer than the wait: the parked start is released at the first visit after it, which a
        // standing camera never makes.
        world.Run(80, new Vector3(0, 0, 2.5f));
        Assert.True(start.isHide);
        // 220 frames make 11 s, one more than the wait, and the instance is still there. The 5
        // units moved in the next 10 frames bring the visit that releases it.
        world.Run(220);
        Assert.NotNull(start.instance);
        world.Run(10, new Vector3(0, 0, 0.5f));
        Assert.Null(start.instance);
        Assert.Contains("Prefab/low0", world.Assets.Released);
    }

    /// <summary>
    /// Calls Destroy by hand as the visit, which makes the times exact: 180 frames are 9 s, and 30
    /// more make 10.5 s. The call at 9 s must not restart the wait, or the last one would find just
    /// 1.5 s gone and keep the instance.
    /// </summary>
    [Fact]
    public void AParkedObjectIsKeptAtNineSecondsAndReleasedAfterTen()
    {
        using var world = new StreamWorld(Corridor());
        world.Enter();
        world.Run(10);
        var start = world.Item("low0");
        world.Chunks.Destroy(start, false);
        Assert.True(start.isHide);
        world.App.Host.RunFrames(180, 0.05f);
        world.Chunks.Destroy(start, false);
        Assert.NotNull(start.instance);
        world.App.Host.RunFrames(30, 0.05f);
        world.Chunks.Destroy(start, false);
        Assert.Null(start.instance);
    }

    [Fact]
    public void AtLowQualityMidAndHighObjectsNeverLoadAndDroppingTheQualityReleasesThemAtOnce()
    {
        // This world is closed by its own block because both worlds use the same
        // ChunkSystem.Instance and statics; the second may start only after the first has put them
        // back.
        using (var low = new StreamWorld(Corridor(), quality: 0))
        {
            low.Enter();
            low.Run(10);
            Assert.NotNull(low.Item("low0").instance);
            Assert.DoesNotContain("Prefab/mid", low.Assets.Loads);
            Assert.DoesNotContain("Prefab/high", low.Assets.Loads);
        }

        using var world = new StreamWorld(Corridor());
        world.Enter();
        world.Run(10);
        Assert.NotNull(world.Item("mid").instance);
        Assert.NotNull(world.Item("high").instance);
        // The event carries the new quality, 0. No frame runs before the checks, so the release
        // and the new per-frame limit must happen inside the event call.
        EventDispatcher.Instance.Execute(KvEventType.OnQualityyChange, 0L);
        Assert.Null(world.Item("mid").instance);
        Assert.Null(world.Item("high").instance);
        Assert.NotNull(world.Item("low0").instance);
        Assert.Equal(128, world.Chunks.frameCalcLimit);
        // More frames at the low quality show that streaming does not bring the released objects
        // back.
        world.Run(10);
        Assert.Null(world.Item("mid").instance);
    }

    /// <summary>
    /// One large ratio is enough to load: 0.12 in height alone passes, and so does 0.19 in width
    /// alone. The middle row is below both limits, which puts the height limit between 0.08 and
    /// 0.12 and the width limit between 0.15 and 0.19.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 0f, true)]
    [InlineData(0.08f, 0.15f, false)]
    [InlineData(0f, 0.19f, true)]
    public void AnObjectLoadsOnlyWhenLargeEnoughOnScreen(float height, float width, bool loads)
    {
        using var world = new StreamWorld(Corridor());
        world.Enter();
        var item = world.Item("low400");
        // Type and cull are the same in every row, so the ratios alone decide the result. No frame
        // has run yet, so low400 has no instance from streaming.
        item.type = IntersectResult.In;
        item.cull = int.MaxValue;
        item.ratioHeight = height;
        item.ratioWidth = width;
        Assert.Equal(loads, world.Chunks.Refresh(item));
    }

    /// <summary>
    /// Height 0.06 alone keeps the object, while 0.04 in both parks it. The load test refuses even
    /// 0.08, so a shown object survives at sizes where it would not be loaded, and one near a limit
    /// does not load and park by turns.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0.04f, true)]
    [InlineData(0.06f, 0.01f, false)]
    public void AShownObjectOutOfRangeIsUnloadedOnlyWhenBothRatiosAreSmall(float height, float width, bool parked)
    {
        using var world = new StreamWorld(Corridor());
        world.Enter();
        world.Run(10);
        var item = world.Item("low0");
        // Moves the needed square away from low0, which puts the object out of range while the
        // camera stays where it is.
        world.Chunks.mChunkRectNeedLoad = new ChunkRect(100, 100, 1, 1);
        item.type = IntersectResult.In;
        item.cull = int.MaxValue;
        item.ratioHeight = height;
        item.ratioWidth = width;
        // UnloadObjects is called outside the frame loop, so the stage and the index it goes on
        // from are set first; index 0 makes it start at the first object.
        world.Chunks.state = QueryState.Finished;
        world.Chunks.refreshIndex = 0;
        world.Chunks.UnloadObjects();
        Assert.Equal(parked, item.isHide);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0])]
    [InlineData(null)]
    public void AnUnusableFileRunsTheSceneWithoutStreamedObjectsAndDropsTheOldScene(byte[]? file)
    {
        using var world = new StreamWorld(Corridor());
        world.Enter();
        world.Run(5);
        var old = world.Item("low0").instance;
        Assert.NotNull(old);
        // The null row stores nothing, so the load meets a missing file rather than an empty or a
        // damaged one.
        if (file != null)
        {
            world.Assets.Files["config/scene/bad.bytes"] = file;
        }

        var log = new List<string>();
        void OnLog(string message, string stack, LogType type) => log.Add(message);
        EngineLog.MessageLogged += OnLog;
        try
        {
            // The load gives true even for an unusable file. The failure shows in the log and in
            // persistScene, and ChangeScene then drops the old scene and releases its prefabs.
            Assert.True(Completed(world.Chunks.LoadSceneConfig("bad")));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }

        Assert.Contains(log, l => l.StartsWith("can not load scene chunk:bad", StringComparison.Ordinal));
        Assert.True(world.Chunks.persistScene);
        world.Chunks.ChangeScene();
        Assert.Null(world.Chunks.scene);
        Assert.Null(world.Chunks.sceneObjects);
        Assert.Contains("Prefab/low0", world.Assets.Released);
        // Frames without a scene must run through without an exception.
        world.Run(5);
    }

    [Theory]
    [InlineData(16_000f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void AnObjectBoxBeyondTheLevelOrNotFiniteIsRefusedAsADamagedFile(float half)
    {
        var objects = Corridor();
        // The tree is built while the boxes are still sound, so the bad extents of low60 stand in
        // its object record alone and the reader has to check that record itself.
        var tree = SceneChunkWriter.BuildTree(objects, 8f);
        objects[3].extents = new Vector3(half, 2f, half);
        using var world = new StreamWorld(Corridor());
        world.Assets.Files["config/scene/huge.bytes"] = SceneChunkWriter.Write("huge", tree, objects);
        var log = new List<string>();
        void OnLog(string message, string stack, LogType type) => log.Add(message);
        EngineLog.MessageLogged += OnLog;
        // A huge box can cover a vast number of cells, so time and memory are bounded as well as
        // the result: at most 1 s and 16 MiB (16 << 20 = 16,777,216 bytes). The counter sees this
        // thread only, which is enough because the load ends inside the call.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Assert.True(Completed(world.Chunks.LoadSceneConfig("huge")));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 1);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16L << 20);
        Assert.Contains(log, l => l.StartsWith("can not load scene chunk:huge", StringComparison.Ordinal));
        Assert.True(world.Chunks.persistScene);
        Assert.Null(world.Chunks.preload);
    }

    /// <summary>
    /// Hashes 64 * 64 = 4096 keys and lets at most 96 of them share a value. A plain x ^ z would
    /// give 64 different values here and x + z 127, so both would fail.
    /// </summary>
    [Fact]
    public void ACellKeyHashesBothHalvesSoASquareOfCellsDoesNotCollide()
    {
        var hashes = new HashSet<int>();
        for (var x = 0; x < 64; x++)
        {
            for (var z = 0; z < 64; z++)
            {
                hashes.Add(new SpriteMgr.IntPair(x, z).GetHashCode());
            }
        }

        Assert.InRange(hashes.Count, 4000, 4096);
    }

    /// <summary>
    /// The name becomes part of the file path, so names with a separator are refused. The outcome
    /// is that of an unusable file: true, persistScene set and nothing preloaded.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/x")]
    [InlineData("a/b")]
    public void ASceneNameThatIsNotAPlainNameIsNotLoaded(string name)
    {
        using var world = new StreamWorld(Corridor());
        Assert.True(Completed(world.Chunks.LoadSceneConfig(name)));
        Assert.True(world.Chunks.persistScene);
        Assert.Null(world.Chunks.preload);
    }

    /// <summary>
    /// At 45 degrees the camera stands 10 back and 10 + 1 = 11 up, so 10 is the distance on the
    /// ground. Measured along the line of sight it would give about 7.07 on each axis.
    /// </summary>
    [Fact]
    public void ThePredictedCameraStandsBehindAndAboveTheFocus()
    {
        ChunkSystem.PredictCamera(0, 45, 10, 1, 0, 0, 0, out var position, out var rotation);
        Assert.True((position - new Vector3(0, 11, -10)).Magnitude < 1e-4f, position.ToString());
        var forward = rotation * Vector3.Forward;
        Assert.True((forward - new Vector3(0, -1, 1).Normalized).Magnitude < 1e-4f, forward.ToString());
    }

    [Fact]
    public void ThePreloadInstantiatesOnlyTheLowFloorAndModelObjectsThePredictedCameraSeesLarge()
    {
        // The first two are wanted; each of the others breaks one condition: another parent under
        // low, the mid layer, a place behind the camera, and a distance that makes it too small.
        var objects = new List<SceneObject>
        {
            Box("floor", "map/low/floor", new Vector3(0, 0, 8), 6f),
            Box("model", "map/low/model", new Vector3(0, 2, 10), 3f),
            Box("other", "map/low/deco", new Vector3(1, 2, 10), 3f),
            Box("mid", "map/mid", new Vector3(-1, 2, 10), 3f),
            Box("behind", "map/low/model", new Vector3(0, 2, -60), 3f),
            Box("far", "map/low/model", new Vector3(0, 2, 300), 3f),
        };
        using var world = new StreamWorld(objects);
        // The model's prefab is marked missing, yet the checks below expect it to be requested and
        // to have an instance that is parked and placed like any other.
        world.Assets.Missing.Add("Prefab/model");
        var downloading = new List<long>();
        EventDispatcher.Instance.Register(KvEventType.OnSceneDownloading, (OneDelegate<long>)downloading.Add);
        LoginManager.Instance.playerInfo.mapX = 0;
        LoginManager.Instance.playerInfo.mapZ = 0;
        Assert.True(world.Chunks.LoadSceneConfig("t").IsCompleted);
        // Sorted, because the order of the loads is not part of the promise.
        Assert.Equal(["Prefab/floor", "Prefab/model"], world.Assets.Loads.Order());
        Assert.Equal([0L, 1L], downloading);
        Assert.Null(GameObject.Find("followCamera"));
        var model = world.Chunks.preloadObjects!.Single(o => o.objects.name == "model").instance!;
        // Until the swap, preloaded instances wait under the persist object at the out-of-sight
        // position.
        Assert.Same(ChunkSystem.persist!.Transform, model.Transform.Parent);
        Assert.Equal(GlobalConstant.InVisiblePosition, model.Transform.Position);

        // The swap places the preloaded instances and the next frames start at the load stage.
        world.Chunks.ChangeScene();
        Assert.Equal(QueryState.ObjectSync, world.Chunks.state);
        Assert.Equal(new Vector3(0, 2, 10), model.Transform.Position);
        Assert.Equal(2, world.Chunks.sceneObjects!.Count(o => o.instance != null));

        // The same scene again is not read a second time.
        world.Assets.Loads.Clear();
        // With the files gone, a second read would fail and set persistScene, so false proves that
        // the loaded scene was used.
        world.Assets.Files.Clear();
        Assert.True(Completed(world.Chunks.LoadSceneConfig("t")));
        Assert.False(world.Chunks.persistScene);
    }
}
