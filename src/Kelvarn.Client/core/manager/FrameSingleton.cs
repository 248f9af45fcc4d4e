namespace Kelvarn;

/// <summary>
/// A frame manager with one instance per type, found or created like a <see cref="KvSingleton{T}"/>.
/// <see cref="Instance"/> returns before <c>Init</c> has run (it runs when first enabled); the period stays 1
/// until changed.
/// </summary>
public abstract class FrameSingleton<T> : FrameBehaviour where T : FrameSingleton<T>
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            T found = ManagerRoot.Find(s_Instance) ?? ManagerRoot.Create<T>();
            s_Instance = found;
            return found;
        }
    }

    // Records only: a frame singleton keeps its constructor period and does not read FRAME_PERIOD.
    protected override void OnCreated()
    {
        if (!ManagerRoot.IsCurrent(s_Instance))
        {
            s_Instance = (T)this;
        }
    }

    protected sealed override void Destroy()
    {
        if (s_Instance is null)
        {
            return;
        }

        base.Destroy();
        if (IsAlive(s_Instance.GameObject))
        {
            Destroy(GameObject);
        }

        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }
}
