using System.Collections.Concurrent;
using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Client.Tests.Config.Store;

/// <summary>
/// A table folder whose JSON tables are converted once per text for the whole run: most tests load the same sample
/// tables, and converting them all again was most of a test's set-up. Each read gets its own copy of the document.
/// </summary>
internal sealed class CachedTableSource(string rootFolder) : IConfigTableSource
{
    private static readonly ConcurrentDictionary<string, byte[]> sConverted = new(StringComparer.Ordinal);
    private readonly FolderConfigTableSource mFolder = new(rootFolder);

    public async Task<IList<ConfigTextAsset>?> LoadTextAssetsAsync(string labelValue, Action<IList<ConfigTextAsset>?>? callback)
    {
        var assets = await mFolder.LoadTextAssetsAsync(labelValue, null);
        var cached = assets?.Select(Cached).ToList();
        callback?.Invoke(cached);
        return cached;
    }

    public async Task<ConfigTextAsset?> LoadTextAssetAsync(string path) =>
        await mFolder.LoadTextAssetAsync(path) is { } asset ? Cached(asset) : null;

    private static ConfigTextAsset Cached(ConfigTextAsset asset) => asset.text is { } text
        ? new ConfigTextAsset(asset.name, text, t => (byte[])sConverted.GetOrAdd(t, json => JsonToFlexBufferConverter.Convert(json, FlexBuffer.AllShared)).Clone())
        : asset;
}
