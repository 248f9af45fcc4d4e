namespace Kelvarn.Game;

/// <summary>Hears an error that ended work on a transfer thread.</summary>
public delegate void ChildThreadExceptionHandler(Exception ex);
