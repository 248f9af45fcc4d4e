namespace Kelvarn.Config;

/// <summary>Row of the table "scene".</summary>
public class SceneConfig : KvConfig
{
    public string? sceneName;
    public string? scenePath;
    public bool enableChunkLoad;
    public int isLoading;
}
