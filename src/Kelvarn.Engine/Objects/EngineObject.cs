namespace Kelvarn.Engine;

/// <summary>
/// Base of everything that lives in the engine world. Once destroyed, every reference reads as destroyed:
/// <c>obj == null</c> is true, <see cref="IsAlive"/> is false and <c>if (obj)</c> fails.
/// Note that <c>obj is null</c> bypasses the overloaded equality and only tests the reference.
/// </summary>
public abstract partial class EngineObject
{
    private static int s_nextInstanceId;
    private string _name;

    protected EngineObject(string? name)
    {
        _name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>The world the object belongs to; objects outside any hierarchy only know the running code's.</summary>
    internal virtual EngineWorld World => EngineWorld.Current;

    /// <summary>Unique, increasing id of this object for the process' lifetime.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object's destruction has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the destruction runs its hooks; further destroy requests are ignored.</summary>
    internal bool IsBeingDestroyed { get; set; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object, or null when it is null or destroyed: <c>Alive(x)?.Foo()</c> and <c>Alive(x) ?? y</c> skip destroyed objects.</summary>
    public static T? Alive<T>(T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;

    /// <summary>
    /// True when the object is alive and, where the running code has a world, belongs to it: a reference kept in
    /// a static may point into another host's world.
    /// </summary>
    public static bool IsAliveHere(EngineObject? obj) =>
        IsAlive(obj) && (EngineWorld.CurrentOrNull is not { } world || ReferenceEquals(obj!.World, world));

    /// <summary>Destroys the object or component at the end of the current frame; it exists until then.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object or component at the end of the first frame at least <paramref name="delaySeconds"/> of scaled time later.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed || obj.IsBeingDestroyed)
        {
            return;
        }
        obj.World.Destroys.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once, running the destroy hooks of the whole subtree inside the call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsBeingDestroyed)
        {
            return;
        }
        obj.World.Destroys.DestroyNow(obj);
    }

    /// <summary>Makes the root of the object's hierarchy persistent: it survives single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        SceneLoader.MarkPersistent(go);
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        if (a is null)
        {
            return b!.IsDestroyed;
        }
        if (b is null)
        {
            return a.IsDestroyed;
        }
        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name;

    /// <summary>Runs the disable and destroy hooks; called by the world with the object marked as being destroyed.</summary>
    internal abstract void RunDestroy();
}
