namespace Kelvarn;

/// <summary>Value of a function parameter, computed on every check.</summary>
public delegate bool FuncParamHandler();
