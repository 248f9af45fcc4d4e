namespace Kelvarn.Config;

/// <summary>
/// Where the configuration store gets its tables: the text assets of a bundle label and single assets by path.
/// Stands in for the resource facade until it exists; loads complete with null (or an empty list) when nothing
/// is found, and call the callback before their task completes.
/// </summary>
public interface IConfigTableSource
{
    Task<IList<ConfigTextAsset>?> LoadTextAssetsAsync(string labelValue, Action<IList<ConfigTextAsset>?>? callback);

    Task<ConfigTextAsset?> LoadTextAssetAsync(string path);
}
