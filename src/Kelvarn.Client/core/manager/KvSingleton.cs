using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Base of the manager singletons: one engine component per type, found or created on first use under the
/// persistent "Managers" object. <see cref="Init"/> runs inside the creation, so it has run when
/// <see cref="Instance"/> returns; <see cref="Loop"/> runs every frame. Main thread only.
/// </summary>
public abstract class KvSingleton<T> : Behaviour where T : KvSingleton<T>
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            // The static is only a hint: hosts run side by side (tests), each with its own managers.
            T found = ManagerRoot.Find(_instance) ?? ManagerRoot.Create<T>();
            _instance = found;
            return found;
        }
    }

    protected virtual void Init()
    {
    }

    protected virtual void Loop()
    {
    }

    protected virtual void Uninit()
    {
    }

    /// <summary>The registry's clean-up at relogin and exit; the manager stays alive.</summary>
    public virtual void DoClean()
    {
    }

    protected override void OnCreated()
    {
        if (!ManagerRoot.IsCurrent(_instance))
        {
            _instance = (T)this;
        }

        Init();
    }

    protected override void OnFrame() => Loop();

    protected override void OnDestroying()
    {
        if (_instance is null)
        {
            return;
        }

        Uninit();
        if (IsAlive(_instance.GameObject))
        {
            Destroy(GameObject);
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
