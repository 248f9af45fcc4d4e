namespace Kelvarn;

/// <summary>The four script packages, by their manifest address keys.</summary>
public static class LuaPackageDefine
{
    public const string LUA_INIT = "lua_init";
    public const string CONFIG_INIT = "config_init";
    public const string LUA_INGAME = "lua_ingame";
    public const string CONFIG_INGAME = "config_ingame";
}
