/*
 * Holds the label names of the bundles and, in baseBundleKeys, the list that Init fills in a fixed
 * order starting with "lua_init".
 */
namespace Kelvarn;

/// <summary>The fixed bundle labels and the base bundles that must be present before anything else loads.</summary>
public static class AssetBundleDefine
{
    public const string configLabel = "config";
    public const string configMsgLabel = "config_msg";
    public const string protoLabel = "proto";
    public const string luaLabel = "lua";
    public const string configLuaLabel = "luaConfig";
    public const string distributeLabel = "distribute";
    public const string shaderLabel = "shader";
    public const string buildinShaderLabel = "buildin_shader";

    public static readonly List<string> baseBundleKeys = new();

    /// <summary>
    /// Appends without clearing, so it belongs to startup and runs once; a second call would leave
    /// each key in the list twice.
    /// </summary>
    public static void Init()
    {
        baseBundleKeys.Add("lua_init");
        baseBundleKeys.Add("shader");
        baseBundleKeys.Add("config_init");
        baseBundleKeys.Add("msgConfig");
        baseBundleKeys.Add("config");
        baseBundleKeys.Add("proto");
    }
}
