using FlexBuffers;

namespace Kelvarn.Game;

/// <summary>The record of the current level, copied whole when read.</summary>
public sealed class SceneData
{
    public int sceneId;
    public int levelId;
    public long dungeonId;
    public int[]? addBuff;
    public string sceneName = string.Empty;
    public string? levelName;
    public bool singleScene;

    /// <summary>The level's music: a row of table "sound"; -1 for ids outside the level tables.</summary>
    public int soundId = -1;

    /// <summary>The level's entity distribution ("distributestream/{id}"); 0 when it has none.</summary>
    public int distributeId;

    /// <summary>The row of table "scene"; empty when the level has none.</summary>
    public FlxMap sceneConfig;

    /// <summary>The row of table "world" or "level" for the level id; empty when none.</summary>
    public FlxMap mapConfig;

    public SceneData Clone() => (SceneData)MemberwiseClone();
}
