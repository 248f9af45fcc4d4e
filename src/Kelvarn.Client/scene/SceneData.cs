using FlexBuffers;

namespace Kelvarn.Game;

/// <summary>The record of the current level, copied whole when read.</summary>
public sealed class SceneData
{
    public int sceneId;
    public int levelId;
    public long dungeonId;
    public int[]? addBuff;
    public int soundId;
    public string sceneName = string.Empty;
    public string? levelName;
    public bool singleScene;

    /// <summary>The row of table "scene"; empty when the level has none.</summary>
    public FlxMap sceneConfig;

    /// <summary>The row of table "world" or "level" for the level id; empty when none.</summary>
    public FlxMap mapConfig;

    public int distributeId;

    public SceneData Clone() => (SceneData)MemberwiseClone();
}
