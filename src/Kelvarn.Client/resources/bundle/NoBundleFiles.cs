/*
 * Answers each open request with null before the call returns; file loads log an error, while the
 * web load passes its error text to the callback.
 */
namespace Kelvarn;

/// <summary>Stand-in until the engine opens bundle files: nothing opens.</summary>
internal sealed class NoBundleFiles : IBundleFiles
{
    public IAssetBundle? LoadFromFile(string path)
    {
        LogHelper.Error("bundle files cannot be opened yet: " + path);
        return null;
    }

    public void LoadFromFileAsync(string path, Action<IAssetBundle?> done) => done(LoadFromFile(path));

    public void LoadFromWeb(string url, Action<IAssetBundle?, string?> done) => done(null, "bundle files cannot be opened yet");
}
