using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine;

/// <summary>
/// The composition root of the engine: one instance per running game (a host, or a test), owning every module and
/// so every piece of engine state. The current world follows the code that started it (its async flow and the
/// threads and tasks it starts), so several hosts can run side by side; code outside any host gets a fresh world
/// of its own on first use.
/// </summary>
internal sealed class EngineWorld
{
    private static readonly AsyncLocal<EngineWorld?> s_current = new();

    private readonly Dictionary<Type, IWorldModule> _modules = new();
    // A copy of the table replaced whole when a module is made, so a module that exists is found without the lock.
    private volatile Dictionary<Type, IWorldModule> _published = new();
    // Rebuilt whenever a module is made, so a step that makes one keeps running over the list it started with.
    private IWorldModule[] _moduleOrder = [];
    // Modules by slot number for the often-asked ones; replaced whole when it grows, so readers need no lock.
    private volatile IWorldModule?[] _slots = new IWorldModule?[8];
    private bool _tornDown;

    private EngineWorld()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(this);
        Log = new LogDispatcher(this);
        Behaviours = new BehaviourRegistry(this);
        Destroys = new DestroyQueue(this);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        Operations = new OperationQueue(this);
        Input = new InputState();
        Frames = new FrameRunner(this);
    }

    /// <summary>The world of the running code; created on first use.</summary>
    public static EngineWorld Current
    {
        get
        {
            var world = s_current.Value;
            if (world is null)
            {
                world = new EngineWorld();
                s_current.Value = world;
            }
            return world;
        }
    }

    /// <summary>The world if one exists, without creating it.</summary>
    public static EngineWorld? CurrentOrNull => s_current.Value;

    /// <summary>Drops the current world; the next use creates a clean one.</summary>
    public static void Reset()
    {
        var old = s_current.Value;
        s_current.Value = null;
        old?.Context.Clear();
    }

    /// <summary>
    /// Starts a clean world owned by a host running frames on the calling thread. The world it replaces is torn
    /// down first, so none of its objects still reads as alive; log listeners added before any host started stay.
    /// </summary>
    public static EngineWorld StartForHost(EngineHost host)
    {
        var old = s_current.Value;
        old?.TearDown();
        old?.Context.Clear();
        var world = new EngineWorld { Host = host };
        if (old is { Host: null })
        {
            world.Log.TakeListenersFrom(old.Log);
        }
        s_current.Value = world;
        return world;
    }

    /// <summary>Destroys every object with its hooks on the calling thread, delivers the waiting log messages and tears the modules down.</summary>
    public void TearDown()
    {
        if (_tornDown)
        {
            return;
        }
        _tornDown = true;
        MainThreadId = Environment.CurrentManagedThreadId;
        Destroys.DestroyEverything();
        Log.DeliverQueued();
        foreach (var module in _moduleOrder)
        {
            GuardedCall.Run(module.TearDown, module);
        }
    }

    /// <summary>The host running this world's frames; null for a world made outside any host.</summary>
    public EngineHost? Host { get; private set; }

    /// <summary>A host runs frames; log messages from other threads then wait for the main thread.</summary>
    public bool HostAttached => Host is not null;

    public int MainThreadId { get; set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public EngineClock Clock { get; } = new();

    /// <summary>Source of real time; the virtual clock when null.</summary>
    public Func<double>? RealtimeSource { get; set; }

    public double ReadRealtime() => RealtimeSource?.Invoke() ?? Clock.Realtime;

    public MainThreadContext Context { get; }

    public LogDispatcher Log { get; }

    public BehaviourRegistry Behaviours { get; }

    public DestroyQueue Destroys { get; }

    public SceneRegistry Scenes { get; }

    public RoutineScheduler Routines { get; }

    public TimedCallScheduler TimedCalls { get; }

    public OperationQueue Operations { get; }

    public InputState Input { get; }

    public UiRegistry Ui { get; } = new();

    public CameraRegistry Cameras { get; } = new();

    public ApplicationState Application { get; } = new();

    public PreferenceStore Preferences { get; } = new();

    public TagRegistry Tags { get; } = new();

    public LayerRegistry Layers { get; } = new();

    public BuiltinResourceSet BuiltinResources { get; } = new();

    public FrameRunner Frames { get; }

    /// <summary>The world's module of type <typeparamref name="T"/>, made on first use.</summary>
    public T Module<T>() where T : class, IWorldModule, new() => ModuleCache<T>.Of(this);

    /// <summary>The world's module of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Module<T>(Func<EngineWorld, T> create) where T : class, IWorldModule
    {
        if (_published.TryGetValue(typeof(T), out var made))
        {
            return (T)made;
        }
        lock (_modules)
        {
            if (_modules.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }
            var module = create(this);
            _modules.Add(typeof(T), module);
            InsertByOrder(module);
            _published = new Dictionary<Type, IWorldModule>(_modules);
            return module;
        }
    }

    /// <summary>The module in <paramref name="slot"/>, put there on first use.</summary>
    public T SlotModule<T>(int slot) where T : class, IWorldModule, new()
    {
        var slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is T found)
        {
            return found;
        }
        var module = Module(static _ => new T());
        lock (_modules)
        {
            var grown = _slots;
            if (slot >= grown.Length)
            {
                Array.Resize(ref grown, Math.Max(slot + 1, grown.Length * 2));
            }
            grown[slot] = module;
            _slots = grown;
        }
        return module;
    }

    // After every module of the same or a lower key, so equal keys keep the order they were made in.
    private void InsertByOrder(IWorldModule module)
    {
        var order = module.StepOrder;
        var at = _moduleOrder.Length;
        while (at > 0 && _moduleOrder[at - 1].StepOrder > order)
        {
            at--;
        }
        var next = new IWorldModule[_moduleOrder.Length + 1];
        Array.Copy(_moduleOrder, next, at);
        next[at] = module;
        Array.Copy(_moduleOrder, at, next, at + 1, _moduleOrder.Length - at);
        _moduleOrder = next;
    }

    /// <summary>The modules in the order the shared steps run them.</summary>
    public IReadOnlyList<IWorldModule> ModulesInStepOrder => _moduleOrder;

    /// <summary>Frame step 7 over every module, by order key.</summary>
    public void SimulateModules()
    {
        var modules = _moduleOrder;
        for (var i = 0; i < modules.Length; i++)
        {
            // Every frame: called without a delegate.
            try
            {
                modules[i].Simulate();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, modules[i]);
            }
        }
    }

    /// <summary>Runs one frame in the fixed order of the lifecycle contract.</summary>
    public void RunFrame(double realDelta, IRenderBackend backend) => Frames.Run(realDelta, backend);
}
