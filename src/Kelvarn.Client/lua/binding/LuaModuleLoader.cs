namespace Kelvarn.Scripting;

/// <summary>
/// Serves <c>require</c>: the bytes of the module, or null when this loader does not have it. The loader
/// may rewrite <paramref name="name"/> to the chunk name the code is loaded under.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string name);
