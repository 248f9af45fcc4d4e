using BenchmarkDotNet.Attributes;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Bench.Scene;

/// <summary>
/// The session's logic headless: a frame of the whole client (entity loops, state graphs, names, data, the HUD
/// with one head title over each entity) with N monsters standing in the headless entity world, a tenth of them
/// walking. Main-thread time and bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class EntityFrameBench
{
    [Params(100, 600, 2000, 5000)]
    public int Entities { get; set; }

    private EntityWorld? _world;
    private readonly List<long> _ids = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new EntityWorld(1f / 60f);
        var w = _world;
        // The headless recorder's draw list is the test host's, not the client's: it would allocate every frame.
        w.W.Host.Recorder.RecordDraws = false;
        w.Hero(1, Vector3.Zero);
        for (var i = 0; i < Entities; i++)
        {
            var id = 10_000L + i;
            w.Monster(id, new Vector3(i % 70 - 35f, 0f, i / 70 * 1.2f - 5f), i % 2 == 0 ? EntityWorld.Ogre : EntityWorld.Imp);
            _ids.Add(id);
        }

        var built = w.Run(() => _ids.TrueForAll(id => w.Entity(id)?.isActive == true), 200 + Entities * 2);
        Console.WriteLine("// entities standing: " + _ids.Count(id => w.Entity(id)?.isActive == true) + " of " + Entities + (built ? string.Empty : " (not all)"));
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark]
    public int Frame()
    {
        _frame++;
        var data = _world!.Hub;
        for (var i = _frame % 10; i < _ids.Count; i += 10)
        {
            if (data.GetEntityData(_ids[i]) is { } d)
            {
                var pos = d.GetPosData();
                pos.SetPos(pos.GetPos() + new Vector3(0.001f, 0f, 0f));
            }
        }

        _world.Step();
        return _frame;
    }
}
