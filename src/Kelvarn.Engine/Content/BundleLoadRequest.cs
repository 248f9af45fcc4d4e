namespace Kelvarn.Engine;

/// <summary>An asynchronous load from a bundle; it completes in the next frame's completion step.</summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    private readonly Func<EngineObject[]> _load;

    internal BundleLoadRequest(Func<EngineObject[]> load)
    {
        _load = load;
        Finish();
    }

    /// <summary>The asset, or null when none was found.</summary>
    public EngineObject? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public EngineObject[] AllAssets { get; private set; } = [];

    protected override void OnCompleting() => AllAssets = _load();
}
