namespace Kelvarn.Game;

/// <summary>A reply waiting to be raised as <see cref="KvEventType.OnHttpResponse"/>.</summary>
public readonly record struct HttpResponse(int id, string response);
