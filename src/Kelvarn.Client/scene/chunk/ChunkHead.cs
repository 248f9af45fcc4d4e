/*
 * Holds the leading text and the version number that selects the layout ChunkScene reads.
 */
namespace Kelvarn.Config;

public sealed class ChunkHead
{
    public string Magic = string.Empty;
    public int Version;
}
