using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Finding and creating the component singletons under the persistent "Managers" root.</summary>
internal static class ManagerRoot
{
    internal const string ManagersName = "Managers";

    /// <summary>The recorded instance when it and its object still exist; else the first active one in the loaded scenes.</summary>
    public static T? Find<T>(T? recorded) where T : Behaviour
    {
        if (EngineObject.IsAlive(recorded) && EngineObject.IsAlive(recorded!.GameObject))
        {
            return recorded;
        }

        return GameObject.FindFirstComponent<T>();
    }

    /// <summary>
    /// A new object named after the full type name carrying a T (its creation hook records it), parented under
    /// "Managers". Only that root is made persistent; the managers survive scene loads as its children.
    /// </summary>
    public static void Create<T>() where T : Behaviour
    {
        var go = new GameObject(typeof(T).FullName);
        go.AddComponent<T>();
        GameObject? managers = GameObject.Find(ManagersName);
        if (managers == null)
        {
            managers = new GameObject(ManagersName);
            EngineObject.DontDestroyOnLoad(managers);
        }

        go.Transform.SetParent(managers.Transform, false);
    }
}
