namespace Kelvarn.Game;

/// <summary>What the shell needs of the resource loader until it exists.</summary>
public interface IResourceService
{
    /// <summary>Reads the bundle manifest (the full one when <paramref name="full"/>); the callback runs when it is in place.</summary>
    void InitResLoader(bool full, Action callback);

    /// <summary>Loads every text asset of the label; the callback gets (name, text) pairs and runs before the task completes.</summary>
    Task LoadTextAssetsAsync(string label, Action<IReadOnlyList<KeyValuePair<string, string>>> callback);

    void WarmUpShaderVariants();

    void WarmUpFontTexture();

    bool shaderloaded { get; }

    bool fontTextureWarmedUp { get; }

    Task PreLoadCacheAsync(string path);

    void DoClean();
}
