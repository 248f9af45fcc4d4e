namespace Kelvarn;

/// <summary>The engine's ways of opening a bundle file. A file that does not open gives null.</summary>
public interface IBundleFiles
{
    IAssetBundle? LoadFromFile(string path);

    void LoadFromFileAsync(string path, Action<IAssetBundle?> done);

    /// <summary>Fetches a bundle by web request; the text is the request's error when no bundle came.</summary>
    void LoadFromWeb(string url, Action<IAssetBundle?, string?> done);
}
