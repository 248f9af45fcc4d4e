namespace Kelvarn.Game;

/// <summary>Receives the reply text of a queued request.</summary>
public delegate void HttpCallback(string text);
