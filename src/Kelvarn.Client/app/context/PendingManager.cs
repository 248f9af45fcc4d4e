using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Stand-in component for a manager of a later subsystem: created under "Managers" by name, it passes every
/// call the registry makes on it to the registry trace.
/// </summary>
public sealed class PendingManager : Behaviour, IKvFlow
{
    public string ManagerName { get; private set; } = string.Empty;

    /// <summary>The stand-in named <paramref name="managerName"/> under "Managers", created when missing.</summary>
    public static PendingManager Find(string managerName, out bool created)
    {
        created = false;
        var root = GameObject.Find(GlobalConstant.MANAGERS_GAMEOBJECT_NAME);
        if (root != null)
        {
            foreach (var child in root.Transform.GetChildren())
            {
                var pending = child.GameObject.GetComponent<PendingManager>();
                if (pending != null && pending.ManagerName == managerName && IsAlive(pending))
                {
                    return pending;
                }
            }
        }
        else
        {
            root = new GameObject(GlobalConstant.MANAGERS_GAMEOBJECT_NAME);
            DontDestroyOnLoad(root);
        }

        var go = new GameObject("Kelvarn.Game." + managerName);
        var manager = go.AddComponent<PendingManager>();
        manager.ManagerName = managerName;
        go.Transform.SetParent(root.Transform, false);
        created = true;
        return manager;
    }

    /// <summary>Records a call; the real manager does the work once its subsystem exists.</summary>
    public void Call(string operation) => GlobalContext.Trace(ManagerName + "." + operation);

    public void DoClean() => Call("DoClean");

    public void DoLogin() => Call("DoLogin");

    public void DoLogout() => Call("DoLogout");

    public void DoDaily() => Call("DoDaily");

    public void DoChangeBefore() => Call("DoChangeBefore");

    public void DoChangeAfter() => Call("DoChangeAfter");

    public void DoEnterGame() => Call("DoEnterGame");

    public void DoPauseLoop(bool paused) => Call(paused ? "DoPauseLoop(true)" : "DoPauseLoop(false)");

    /// <summary>Destroys the stand-in at the end of the frame, as a frame manager's delete does.</summary>
    public void Delete()
    {
        Call("Delete");
        Destroy(GameObject);
    }
}
