namespace Kelvarn.Game;

/// <summary>Stand-in for a plain singleton of a later subsystem: one per name for the process, recording its calls.</summary>
public sealed class PendingSingleton
{
    private static readonly Dictionary<string, PendingSingleton> s_Instances = new();

    private PendingSingleton(string name) => ManagerName = name;

    public string ManagerName { get; }

    public static bool Exists(string name) => s_Instances.ContainsKey(name);

    public static PendingSingleton Instance(string name, out bool created)
    {
        created = !s_Instances.TryGetValue(name, out var instance);
        if (instance is null)
        {
            instance = new PendingSingleton(name);
            s_Instances.Add(name, instance);
        }

        return instance;
    }

    public void Call(string operation) => GlobalContext.Trace(ManagerName + "." + operation);

    /// <summary>Forgets every instance (tests).</summary>
    internal static void ResetAll() => s_Instances.Clear();
}
