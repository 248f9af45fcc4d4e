/*
 * Records lifecycle hooks in a Trace so that tests can compare their order and frames. AddTo parks
 * the trace and label in static fields, because OnCreated can run inside AddComponent, before the
 * caller has a component to set properties on. The two action properties let a test run its own
 * code during a frame or a destruction.
 */
namespace Kelvarn.Engine.Tests.Core;

/// <summary>Behaviour that writes every hook to a trace.</summary>
internal class Probe : Behaviour
{
    public Trace? Trace { get; set; }

    public string Who { get; set; } = "p";

    /// <summary>Set before adding the component: the trace the creation hook writes to.</summary>
    [ThreadStatic]
    public static Trace? PendingTrace;

    /// <summary>
    /// Kept per thread, so a value set on one thread is not seen on another.
    /// </summary>
    [ThreadStatic]
    public static string? PendingWho;

    public Action? OnFrameAction { get; set; }

    public Action? OnDestroyingAction { get; set; }

    protected override void OnCreated()
    {
        // If a scene build or an inactive object delays creation, the pending values are null
        // again by now and those AddTo set on the component stay.
        Trace ??= PendingTrace;
        Who = PendingWho ?? Who;
        Trace?.Add(Who, "created");
    }

    protected override void OnStarted() => Trace?.Add(Who, "started");

    protected override void OnEnabled() => Trace?.Add(Who, "enabled");

    protected override void OnDisabled() => Trace?.Add(Who, "disabled");

    protected override void OnFixedStep() => Trace?.Add(Who, "fixed");

    protected override void OnFrame()
    {
        Trace?.Add(Who, "frame");
        OnFrameAction?.Invoke();
    }

    protected override void OnLateFrame() => Trace?.Add(Who, "late");

    protected override void OnDestroying()
    {
        Trace?.Add(Who, "destroying");
        OnDestroyingAction?.Invoke();
    }

    public static T AddTo<T>(GameObject go, Trace trace, string who) where T : Probe
    {
        PendingTrace = trace;
        PendingWho = who;
        try
        {
            var p = go.AddComponent<T>();
            p.Trace = trace;
            p.Who = who;
            return p;
        }
        finally
        {
            PendingTrace = null;
            PendingWho = null;
        }
    }
}
