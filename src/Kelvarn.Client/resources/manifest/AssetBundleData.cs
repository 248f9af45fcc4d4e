using FlexBuffers;

namespace Kelvarn;

/// <summary>
/// One manifest entry: a view into the manifest document, read key by key on each ask (only the file name is
/// kept after its first read).
/// </summary>
public sealed class AssetBundleData
{
    public readonly FlxMap fileInfo;
    public string? bundleName;

    /// <summary>Download order, set by the downloader from <see cref="downSortArr"/>.</summary>
    public int downSort;

    public AssetBundleData(FlxMap info)
    {
        fileInfo = info;
    }

    public string? key => fileInfo["key"].AsString;

    public string? name => bundleName ??= fileInfo["name"].AsString;

    public int id => fileInfo["id"].AsInt;

    /// <summary>Ids of the bundles needed first; empty when the entry names none.</summary>
    public FlxVector dependencies => fileInfo["depends"].AsVector;

    public string? md5 => fileInfo["md5"].AsString;

    public int fileType => fileInfo["fileType"].AsInt;

    public int ver => fileInfo["ver"].AsInt;

    public long size => fileInfo["size"].AsLong;

    public string? downSortArr => fileInfo["downSortArr"].AsString;

    public int changeType => fileInfo["changeType"].AsInt;

    public bool isCore() => Has(FileType.CORE);

    public bool isEss() => Has(FileType.ESS);

    public bool isCreatePlayer() => Has(FileType.CREATEPLAYER);

    public bool isEssGame() => Has(FileType.ESSGAME);

    /// <summary>The download order of the item for the profession ("order_prof" items joined by "-"); 0 when none matches.</summary>
    public int GetDownSortByProf(int prof)
    {
        var text = downSortArr;
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }
        foreach (var item in text.Split('-'))
        {
            var parts = item.Split('_');
            if (parts.Length == 2 && int.TryParse(parts[1], out var p) && p == prof && int.TryParse(parts[0], out var order))
            {
                return order;
            }
        }
        return 0;
    }

    private bool Has(int bits) => (fileType & bits) == bits;
}
