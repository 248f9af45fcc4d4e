using Kelvarn.Engine;

namespace Kelvarn.Game;

public static partial class GlobalContext
{
    /// <summary>The camera the game world is seen through; the engine's main camera until the application manager keeps its own.</summary>
    public static Camera? mainCamera => Camera.Main;
}
