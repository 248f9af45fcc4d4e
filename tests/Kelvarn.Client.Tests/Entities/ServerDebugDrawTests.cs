/*
 * Replaces the monster factory so that monsters carry a readable debug drawing, then feeds line
 * and box records through the static log helper. The named monster's stored points are compared
 * with the record's, scaled down by 100.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>The server's debug records reach the debug drawing of the entity they name.</summary>
[Collection("Engine")]
public sealed class ServerDebugDrawTests : IDisposable
{
    private readonly EntityWorld w = new();

    // A monster with the debug drawing a developer build adds.
    private sealed class DrawnMonster : MonsterEntity
    {
        public readonly KvDebugDraw Draw = new();

        public DrawnMonster() => mDebugDraw = Draw;
    }

    /// <summary>
    /// Only monsters are swapped; other types still go through the default factory. This has to be
    /// in place before the monster is created.
    /// </summary>
    public ServerDebugDrawTests() =>
        EntityMgr.entityFactory = type => type == EntityType.Monster ? new DrawnMonster() : EntityMgr.defaultFactory(type);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds a record in the shape of a message: the entity id and an array of integer points.
    /// </summary>
    private static SpObject Record(long eid, params (int X, int Y, int Z)[] verts) =>
        SampleProto.Table(("eid", eid), ("verts", SampleProto.Array(verts.Select(v => (object)SampleProto.Table(("x", v.X), ("y", v.Y), ("z", v.Z))).ToArray())));

    [Fact]
    public void A_line_and_a_box_record_go_to_the_named_entity_and_others_are_ignored()
    {
        w.Monster(501, Vector3.Zero);
        Assert.True(w.Run(() => w.Entity(501) is DrawnMonster), "the monster was not made");
        var monster = (DrawnMonster)w.Entity(501)!;
        SceneHelper.hub = w.Hub;

        LogHelper.DrawLine(Record(501, (0, 0, 0), (100, 0, 250)));
        LogHelper.DrawBox(Record(501, (100, 200, 300)));
        // No entity has id 999, and the next record is null; neither may throw or touch the
        // monster's drawing.
        LogHelper.DrawLine(Record(999, (1, 1, 1)));
        LogHelper.DrawBox(null);

        // Record coordinates are hundredths, so 250 becomes 2.5.
        Assert.Equal([Vector3.Zero, new Vector3(1f, 0f, 2.5f)], monster.Draw.serverPath);
        Assert.Equal([new Vector3(1f, 2f, 3f)], monster.Draw.box);
    }
}
