namespace Kelvarn;

/// <summary>Callback without arguments.</summary>
public delegate void EmptyDelegate();
