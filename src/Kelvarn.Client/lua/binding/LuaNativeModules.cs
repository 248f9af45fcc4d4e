namespace Kelvarn.Scripting;

/// <summary>Registers the native modules in the order the host wants them: "rapidjson", "sproto.core", "lpeg".</summary>
public static class LuaNativeModules
{
    public static void Register(LuaVm vm)
    {
        vm.RegisterPreload(LuaJsonModule.NAME, LuaJsonModule.Open);
        vm.RegisterPreload(LuaSprotoModule.NAME, LuaSprotoModule.Open);
        vm.RegisterPreload(LuaLpegModule.NAME, LuaLpegModule.Open);
    }
}
