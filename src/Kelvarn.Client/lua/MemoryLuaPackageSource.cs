namespace Kelvarn.Game;

/// <summary>Packages held in memory: answers at once, with null for a package it does not hold.</summary>
public sealed class MemoryLuaPackageSource : ILuaPackageSource
{
    private readonly Dictionary<string, Dictionary<string, byte[]>> mPackages = new(StringComparer.Ordinal);

    /// <summary>Names of the requests made, in order.</summary>
    public List<string> Requests { get; } = new();

    public void Add(string package, Dictionary<string, byte[]> entries) => mPackages[package] = entries;

    public void LoadLuaPackageAsync(string name, Action<Dictionary<string, byte[]>?>? callback)
    {
        Requests.Add(name);
        callback?.Invoke(mPackages.TryGetValue(name, out var entries) ? new Dictionary<string, byte[]>(entries, StringComparer.Ordinal) : null);
    }
}
