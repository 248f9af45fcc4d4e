/*
 * Maps the last extension of a name, lower-cased first so that "A.JSON" and "a.json" agree, to a
 * Content-Type value; an unlisted or missing extension falls through to the generic binary type.
 */
namespace Kelvarn.TestServers;

/// <summary>The content type a local server announces for a file name.</summary>
public static class HttpContentTypes
{
    public static string For(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" or ".lua" or ".csv" or ".sproto" => "text/plain; charset=utf-8",
        ".xml" => "application/xml",
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".7z" => "application/x-7z-compressed",
        ".zip" => "application/zip",
        ".gz" => "application/gzip",
        _ => "application/octet-stream",
    };
}
