/*
 * Stands in for a table folder and holds back the label load until Open is called, so that a test
 * can look at the store while a load is still running. It also counts the requests and keeps the
 * delivered assets for comparison.
 */
using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Client.Tests.Config.Store;

/// <summary>A table source whose label load waits until the test opens the gate.</summary>
internal sealed class GatedSource : IConfigTableSource
{
    /// <summary>
    /// Continuations run asynchronously, so Open returns without running the waiting load inside
    /// the caller.
    /// </summary>
    private readonly TaskCompletionSource mGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Dictionary<string, string> mTables;

    public GatedSource(Dictionary<string, string> tables) => mTables = tables;

    public int Requests { get; private set; }

    /// <summary>
    /// Holds the same asset objects the store receives, so a test can compare arrays by reference.
    /// </summary>
    public List<ConfigTextAsset> Delivered { get; } = new();

    /// <summary>
    /// May be called before the load starts, and again later: the gate stays open.
    /// </summary>
    public void Open() => mGate.TrySetResult();

    public async Task<IList<ConfigTextAsset>?> LoadTextAssetsAsync(string labelValue, Action<IList<ConfigTextAsset>?>? callback)
    {
        // Counted before the wait, so a load that is still held back already shows.
        Requests++;
        await mGate.Task;
        var assets = mTables
            .Select(t => new ConfigTextAsset(t.Key, JsonToFlexBufferConverter.Convert(t.Value)))
            .ToList();
        Delivered.AddRange(assets);
        callback?.Invoke(assets);
        return assets;
    }

    public Task<ConfigTextAsset?> LoadTextAssetAsync(string path) => Task.FromResult<ConfigTextAsset?>(null);
}
