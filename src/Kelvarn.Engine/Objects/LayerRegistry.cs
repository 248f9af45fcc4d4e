/*
 * Maps layer indices to names in a fixed array, with the array itself as the lock; the methods
 * index it without a range check, so callers such as Layers test the index first.
 */
namespace Kelvarn.Engine;

/// <summary>The layer names of one world: layer 0 is "Default", the game names the others.</summary>
internal sealed class LayerRegistry
{
    private readonly string[] _names = CreateDefaults();

    private static string[] CreateDefaults()
    {
        var names = new string[Layers.Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        return names;
    }

    public void Define(int layer, string name)
    {
        lock (_names)
        {
            _names[layer] = name;
        }
    }

    public int IndexOf(string name)
    {
        lock (_names)
        {
            // The lowest index wins when two layers share a name; -1 means no match.
            return Array.IndexOf(_names, name);
        }
    }

    public string NameOf(int layer)
    {
        lock (_names)
        {
            return _names[layer];
        }
    }
}
