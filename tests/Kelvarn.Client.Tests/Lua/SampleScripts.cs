namespace Kelvarn.Client.Tests.Lua;

/// <summary>The sample script packages built from their sources under content/.</summary>
internal static class SampleScripts
{
    public static readonly string[] Packages = { "lua_init", "config_init", "lua_ingame", "config_ingame" };

    private static string ContentFolder => Path.Combine(App.AppFixture.ContentRoot);

    public static string SchemaText
    {
        get
        {
            foreach (var folder in new[] { Path.Combine(ContentFolder, "source", "proto"), Path.Combine(ContentFolder, "proto") })
            {
                var file = Path.Combine(folder, "script.sproto");
                if (File.Exists(file))
                {
                    return File.ReadAllText(file);
                }
            }
            throw new FileNotFoundException("script.sproto");
        }
    }

    public static void AddTo(ManualPackages packages, bool gzip)
    {
        foreach (var package in Packages)
        {
            foreach (var (name, bytes) in LuaScriptPackager.Entries(Path.Combine(ContentFolder, "source", "lua", package), gzip))
            {
                packages.Add(package, name, bytes);
            }
        }
        packages.Add("lua_init", LuaScriptPackager.SCHEMA_MODULE, LuaScriptPackager.SchemaModule(SchemaText, gzip));
    }
}
