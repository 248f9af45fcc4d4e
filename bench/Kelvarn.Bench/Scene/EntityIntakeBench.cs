using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Bench.Scene;

/// <summary>
/// Headless: a burst of monster adds as the server sends it (500 a batch) through the area-of-interest intake and
/// the entity registry of the full scene hub, frames stepped until every monster stands. One cold run per size;
/// the time to stand, the frames, the worst frame and the full collections meanwhile are written to the output.
/// </summary>
[Config(typeof(Once))]
public class EntityIntakeBench
{
    // One cold run in this process: the figures are the run's own, and no separate build is waited for.
    private sealed class Once : ManualConfig
    {
        public Once() => AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance));
    }

    [Params(500, 5000)]
    public int Count { get; set; }

    private HeadlessHost? mHost;
    private SceneManager mHub = null!;
    private SpTypeManager mTypes = null!;
    private readonly List<AOIEventProto> mBatches = new();

    [GlobalSetup]
    public void Setup()
    {
        var source = SceneBenchContent.Source();
        mHost = SceneBenchContent.Load(source);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 12f, -14f);
        camera.AddComponent<Camera>();
        GlobalContext.eventDispatcher = EventDispatcher.Instance;
        var flow = FlowManager.Instance;
        GlobalContext.flowManager = flow;
        mHub = SceneManager.Instance;
        mHost.Step();
        mHub.DoLoad();
        mHub.UpdateLevelData(1001, 0);
        flow.isHeroShow = true;
        mTypes = SpTypeManager.Import(LocalServers.SchemaText(Path.Combine(source, "proto")));
        var stream = new SpStream(1 << 12);
        for (var from = 0; from < Count; from += 500)
        {
            var batch = new AOIEventProto();
            for (var i = from; i < Math.Min(Count, from + 500); i++)
            {
                var body = LogicServer.AddMessage(100_000 + i, 2, i % 2 == 0 ? 2101 : 2102, new Vector3(i % 70 - 35, 0f, i / 70));
                stream.ClearBuffer();
                mTypes.Codec.Encode(mTypes.GetType("EntityAdd"), body, stream);
                body.DestroyObj();
                batch.aoiMsgs.Add(new AoiMsgStruct { type = 1, msg = Convert.ToBase64String(stream.Buffer, 0, stream.Position) });
            }
            mBatches.Add(batch);
        }
    }

    [Benchmark]
    public int StandAll()
    {
        var aoi = mHub.mAoiMgr!;
        var entities = mHub.mEntityMgr!;
        var gen2 = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        foreach (var batch in mBatches)
        {
            aoi.AoiEvent(batch);
        }
        var frames = 0;
        var worst = 0d;
        while (entities.sceneIds.Count < Count && frames < 100_000)
        {
            var frame = Stopwatch.StartNew();
            mHost!.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            frames++;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "INTAKE {0} monsters stand in {1:F2} s over {2} frames (worst frame {3:F1} ms), {4} full collections meanwhile",
            entities.sceneIds.Count, seconds, frames, worst, GC.CollectionCount(2) - gen2);
        Console.WriteLine(line);
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "kelvarn-intake.txt"), line + Environment.NewLine);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost?.Dispose();
}
