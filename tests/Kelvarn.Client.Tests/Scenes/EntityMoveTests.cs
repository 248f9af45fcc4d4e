/*
 * Checks how an entity gets to a point: straight moves through MoveToPoint, drops along an arc
 * through OnTweenPos, and immediate placing. In view, the move is spread over the following steps;
 * out of view, or without a usable speed, the entity ends at its target with no travel. Local
 * supplies the entity in view that most of the tests move.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class EntityMoveTests : IDisposable
{
    private readonly EntityWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A local monster (in view, as local entities are) standing at the point, built and looped once.</summary>
    private BaseEntity Local(Vector3 at)
    {
        // The core data carries id 0 and the hub gives out the real one, so the returned id must
        // be used from here on.
        var id = w.Hub.CreateEntity(w.Core<MonsterCoreData>(0, EntityType.Monster, EntityWorld.Ogre, at));
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true), "the monster never showed");
        return w.Entity(id)!;
    }

    /// <summary>
    /// The target is 5 units away (3, 4, 5), and dividing that by a speed of 0 or -2 gives no
    /// usable duration. The entity must end at the target, and a log line must tell of the speed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void AStraightMoveWithoutSpeedPlacesTheEntityAtItsTarget(float speed)
    {
        var entity = Local(Vector3.Zero);
        entity.entityData!.propertyData.SetProp(PropDefine.base_speed, speed);
        var target = new Vector3(3f, 0f, 4f);

        entity.MoveToPoint(target, true, true);
        entity.OnMoveHandler();
        w.Step(2);

        Assert.Equal(target, entity.position);
        Assert.Contains(w.W.Log.Lines, l => l.Text.Contains("tween move at speed", StringComparison.Ordinal));
    }

    /// <summary>
    /// 2 units at speed 10 take 0.2 s, so the entity is still under way after two steps and has
    /// arrived after eight.
    /// </summary>
    [Fact]
    public void AStraightMoveRunsAtItsSpeedAndEndsAtTheTarget()
    {
        var entity = Local(Vector3.Zero);
        entity.entityData!.propertyData.SetProp(PropDefine.base_speed, 10f);
        var target = new Vector3(0f, 0f, 2f);
        entity.MoveToPoint(target, true, true);
        entity.OnMoveHandler();
        w.Step(2);
        Assert.InRange(entity.position.z, 0.01f, 1.99f);
        w.Step(6);
        Assert.Equal(target, entity.position);
    }

    /// <summary>
    /// The rows put the target 5 below the start, level with it, and 2 above it under an arc of 3.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 3f)]
    public void ADropTweenLandsAtItsTargetWithoutLeavingTheNumbers(float targetHeight, float arc)
    {
        var entity = Local(new Vector3(0f, 0f, 0f));
        var target = new Vector3(2f, targetHeight, 0f);
        entity.OnTweenPos(target, 0.3f, EaseType.Linear, arc);
        for (int i = 0; i < 12; i++)
        {
            w.Step();
            var p = entity.position;
            // Checked in every step, since a NaN or an infinity in mid-flight would not show in
            // the landing position.
            Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z), "position " + p);
        }
        Assert.True(Vector3.Distance(target, entity.position) < 1e-4f, "landed at " + entity.position);

        // The same end point again does nothing, even after the first tween ended.
        entity.SetPosition(Vector3.Zero);
        entity.OnTweenPos(target, 0.3f, EaseType.Linear, arc);
        w.Step(8);
        Assert.Equal(Vector3.Zero, entity.position);
    }

    /// <summary>
    /// No step runs between a call and its check, so the position must change inside the call, even
    /// with a tween duration of 0.5 s.
    /// </summary>
    [Fact]
    public void AnEntityOutOfViewIsPlacedAtOnce()
    {
        w.Monster(8001, new Vector3(200f, 0f, 200f));
        Assert.True(w.Run(() => w.Entity(8001)?.IsModelMotionReady() == true));
        var entity = w.Entity(8001)!;
        Assert.False(entity.inView);
        var target = new Vector3(210f, 0f, 200f);
        entity.MoveToPoint(target, false, false);
        Assert.Equal(target, entity.position);
        entity.OnTweenPos(new Vector3(220f, 0f, 200f), 0.5f, EaseType.Linear, 0f);
        Assert.Equal(new Vector3(220f, 0f, 200f), entity.position);
    }
}
