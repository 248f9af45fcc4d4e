namespace Kelvarn.Game;

/// <summary>A queued request: kind 1 GET, 2 POST; the reply goes to the callback or, without one, to the bus under the id.</summary>
public readonly record struct HttpRequest(
    string url,
    int type,
    IReadOnlyDictionary<string, string>? param,
    HttpCallback? callbackFunc,
    int callbackId)
{
    public const int GET = 1;
    public const int POST = 2;
}
