using System.Collections.Concurrent;

namespace Kelvarn.Engine;

/// <summary>
/// All state of the engine: objects, scenes, clocks, routines, timed calls, operations and queues.
/// One world exists at a time; a host creates a fresh one and drops it on dispose.
/// </summary>
internal sealed partial class EngineWorld
{
    private static readonly object s_gate = new();
    private static EngineWorld? s_current;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _snapshot = new();
    private long _nextCreationOrder;
    private int _creationSuspended;
    private List<Behaviour>? _deferredCreation;

    private EngineWorld()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(this);
        PersistentScene = new Scene("Persistent", isPersistentSet: true) { IsLoaded = true };
        ActiveScene = new Scene("Default") { IsLoaded = true };
        LoadedScenes.Add(ActiveScene);
    }

    /// <summary>The world; created on first use.</summary>
    public static EngineWorld Current
    {
        get
        {
            var world = Volatile.Read(ref s_current);
            if (world is not null)
            {
                return world;
            }
            lock (s_gate)
            {
                return s_current ??= new EngineWorld();
            }
        }
    }

    /// <summary>The world if one exists, without creating it.</summary>
    public static EngineWorld? CurrentOrNull => Volatile.Read(ref s_current);

    /// <summary>Drops the world; the next use creates a clean one.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            var old = s_current;
            s_current = null;
            old?.Context.Clear();
        }
    }

    /// <summary>
    /// Starts a clean world owned by a host running frames on the calling thread. The world it replaces is torn
    /// down first, so none of its objects still reads as alive.
    /// </summary>
    public static EngineWorld StartForHost()
    {
        // Outside the lock: the destroy hooks still see the old world as current.
        CurrentOrNull?.TearDown();
        lock (s_gate)
        {
            s_current?.Context.Clear();
            var world = new EngineWorld { HostAttached = true };
            s_current = world;
            return world;
        }
    }

    /// <summary>Destroys every object with its hooks on the calling thread and delivers the waiting log messages.</summary>
    public void TearDown()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        DestroyEverything();
        DeliverQueuedLogs();
    }

    public EngineClock Clock { get; } = new();

    public MainThreadContext Context { get; }

    /// <summary>Source of real time; the virtual clock when null.</summary>
    public Func<double>? RealtimeSource { get; set; }

    public double ReadRealtime() => RealtimeSource?.Invoke() ?? Clock.Realtime;

    public int MainThreadId { get; set; }

    /// <summary>A host runs frames; log messages from other threads then wait for the main thread.</summary>
    public bool HostAttached { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public ConcurrentQueue<(string Text, string Stack, LogType Type)> LogQueue { get; } = new();

    /// <summary>Calls client code; an exception is logged and swallowed so the frame goes on.</summary>
    public static void Guard(Action action, object? context)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, context);
        }
    }

    public void RegisterBehaviour(Behaviour behaviour)
    {
        behaviour.CreationOrder = _nextCreationOrder++;
        _behaviours.Add(behaviour);
        if (_creationSuspended > 0)
        {
            (_deferredCreation ??= new List<Behaviour>()).Add(behaviour);
            return;
        }
        if (behaviour.GameObject.ActiveInHierarchy)
        {
            Create(behaviour);
        }
    }

    private static void Create(Behaviour behaviour)
    {
        if (behaviour.Created || behaviour.IsDestroyed || behaviour.IsBeingDestroyed)
        {
            return;
        }
        behaviour.Created = true;
        behaviour.InvokeCreated();
        if (behaviour.Enabled && !behaviour.IsDestroyed && !behaviour.IsBeingDestroyed && behaviour.GameObject.ActiveInHierarchy)
        {
            EngineWorld.Current.NotifyEnabled(behaviour);
        }
    }

    public void NotifyEnabled(Behaviour behaviour)
    {
        if (behaviour.EnabledNotified)
        {
            return;
        }
        behaviour.EnabledNotified = true;
        behaviour.InvokeEnabled();
    }

    public void NotifyDisabled(Behaviour behaviour)
    {
        if (!behaviour.EnabledNotified)
        {
            return;
        }
        behaviour.EnabledNotified = false;
        behaviour.InvokeDisabled();
    }

    /// <summary>The object's active-in-hierarchy flipped: hooks over the affected subtree, parent first, components in add order.</summary>
    public void ActivationChanged(GameObject obj, bool nowActive)
    {
        if (obj.IsTemplate)
        {
            return;
        }
        var components = new List<Component>();
        Walk(obj.Transform, true);

        void Walk(Transform node, bool isRoot)
        {
            var go = node.GameObject;
            if ((!isRoot && !go.ActiveSelf) || go.IsDestroyed)
            {
                return;
            }
            components.Clear();
            components.AddRange(go.ComponentList);
            foreach (var c in components)
            {
                if (c is not Behaviour b || b.IsDestroyed || b.IsBeingDestroyed || go.ActiveInHierarchy != nowActive)
                {
                    continue;
                }
                if (nowActive)
                {
                    if (_creationSuspended > 0 && !b.Created)
                    {
                        // Created with the scene being built, like the scene's own objects.
                        (_deferredCreation ??= new List<Behaviour>()).Add(b);
                        continue;
                    }
                    if (!b.Created)
                    {
                        Create(b);
                    }
                    else if (b.Enabled)
                    {
                        NotifyEnabled(b);
                    }
                }
                else
                {
                    NotifyDisabled(b);
                    StopRoutines(b);
                }
            }
            foreach (var child in node.GetChildren())
            {
                Walk(child, false);
            }
        }
    }

    /// <summary>Fills the snapshot with the live behaviours in creation order, dropping destroyed ones from the list.</summary>
    private List<Behaviour> TakeSnapshot()
    {
        _snapshot.Clear();
        var write = 0;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.IsDestroyed)
            {
                continue;
            }
            _behaviours[write++] = b;
            _snapshot.Add(b);
        }
        _behaviours.RemoveRange(write, _behaviours.Count - write);
        return _snapshot;
    }
}
