namespace Kelvarn;

/// <summary>Callback with one argument and a yes/no answer.</summary>
public delegate bool OneBoolDelegate<T1>(T1 arg1);
