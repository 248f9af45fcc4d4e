using System.Reflection;
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>
/// The scene's shadow switch is handed to the entities only when something could differ, and still every entity
/// holds it: those standing when it flips, those built after, and those a caller switched by hand.
/// </summary>
[Collection("Engine")]
public sealed class ShadowSwitchTests : IDisposable
{
    private static readonly FieldInfo sShutDown = typeof(KvModel).GetField("mIsShutDownShadow", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly EntityWorld w = new();

    public void Dispose() => w.Dispose();

    private bool ShutDown(long id) => (bool)sShutDown.GetValue(w.Entity(id)!.model)!;

    [Fact]
    public void EveryEntityHoldsTheSceneShadowSwitch()
    {
        w.Hero(1, Vector3.Zero);
        w.Monster(9301, new Vector3(1f, 0f, 2f));
        Assert.True(w.Run(() => w.Entity(9301)?.isActive == true), "the monster never stood");
        w.Step(2);
        Assert.False(ShutDown(9301));

        w.Hub.UpdateShadowVisible(false);
        w.Step();
        Assert.True(ShutDown(9301));

        w.Monster(9302, new Vector3(2f, 0f, 2f));
        Assert.True(w.Run(() => w.Entity(9302)?.isActive == true), "the second monster never stood");
        w.Step();
        Assert.True(ShutDown(9302));

        // A hand-set switch is put back by the next loop, as the scene's switch holds.
        w.Entity(9302)!.ShutDownShadow(false);
        w.Step();
        Assert.True(ShutDown(9302));
        w.Hub.mDataMgr!.UpdateShadowVisible(true);
        w.Step();
        Assert.True(ShutDown(9301) && ShutDown(9302));

        w.Hub.UpdateShadowVisible(true);
        w.Step();
        Assert.False(ShutDown(9301) || ShutDown(9302));
    }
}
