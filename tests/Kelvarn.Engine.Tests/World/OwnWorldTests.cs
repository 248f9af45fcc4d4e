/*
 * Checks that operations on an object act in the world it belongs to, not in the world current for
 * the calling code. The test creates objects under a host, then adds a component, toggles
 * activity, starts a routine and destroys an object from a thread with another current world. The
 * host then runs frames, and the trace shows whether the work arrived there.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Engine.Tests.Core;

namespace Kelvarn.Engine.Tests.World;

public class OwnWorldTests
{
    // Code whose current world is another one (here a thread that does not carry the host's) still reaches
    // the world the object lives in: its components get their hooks there and its destroy runs there.
    [Fact]
    public void AnObjectReachesItsOwnWorldFromCodeRunningUnderAnother()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        var go = new GameObject("mine");
        var doomed = new GameObject("doomed");
        Probe? probe = null;
        var foreignWorld = RunElsewhere(() =>
        {
            probe = go.AddComponent<Probe>();
            probe.Trace = trace;
            go.SetActive(false);
            go.SetActive(true);
            probe.StartRoutine(Ticks(trace));
            EngineObject.Destroy(doomed);
            return EngineWorld.Current;
        });
        Assert.NotSame(EngineWorld.Current, foreignWorld);

        // The routine yields once before it records its tick, so a tick needs the host to resume
        // it.
        host.RunFrames(2);

        Assert.Contains(trace.Lines, l => l.EndsWith(":p:frame", StringComparison.Ordinal));
        Assert.Equal(1, trace.Count("routine", "tick"));
        // Uses the engine's overloaded ==, which is true for a destroyed object although the
        // variable still holds a reference.
        Assert.True(doomed == null);
        Assert.True(go != null);
    }

    private static IEnumerator<object?> Ticks(Trace trace)
    {
        yield return null;
        trace.Add("routine", "tick");
    }

    private static T RunElsewhere<T>(Func<T> work)
    {
        T result = default!;
        Exception? failed = null;
        Thread thread;
        // Suppressing the flow keeps the caller's execution context, and with it async-local
        // values, out of the new thread. Start must stay inside this block because the context is
        // captured there.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try
                {
                    result = work();
                }
                catch (Exception e)
                {
                    // An exception left unhandled on a plain thread would end the process, so it
                    // is kept and asserted after the join.
                    failed = e;
                }
            });
            thread.Start();
        }
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(failed);
        return result;
    }
}
