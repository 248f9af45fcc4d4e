namespace Kelvarn.Game;

/// <summary>What the scene flows need of the script host: the in-game packages.</summary>
public interface ILuaInGame
{
    bool CheckAllLuaInGameLoaded();

    void LoadAllLuaInGame();
}
