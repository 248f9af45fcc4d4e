using BenchmarkDotNet.Attributes;
using Kelvarn.Config;
using Kelvarn.ContentTool.Chunks;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Scene;

/// <summary>
/// The chunk streamer over the sample streaming level (3 000 objects): one frame of the flight once every object
/// on the path has been loaded (parked objects never expire here, so a warm frame starts no load), and the frames
/// the budgeted passes take to settle after the camera jumps.
/// </summary>
[MemoryDiagnoser]
public class ChunkStreamBench
{
    private const float Dt = 1f / 60f;
    private const float Speed = 24f;
    private HeadlessHost? mHost;
    private ChunkSystem? mChunks;
    private Transform? mCamera;
    private float mDirection = 1f;
    private float mDestroyTime;
    private bool mWasNewChunk;
    private bool mJumpFar;

    [Params(0, 2)]
    public int Quality { get; set; }

    /// <summary>Instances without components, made and destroyed at once.</summary>
    private sealed class InstantAssets(byte[] file) : IChunkAssets
    {
        public Task<byte[]?> LoadBytes(string assetPath) => Task.FromResult<byte[]?>(file);

        public void ReleaseAsset(string assetPath)
        {
        }

        public Task<GameObject?> Instantiate(string assetName, Vector3 position, Quaternion rotation) =>
            Task.FromResult<GameObject?>(new GameObject(assetName));

        public void ReleaseInstance(GameObject instance) => EngineObject.Destroy(instance);

        public bool IsMissing(string assetPath) => false;
    }

    private static string LevelDescription()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "source", "SceneChunks", "stream_01.json");
            if (File.Exists(file))
            {
                return file;
            }
        }

        throw new FileNotFoundException("content/source/SceneChunks/stream_01.json not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        mWasNewChunk = GlobalConstant.NEW_SCENE_CHUNK;
        mDestroyTime = SceneObjectEx.DestroyTime;
        GlobalConstant.NEW_SCENE_CHUNK = true;
        SceneObjectEx.DestroyTime = float.MaxValue;
        mHost = new HeadlessHost();
        var (scene, minsize, objects) = ChunkLevelLayout.Read(LevelDescription());
        ChunkSystem.assets = new InstantAssets(SceneChunkWriter.Write(scene, SceneChunkWriter.BuildTree(objects, minsize), objects));
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        mCamera = camera.Transform;
        mCamera.SetPositionAndRotation(new Vector3(0, 12, -200), Quaternion.Euler(18, 0, 0));
        mChunks = ChunkSystem.Instance;
        mChunks.OnQualityyChange(Quality);
        if (!mChunks.LoadSceneConfig(scene).IsCompleted)
        {
            throw new InvalidOperationException("the chunk file did not load at once");
        }

        mChunks.ChangeScene();
        mChunks.SetChunkLoadParams(mCamera, 10f, 2);
        mChunks.Enabled = true;
        // Two laps: every object the path passes has been loaded and is shown or parked.
        for (var i = 0; i < 4 * (int)(400f / (Speed * Dt)); i++)
        {
            FlightFrame();
        }

        mChunks.stats.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// chunk stream quality " + Quality + ": loads started in the measured frames " + mChunks!.stats.loadsStarted
            + ", settle frames after a 300-unit jump " + SettleAfterJump());
        mHost?.Dispose();
        ChunkSystem.assets = new ResourceChunkAssets();
        SceneObjectEx.DestroyTime = mDestroyTime;
        GlobalConstant.NEW_SCENE_CHUNK = mWasNewChunk;
    }

    /// <summary>One frame of the flight along z between -200 and 200 and back.</summary>
    [Benchmark]
    public void FlightFrame()
    {
        var p = mCamera!.Position;
        if ((p.z >= 200f && mDirection > 0f) || (p.z <= -200f && mDirection < 0f))
        {
            mDirection = -mDirection;
        }

        mCamera.SetPositionAndRotation(p + new Vector3(0, 0, mDirection * Speed * Dt), Quaternion.Euler(18, mDirection > 0 ? 0 : 180, 0));
        mHost!.Step(Dt);
    }

    /// <summary>The same frame with the streamer switched off: the engine's own share of the flight frame.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutStreaming()
    {
        mChunks!.Enabled = false;
        mHost!.Step(Dt);
        mChunks.Enabled = true;
    }

    /// <summary>A jump of the camera across the level, then frames until the passes have gone round once.</summary>
    [Benchmark]
    public int JumpAndSettle() => SettleAfterJump();

    private int SettleAfterJump()
    {
        mJumpFar = !mJumpFar;
        mCamera!.SetPositionAndRotation(new Vector3(mJumpFar ? 150 : -150, 12, mJumpFar ? 150 : -150), Quaternion.Euler(18, mJumpFar ? 225 : 45, 0));
        var chunks = mChunks!;
        var frames = 0;
        var started = false;
        while (frames < 10_000)
        {
            mHost!.Step(Dt);
            frames++;
            started |= chunks.state != QueryState.Finished;
            if (started && chunks.state == QueryState.Finished && chunks.refreshIndex >= chunks.sceneObjects!.Length
                && chunks.mSceneGOLoadList.Count == 0)
            {
                return frames;
            }
        }

        return frames;
    }
}
