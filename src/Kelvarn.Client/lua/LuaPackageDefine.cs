/*
 * Names the four Lua packages that LuaManager requests, and records for each name its kind of
 * content and its stage. The kind is also the key to a source folder in LuaPathDict, so one lookup
 * by package name leads on to the folder.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The four script packages and how the packing tools describe them.</summary>
public static class LuaPackageDefine
{
    public enum LuaType
    {
        Lua = 0,
        Config = 1,
    }

    public enum PackerType
    {
        Init = 0,
        InGame = 1,
    }

    public enum LuaHeadParam
    {
        LuaName = 0,
        ByteLength = 1,
        fileLength = 2,
    }

    public readonly struct PackageData
    {
        public PackageData(LuaType luaType, PackerType packerType)
        {
            LuaType = luaType;
            PackerType = packerType;
        }

        public LuaType LuaType { get; }

        public PackerType PackerType { get; }
    }

    // Folders of the packing tools, read when asked: they depend on the running engine.
    public static string LuaRecordPath => Directory.GetCurrentDirectory() + "/PackerSetting/LuaRecordData.txt";
    public static string LuaPath => Application.DataPath + "/Lua";
    public static string ConfigPath => Application.DataPath + "/Res/Config";
    public static string LuaInitName = "lua_init";
    public static string LuaInGameName = "lua_ingame";
    public static string ConfigInitName = "config_init";
    public static string ConfigInGameName = "config_ingame";

    /// <summary>
    /// The keys repeat the literals of the four name fields above, so a renamed package has to
    /// change in both places or a lookup by name misses it.
    /// </summary>
    public static readonly Dictionary<string, PackageData> LuaPackerDict = new()
    {
        ["lua_init"] = new PackageData(LuaType.Lua, PackerType.Init),
        ["lua_ingame"] = new PackageData(LuaType.Lua, PackerType.InGame),
        ["config_init"] = new PackageData(LuaType.Config, PackerType.Init),
        ["config_ingame"] = new PackageData(LuaType.Config, PackerType.InGame),
    };

    /// <summary>
    /// Builds a new dictionary on each read, so the folders follow the DataPath of that moment and
    /// a caller's edits to the result are lost.
    /// </summary>
    public static Dictionary<LuaType, string> LuaPathDict => new()
    {
        [LuaType.Lua] = LuaPath,
        [LuaType.Config] = ConfigPath,
    };
}
