/*
 * Loads the sample script packages, and a schema module built from script.sproto, into a
 * ManualPackages for tests to serve.
 */
namespace Kelvarn.Client.Tests.Lua;

/// <summary>The sample script packages built from their sources under content/.</summary>
internal static class SampleScripts
{
    public static readonly string[] Packages = { "lua_init", "config_init", "lua_ingame", "config_ingame" };

    public static string SchemaText => File.ReadAllText(Path.Combine(TestContent.ProtoFolder, "script.sproto"));

    public static void AddTo(ManualPackages packages, bool gzip)
    {
        foreach (var package in Packages)
        {
            foreach (var (name, bytes) in LuaScriptPackager.Entries(Path.Combine(TestContent.Root, "lua", package), gzip))
            {
                packages.Add(package, name, bytes);
            }
        }
        // LuaScriptPackager builds this module from the schema text, so it joins lua_init
        // separately, after the entries read from the folders.
        packages.Add("lua_init", LuaScriptPackager.SCHEMA_MODULE, LuaScriptPackager.SchemaModule(SchemaText, gzip));
    }
}
