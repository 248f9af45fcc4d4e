/*
 * Names the loading stages under which ProgressInfo keeps separate values; None marks a cleared
 * record.
 */
namespace Kelvarn.Game;

public static partial class GlobalContext
{
    public enum ProgressType
    {
        None = 0,
        Decompress = 1,
        DownloadRes = 2,
        LoadRes = 3,
        Finish = 4,
    }
}
