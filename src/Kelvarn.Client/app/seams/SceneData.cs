namespace Kelvarn.Game;

/// <summary>The scene hub's record of the current level.</summary>
public sealed class SceneData
{
    public int levelId;
    public int dungeonId;
    public string sceneName = string.Empty;

    public SceneData Clone() => (SceneData)MemberwiseClone();
}
