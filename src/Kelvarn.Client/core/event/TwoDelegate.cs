namespace Kelvarn;

/// <summary>Callback with two arguments.</summary>
public delegate void TwoDelegate<T1, T2>(T1 arg1, T2 arg2);
