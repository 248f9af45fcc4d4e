namespace Kelvarn;

/// <summary>Callback with three arguments.</summary>
public delegate void ThreeDelegate<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);
