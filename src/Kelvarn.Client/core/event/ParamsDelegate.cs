namespace Kelvarn;

/// <summary>Callback taking one array of values of any type (possibly empty).</summary>
public delegate void ParamsDelegate(params object[] args);
