namespace Kelvarn.Scripting;

/// <summary>
/// A C# function as Lua calls it: the arguments are stack slots 1 to <paramref name="argc"/>; it pushes its
/// results and returns their count. An exception becomes a Lua error in the calling script.
/// </summary>
public delegate int LuaCallback(LuaVm vm, IntPtr L, int argc);
