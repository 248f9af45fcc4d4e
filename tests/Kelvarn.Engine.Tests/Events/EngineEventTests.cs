/*
 * Checks the order and isolation rules of EngineEvent: an Invoke works on the listeners present
 * when it began, removal takes the latest matching registration, and an exception in one listener
 * is logged while the others still run.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Events;

public class EngineEventTests
{
    [Fact]
    public void ARaiseCallsTheListenersItBeganWithChangesDuringItCountFromTheNext()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var changed = new EngineEvent<int>();
        Action<int> late = v => calls.Add("late" + v);
        Action<int> second = v => calls.Add("second" + v);
        changed.AddListener(v =>
        {
            // During the first raise, second is removed but still called, and late is added but
            // must wait. The second raise adds late again, yet calls it once, because only one
            // registration existed when it began.
            calls.Add("first" + v);
            changed.RemoveListener(second);
            changed.AddListener(late);
        });
        changed.AddListener(second);

        changed.Invoke(1);
        changed.Invoke(2);

        Assert.Equal(["first1", "second1", "first2", "late2"], calls);
    }

    [Fact]
    public void RemovingTakesTheLastRegistrationAndAFailingListenerDoesNotStopTheRest()
    {
        using var host = new HeadlessHost();
        var errors = 0;
        EngineLog.MessageLogged += (_, _, type) => errors += type == LogType.Exception ? 1 : 0;
        var calls = new List<string>();
        var clicked = new EngineEvent();
        Action a = () => calls.Add("a");
        clicked.AddListener(a);
        clicked.AddListener(() => throw new InvalidOperationException("boom"));
        clicked.AddListener(() => calls.Add("b"));
        clicked.AddListener(a);

        clicked.RemoveListener(a);
        // A new lambda equals no registered delegate, so this removal changes nothing.
        clicked.RemoveListener(() => calls.Add("never added"));
        clicked.Invoke();

        // Had the first a been removed, the order would be b, a.
        Assert.Equal(["a", "b"], calls);
        Assert.Equal(1, errors);
        Assert.Equal(3, clicked.ListenerCount);
        clicked.RemoveAllListeners();
        clicked.Invoke();
        Assert.Equal(2, calls.Count);
    }
}
