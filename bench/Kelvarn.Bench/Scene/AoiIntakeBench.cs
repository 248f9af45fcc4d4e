using BenchmarkDotNet.Attributes;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Bench.Scene;

/// <summary>
/// One "aoiEvent" batch of 500 moves and 50 adds from its bytes: the envelope decoded and parsed, its messages
/// queued, then one intake pass (each body decoded and applied). The moves are for 500 entities whose data exist
/// (not built: the move stores the reported position); the adds make 50 new data trees, taken out again after the
/// pass so that every batch adds anew.
/// </summary>
[MemoryDiagnoser]
public class AoiIntakeBench
{
    private const int Moves = 500;
    /// <summary>The adds of the batch; without them the batch shows what the intake itself allocates.</summary>
    [Params(0, 50)]
    public int Adds { get; set; }

    private const long FirstAdd = 10_001;
    private HeadlessHost? mHost;
    private SceneManager mHub = null!;
    private SpTypeManager mTypes = null!;
    private SpType mEnvelopeType = null!;
    private byte[] mBatch = null!;
    private SpStream mIn = null!;
    private readonly AOIEventProtoParser mParser = new();

    [GlobalSetup]
    public void Setup()
    {
        var source = SceneBenchContent.Source();
        mHost = SceneBenchContent.Load(source);
        var flow = FlowManager.Instance;
        GlobalContext.flowManager = flow;
        mHub = SceneManager.Instance;
        mHost.Step();
        mHub.mDataMgr = new DataMgr(mHub);
        mHub.mAoiMgr = new AoiMgr(mHub);
        mHub.UpdateLevelData(1001, 0);
        flow.isHeroShow = true;
        for (long id = 1; id <= Moves; id++)
        {
            var core = new MonsterCoreData { etype = EntityType.Monster, configID = 2101 };
            core.id = id;
            mHub.mDataMgr.CreateEntityData(core);
            mHub.mDataMgr.RegEntityData(id);
        }

        mTypes = SpTypeManager.Import(LocalServers.SchemaText(Path.Combine(source, "proto")));
        mEnvelopeType = mTypes.GetProtocolByName("aoiEvent")!.Request!;
        // As the client's intake registers it: the bodies arrive as bytes, not text.
        mTypes.KeepBytes(AOIEventProtoParser.ENTRY_TYPE, AOIEventProtoParser.BODY_FIELD);
        mBatch = Encode();
        mIn = new SpStream(mBatch.Length + 16);
    }

    private byte[] Encode()
    {
        var cache = SpCache.Instance();
        var list = cache.GetCacheSpObj(1);
        var body = new SpStream(1 << 12);
        void Add(int type, string name, SpObject message)
        {
            body.ClearBuffer();
            mTypes.Codec.Encode(mTypes.GetType(name), message, body);
            message.DestroyObj();
            var entry = cache.GetCacheSpObj(1);
            entry.Insert("type", type);
            entry.Insert("msg", Convert.ToBase64String(body.Buffer, 0, body.Position));
            list.Append(entry);
        }
        for (int i = 0; i < Adds; i++)
        {
            Add(1, "EntityAdd", LogicServer.AddMessage(FirstAdd + i, EntityType.Monster, 2102, new Vector3(i, 0f, 3f)));
        }
        for (long id = 1; id <= Moves; id++)
        {
            Add(3, "EntityMove", LogicServer.MoveMessage(id, new Vector3(id, 0f, 0f), new Vector3(id + 1, 0f, 0f), 2f));
        }
        var envelope = cache.GetCacheSpObj(1);
        envelope.Insert("retcode", 0);
        envelope.Insert("msgList", list);
        var stream = new SpStream(1 << 20);
        mTypes.Codec.Encode(mEnvelopeType, envelope, stream);
        envelope.DestroyObj();
        return stream.Buffer.AsSpan(0, stream.Position).ToArray();
    }

    [Benchmark]
    public int DecodeAndTakeIn()
    {
        mIn.ClearBuffer();
        mIn.Write(mBatch, 0, mBatch.Length);
        mIn.Position = 0;
        var envelope = mTypes.Codec.Decode(mEnvelopeType, mIn)!;
        mParser.Reset();
        mParser.Parse(envelope);
        var aoi = mHub.mAoiMgr!;
        aoi.AoiEvent(mParser.protoObj!);
        mParser.Clean();
        envelope.DestroyObj();
        aoi.DispatchMsg();
        var left = aoi.GetCacheCount();
        for (int i = 0; i < Adds; i++)
        {
            mHub.mDataMgr!.UnregEntityData(FirstAdd + i, false);
        }
        return left;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost?.Dispose();
}
