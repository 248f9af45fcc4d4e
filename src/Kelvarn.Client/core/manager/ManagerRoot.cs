using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Finding and creating the component singletons under the persistent "Managers" root.</summary>
internal static class ManagerRoot
{
    internal const string ManagersName = "Managers";

    /// <summary>
    /// The recorded instance when it and its object still exist in the running world; else the first active one in
    /// that world's loaded scenes.
    /// </summary>
    public static T? Find<T>(T? recorded) where T : Behaviour
    {
        if (IsCurrent(recorded))
        {
            return recorded;
        }

        return GameObject.FindFirstComponent<T>();
    }

    /// <summary>
    /// A new object named after the full type name carrying a T (its creation hook records it), parented under
    /// "Managers". Only that root is made persistent; the managers survive scene loads as its children.
    /// </summary>
    public static T Create<T>() where T : Behaviour
    {
        var go = new GameObject(typeof(T).FullName);
        var created = go.AddComponent<T>();
        GameObject? managers = GameObject.Find(ManagersName);
        if (managers == null)
        {
            managers = new GameObject(ManagersName);
            EngineObject.DontDestroyOnLoad(managers);
        }

        go.Transform.SetParent(managers.Transform, false);
        return created;
    }

    /// <summary>True when the recorded manager and its object are alive in the running world.</summary>
    public static bool IsCurrent(Behaviour? recorded) =>
        EngineObject.IsAliveHere(recorded) && EngineObject.IsAlive(recorded!.GameObject);
}
