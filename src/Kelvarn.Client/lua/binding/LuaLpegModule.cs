namespace Kelvarn.Scripting;

/// <summary>
/// The module "lpeg" as a stand-in: it can be required, and each of its functions raises
/// "lpeg: not available". No script of the client parses with it; schemas are parsed on the C# side.
/// </summary>
public static class LuaLpegModule
{
    public const string NAME = "lpeg";
    public const string NOT_AVAILABLE = "lpeg: not available";

    private static readonly string[] s_functions =
    {
        "P", "R", "S", "V", "B", "C", "Carg", "Cb", "Cc", "Cf", "Cg", "Cmt", "Cp", "Cs", "Ct",
        "match", "locale", "setmaxstack", "type", "version",
    };

    public static int Open(LuaVm vm, IntPtr L, int argc)
    {
        vm.PushModule(L, s_functions.Select(name => new KeyValuePair<string, LuaCallback>(name, NotAvailable)));
        return 1;
    }

    private static int NotAvailable(LuaVm vm, IntPtr L, int argc) => throw new LuaBindException(NOT_AVAILABLE);
}
