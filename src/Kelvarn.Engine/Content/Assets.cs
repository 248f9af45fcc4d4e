namespace Kelvarn.Engine;

/// <summary>World-wide asset services.</summary>
public static class Assets
{
    /// <summary>
    /// In the next frame, destroys the objects of bundles unloaded without their objects that no live component
    /// refers to any more (directly, or through a material or sprite it refers to).
    /// </summary>
    public static AsyncOperation UnloadUnusedAsync() => new UnusedAssetSweep();
}
