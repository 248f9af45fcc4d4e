namespace Kelvarn;

/// <summary>Callback with four arguments.</summary>
public delegate void FourDelegate<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);
