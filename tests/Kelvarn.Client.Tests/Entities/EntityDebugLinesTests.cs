/*
 * Hands path records to LogHelper.DrawLine and counts the green lines the host's recorder sees
 * after each step. The first record must keep its path drawn, and an empty one for the same entity
 * must let it run out.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>With the debug-lines switch on, entities carry the debug drawing and it draws in the overlay pass.</summary>
[Collection("Engine")]
public sealed class EntityDebugLinesTests
{
    /// <summary>
    /// Without corners the verts array is empty, which is how a path is taken back.
    /// </summary>
    private static SpObject Record(long eid, params (int X, int Y, int Z)[] verts) =>
        SampleProto.Table(("eid", eid), ("verts", SampleProto.Array(verts.Select(v => (object)SampleProto.Table(("x", v.X), ("y", v.Y), ("z", v.Z))).ToArray())));

    [Fact]
    public void WithTheDebugLinesOnAnEntityDrawsTheServersPathForASecondEachTimeAndItGoesASecondAfterTheRecordDoes()
    {
        var factory = EntityMgr.entityFactory;
        EntityMgr.entityFactory = EntityMgr.defaultFactory;
        using var world = new EntityWorld();
        // Switched on before the monster is made, as the debug drawing has to be among its
        // components when they are looked up.
        DebugOverlay.Enabled = true;
        try
        {
            world.Monster(502, Vector3.Zero);
            Assert.True(world.Run(() => world.Entity(502) != null), "the monster was not made");
            var draw = world.Entity(502)!.components.OfType<KvDebugDraw>().Single();
            SceneHelper.hub = world.Hub;
            var host = world.W.Host;
            int Green() => host.Recorder.Lines.Count(l => l.Line.Color == new Color(0f, 1f, 0f, 1f));

            LogHelper.DrawLine(Record(502, (0, 0, 0), (100, 0, 0), (100, 0, 100)));
            Assert.Equal(3, draw.serverPath.Count);
            world.Step();
            // Three corners make two segments, so two lines at least.
            Assert.True(Green() >= 2);
            // Drawn again each second while the record stands: never missing, never piling up.
            for (var i = 0; i < 50; i++)
            {
                world.Step();
                Assert.InRange(Green(), 2, 4);
            }

            LogHelper.DrawLine(Record(502));
            var frames = 0;
            // The limit of 100 frames keeps the loop from running forever if the lines stay.
            while (Green() > 0 && frames < 100)
            {
                world.Step();
                frames++;
            }
            // From 1 to 21 frames pass: the lines last drawn live out what is left of their
            // second.
            Assert.InRange(frames * 0.05f, 0.04f, 1.06f);
            world.Step(5);
            Assert.Equal(0, Green());
        }
        finally
        {
            DebugOverlay.Enabled = false;
            // Runs before the world is disposed, which happens when the method ends.
            EntityMgr.entityFactory = factory;
        }
    }
}
