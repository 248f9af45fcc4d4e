namespace Kelvarn.Engine;

/// <summary>Names of the 32 layers. Layer 0 is "Default"; the game defines the others.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] s_names = CreateDefaults();
    private static readonly object s_gate = new();

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        return names;
    }

    /// <summary>Names a layer; an empty name clears it.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        }
        lock (s_gate)
        {
            s_names[layer] = name ?? string.Empty;
        }
    }

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        lock (s_gate)
        {
            return Array.IndexOf(s_names, name);
        }
    }

    /// <summary>The name of a layer, empty when unnamed or out of range.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Count)
        {
            return string.Empty;
        }
        lock (s_gate)
        {
            return s_names[layer];
        }
    }
}
