namespace Kelvarn;

/// <summary>Download-group bits of a manifest entry; an entry is in a group when it has every bit of it.</summary>
public static class FileType
{
    public const int NONE = 0;
    public const int SCENE = 1;
    public const int ESS = 2;
    public const int CORE = 4;
    public const int CREATEPLAYER = 8;
    public const int ESSGAME = 16;
}
