using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The game's layer table: scene content stores these numbers on its objects, and the scene managers find
/// entities, ground and occluders by their names.
/// </summary>
public static class GameLayers
{
    public const string Entity = "Entity";
    public const string Ground = "Ground";
    public const string GroundNormal = "GroundNormal";
    public const string ModelNormal = "ModelNormal";
    public const string ModelRT = "ModelRT";

    /// <summary>Level objects the planar reflection mirrors beside the entities.</summary>
    public const string Reflection = "Reflection";

    public const int EntityLayer = 8;
    public const int GroundLayer = 9;
    public const int GroundNormalLayer = 10;
    public const int ModelNormalLayer = 11;
    public const int ModelRTLayer = 12;
    public const int ReflectionLayer = 21;

    /// <summary>The tag of a level's mirror surfaces, which the planar reflection looks for.</summary>
    public const string ReflectorTag = "Reflector";

    /// <summary>Names the game's layers and the tags its levels use in the running world (again is harmless).</summary>
    public static void Define()
    {
        // A level's tag that is not defined when it loads is dropped from its objects.
        Tags.Define(ReflectorTag);
        Layers.Define(EntityLayer, Entity);
        Layers.Define(GroundLayer, Ground);
        Layers.Define(GroundNormalLayer, GroundNormal);
        Layers.Define(ModelNormalLayer, ModelNormal);
        Layers.Define(ModelRTLayer, ModelRT);
        Layers.Define(ReflectionLayer, Reflection);
    }
}
