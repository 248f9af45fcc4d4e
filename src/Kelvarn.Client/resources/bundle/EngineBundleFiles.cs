/*
 * Turns the engine's file, async and in-memory opens into IAssetBundle results, with null for a
 * bundle that did not open.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Opens bundle files through the engine.</summary>
internal sealed class EngineBundleFiles : IBundleFiles
{
    public IAssetBundle? LoadFromFile(string path) => Wrap(Bundle.Open(path));

    public void LoadFromFileAsync(string path, Action<IAssetBundle?> done)
    {
        var request = Bundle.OpenAsync(path);
        request.Completed += _ => done(Wrap(request.Bundle));
    }

    /// <summary>
    /// Reports once per request: the request's own error if the transfer failed, "not a bundle" if
    /// the bytes arrived but did not open, or a bundle with null text.
    /// </summary>
    public void LoadFromWeb(string url, Action<IAssetBundle?, string?> done)
    {
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        request.Completed += _ =>
        {
            try
            {
                if (request.Result != WebRequestResult.Success)
                {
                    done(null, request.Error);
                    return;
                }
                var bundle = Bundle.OpenFromMemory(request.Bytes, url);
                done(Wrap(bundle), bundle is null ? "not a bundle" : null);
            }
            finally
            {
                // Disposed only after the bytes are read and the callback has run, even if the
                // callback throws.
                request.Dispose();
            }
        };
    }

    private static EngineBundle? Wrap(Bundle? bundle) => bundle is null ? null : new EngineBundle(bundle);
}
