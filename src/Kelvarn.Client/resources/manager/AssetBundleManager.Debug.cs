using System.Globalization;
using System.Text;
using Kelvarn.Game;

namespace Kelvarn;

public partial class AssetBundleManager
{
    /// <summary>Writes "type,bundleName,totalSize" rows per load phase and key to "bundleinfo.csv" in the log folder.</summary>
    public void GenerateCountInfoCSV()
    {
        var text = new StringBuilder("type,bundleName,totalSize\n");
        foreach (var phase in loadInfoDic)
        {
            foreach (var key in phase.Value)
            {
                var size = _depInfoReader?.GetAssetBundleData(key)?.size ?? 0;
                text.AppendFormat(CultureInfo.InvariantCulture, "{0},{1},{2}\n", phase.Key, key, CommonHelper.GetMB(size));
            }
        }
        WriteDebugFile("bundleinfo.csv", text.ToString());
    }

    /// <summary>Writes the loaded bundle names, one a line, to "bundleList.txt" in the log folder.</summary>
    public void PrintBundleList()
    {
        var path = WriteDebugFile("bundleList.txt", string.Join("\n", _loadedAssetBundle.Keys) + "\n");
        LogHelper.Info("write bundleList to " + path);
    }

    private static string WriteDebugFile(string name, string text)
    {
        var folder = LogManager.GetLogFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }
}
