/*
 * Fetches text assets by label or by path and converts each to a ConfigTextAsset built from its
 * name and bytes. Both loads touch the loader manager before they go through ResourceHelper.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The configuration store's tables from the text assets of a bundle label, through the resource facade.</summary>
public sealed class BundleConfigTableSource : IConfigTableSource
{
    public async Task<IList<ConfigTextAsset>?> LoadTextAssetsAsync(string labelValue, Action<IList<ConfigTextAsset>?>? callback)
    {
        // Read only for its effect, since the value is discarded; the next line dereferences
        // resLoader without a null check.
        _ = ResLoaderMgr.Instance;
        var assets = await ResourceHelper.resLoader!.LoadTextAssetsAsync(labelValue, null);
        List<ConfigTextAsset>? tables = null;
        if (assets is not null)
        {
            tables = new List<ConfigTextAsset>(assets.Count);
            foreach (var asset in assets)
            {
                // Null entries are skipped, so three assets with one null give two tables.
                if (asset != null)
                {
                    tables.Add(ToTable(asset));
                }
            }
        }
        LogHelper.Info("tables of the bundle label " + labelValue + ": " + (tables?.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));
        // Runs before the task completes and receives the same list, or null when the label gave
        // none.
        callback?.Invoke(tables);
        return tables;
    }

    public async Task<ConfigTextAsset?> LoadTextAssetAsync(string path)
    {
        _ = ResLoaderMgr.Instance;
        var asset = await ResourceHelper.LoadResourceAsync<TextAsset>(path);
        return asset == null ? null : ToTable(asset);
    }

    private static ConfigTextAsset ToTable(TextAsset asset) => new(asset.Name, asset.Bytes);
}
