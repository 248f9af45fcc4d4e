/*
 * Runs the debug case that fills the scene with monsters around the hero, round after round. Start
 * creates and enters the case, and Frame then drives it by hand: the case updates, the world
 * steps, the frame counter rises. The constructor puts the test world's hub into the global
 * context and listens for AI stops; Dispose undoes both. Loops that wait for a state are bounded
 * by mFrame, so a stuck case ends in a failed assertion and not in a hang.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

[Collection("Engine")]
public sealed class AddEntityCaseTests : IDisposable
{
    private readonly EntityWorld w = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the previous hub for
    /// Dispose to put back.
    /// </summary>
    private readonly SceneManager? mHub = GlobalContext.sceneManager;
    private readonly List<(long Id, int WaitFrame)> mStops = new();
    /// <summary>
    /// Kept in a field so that UnRegister receives the same delegate that was registered.
    /// </summary>
    private readonly OneDelegate<long> mOnStop;
    private TestAddEntityCase? mCase;
    private int mFrame;

    public AddEntityCaseTests()
    {
        GlobalContext.sceneManager = w.Hub;
        // The data-change notifier announces each built entity to the scripts and cases.
        w.Hub.AddEvent(MgrEvent.OnDataBind, (OneDelegate<long>)(id => w.Hub.SendEvent(MgrEvent.OnRoleCreate, id)));
        mOnStop = id => mStops.Add((id, mFrame));
        EventDispatcher.Instance.Register(KvEventType.OnStopAI, mOnStop);
        w.Hero(61, Vector3.Zero);
    }

    public void Dispose()
    {
        // Exit comes first, while the test hub is still the global one. The field is null when a
        // test has already left the case itself.
        mCase?.Exit();
        EventDispatcher.Instance.UnRegister(KvEventType.OnStopAI, mOnStop);
        GlobalContext.sceneManager = mHub;
        w.Dispose();
    }

    private TestAddEntityCase Start(params string[] param)
    {
        mCase = (TestAddEntityCase)CaseRegistry.Create("TestAddEntityCase")!;
        mCase.Enter(param);
        return mCase;
    }

    // One frame as the case runner drives it.
    private void Frame()
    {
        mCase!.Update();
        w.Step();
        mFrame++;
    }

    /// <summary>
    /// An id is listed before its entity is built, so a full list does not yet mean that the
    /// monsters exist.
    /// </summary>
    private int Built(TestAddEntityCase c) => c.entities.Count(id => w.Entity(id) != null);

    [Fact]
    public void MonstersStandAroundTheHeroTheirAIIsStoppedOnceAndTheRoundEndsAfterItsWait()
    {
        var hero = SceneHelper.GetHeroData()!;
        var mode = hero.coreData.mode;
        // The first argument is the number of monsters, the second their config row; a last
        // argument of 1 keeps the AI running.
        var c = Start("5", "5503", "2", "0");
        while (c.state != TestAddEntityCase.State.Wait && mFrame < 10)
        {
            Frame();
        }
        Assert.Equal(EntityMode.SINGLE, hero.coreData.mode);
        Assert.Equal(5, c.entities.Count);
        // Copied, because the case's own list holds other ids in the next round.
        var first = c.entities.ToArray();
        while (Built(c) < 5 && mFrame < 60)
        {
            Frame();
        }
        Assert.All(first, id =>
        {
            var entity = Assert.IsType<Kelvarn.Entity.MonsterEntity>(w.Entity(id));
            Assert.InRange(entity.position.x, -10f, 9f);
            Assert.InRange(entity.position.z, -10f, 9f);
            Assert.True(entity.entityData!.coreProp.GetDoubleProp(PropDefine.base_hp) > 0, "a client-only monster got no hit points");
        });

        var waitStart = -1;
        while (c.state == TestAddEntityCase.State.Wait && mFrame < 400)
        {
            if (waitStart < 0 && Built(c) == 5)
            {
                waitStart = mFrame;
            }
            Frame();
        }
        // Comparing the sorted ids also catches a monster stopped twice; the next assertion
        // demands that the stops share one frame.
        Assert.Equal(first.OrderBy(i => i), mStops.Select(s => s.Id).OrderBy(i => i));
        Assert.Single(mStops.Select(s => s.WaitFrame).Distinct());

        // The next round removes the first and makes new ones; stopping removes those too and gives the hero its mode back.
        Frame();
        Frame();
        Assert.All(first, id => Assert.False(w.Hub.IsEntityExist(id) && w.Entity(id)!.isActive, "a removed monster is still in the scene"));
        var second = c.entities.ToArray();
        Assert.Equal(5, second.Length);
        Assert.Empty(second.Intersect(first));
        c.Exit();
        // Cleared so that Dispose does not exit the case a second time.
        mCase = null;
        w.Step(10);
        Assert.All(second, id => Assert.Null(w.Entity(id)));
        Assert.Equal(mode, hero.coreData.mode);
    }

    [Fact]
    public void WithTheAIKeptRunningNoStopIsRaisedAndAMissingRowMakesNothing()
    {
        var c = Start("3", "5503", "2", "1");
        for (var i = 0; i < 150; i++)
        {
            Frame();
        }
        Assert.Empty(mStops);
        c.Exit();

        // With an unknown row the case must still reach Wait, with an empty list.
        var none = Start("3", "987654", "1", "0");
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }
        Assert.Empty(none.entities);
        Assert.Equal(TestAddEntityCase.State.Wait, none.state);
    }
}
