namespace Kelvarn.Engine;

/// <summary>Names of the 32 layers. Layer 0 is "Default"; the game defines the others.</summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>Names a layer; an empty name clears it.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        }
        EngineWorld.Current.Layers.Define(layer, name ?? string.Empty);
    }

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        return EngineWorld.Current.Layers.IndexOf(name);
    }

    /// <summary>The name of a layer, empty when unnamed or out of range.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Count)
        {
            return string.Empty;
        }
        return EngineWorld.Current.Layers.NameOf(layer);
    }
}
