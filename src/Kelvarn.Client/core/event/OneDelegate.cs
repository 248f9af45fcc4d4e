namespace Kelvarn;

/// <summary>Callback with one argument.</summary>
public delegate void OneDelegate<T1>(T1 arg1);
