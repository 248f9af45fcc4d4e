using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Bundle files opened by the engine: from a file, off the main thread, or fetched by web request.</summary>
public sealed class EngineBundleFiles : IBundleFiles
{
    public IAssetBundle? LoadFromFile(string path) => Wrap(Bundle.Open(path));

    public void LoadFromFileAsync(string path, Action<IAssetBundle?> done)
    {
        var request = Bundle.OpenAsync(path);
        request.Completed += _ => done(Wrap(request.Bundle));
    }

    public void LoadFromWeb(string url, Action<IAssetBundle?, string?> done)
    {
        var request = WebRequest.Get(url);
        request.Completed += _ =>
        {
            var error = request.Result == WebRequestResult.Success ? null : request.Error ?? "request failed";
            var bundle = error is null ? Wrap(Bundle.OpenFromMemory(request.Bytes, url)) : null;
            request.Dispose();
            done(bundle, bundle is null ? error ?? "not a bundle: " + url : null);
        };
        request.SendWebRequest();
    }

    private static EngineAssetBundle? Wrap(Bundle? bundle) => bundle is null ? null : new EngineAssetBundle(bundle);
}
