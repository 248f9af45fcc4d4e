using System.Runtime;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>
/// Full collections are held back while a burst of builds waits, and the collector's mode comes back once the
/// last build of every registry is done, also when holds overlap or a registry is cleared with builds waiting.
/// </summary>
[Collection("Engine")]
public sealed class IntakeCollectionsTests : IDisposable
{
    private readonly EntityWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void OverlappingHoldsRestoreTheModeWithTheLastRelease()
    {
        var before = GCSettings.LatencyMode;
        IntakeCollections.Hold();
        IntakeCollections.Hold();
        IntakeCollections.Release();
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        IntakeCollections.Release();
        Assert.Equal(before, GCSettings.LatencyMode);
        IntakeCollections.Release();
        Assert.Equal(before, GCSettings.LatencyMode);
    }

    [Fact]
    public void ABurstOfBuildsHoldsFullCollectionsUntilItsLastBuild()
    {
        var before = GCSettings.LatencyMode;
        w.Hero(1, Vector3.Zero);
        var budget = EntityMgr.INTAKE_BUDGET_MS;
        // No time for more than the one build a loop always makes.
        EntityMgr.INTAKE_BUDGET_MS = 0d;
        try
        {
            for (int i = 0; i < 4; i++)
            {
                w.Monster(9100 + i, new Vector3(i, 0f, 2f));
            }
            w.Step();
            Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
            Assert.True(w.Run(() => w.Entity(9103) != null, 20), "the burst never stood");
            w.Step();
            Assert.Equal(before, GCSettings.LatencyMode);

            w.Monster(9200, new Vector3(0f, 0f, 4f));
            w.Monster(9201, new Vector3(1f, 0f, 4f));
            w.Step();
            Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
            w.Hub.mEntityMgr!.Clear(false, false);
            Assert.Equal(before, GCSettings.LatencyMode);
        }
        finally
        {
            EntityMgr.INTAKE_BUDGET_MS = budget;
        }
    }
}
