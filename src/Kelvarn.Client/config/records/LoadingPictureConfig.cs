namespace Kelvarn.Config;

/// <summary>Row of the table "loadingpicture".</summary>
public class LoadingPictureConfig : KvConfig
{
    public int id;
    public int type;
    public int weight;
    public int[]? level;
    public string? texture;
}
