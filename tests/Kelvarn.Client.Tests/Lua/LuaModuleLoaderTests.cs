/*
 * Checks how LuaManager.CustomLoader turns a module name into script bytes and a chunk name, and
 * how RemoveLuaCache drops entries. Tests put bytes straight into the two static caches of
 * ResLoaderMgr, so no VM or package is involved. The constructor empties the caches and selects
 * uncompressed loading; Dispose restores the mode and clears configPath.
 */
using System.Text;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// Shares the collection of the manager tests because both change the same static caches and mode.
/// </summary>
[Collection("Engine")]
public sealed class LuaModuleLoaderTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly LoadAssetType mMode = GlobalConstant.LOAD_ASSET_TYPE;

    public LuaModuleLoaderTests()
    {
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.LOCAL_ASSET;
        Res.luaCaches.Clear();
        Res.luaConfigCaches.Clear();
    }

    private static ResLoaderMgr Res => ResLoaderMgr.Instance;

    public void Dispose()
    {
        GlobalConstant.LOAD_ASSET_TYPE = mMode;
        LuaManager.configPath = null;
        mHost.Dispose();
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// CustomLoader takes the module name by reference and replaces it with the chunk name, so both
    /// results are returned.
    /// </summary>
    private static (string? Text, string Name) Load(string module)
    {
        var name = module;
        var bytes = LuaManager.CustomLoader(ref name);
        return (bytes is null ? null : Encoding.UTF8.GetString(bytes), name);
    }

    /// <summary>
    /// The key is what follows the last dot, but the chunk name keeps the whole path, with dots and
    /// underscores turned into slashes: cfg.item_type is looked up as item_type and named
    /// cfg/item/type.lua.txt.
    /// </summary>
    [Theory]
    [InlineData("ui_login", "ui_login", "ui/login.lua.txt")]
    [InlineData("cfg.item_type", "item_type", "cfg/item/type.lua.txt")]
    [InlineData("a.b/c", "c", null)]
    [InlineData("Main", "Main", "Main.lua.txt")]
    public void Module_names_map_to_keys_and_chunk_names(string module, string key, string? chunk)
    {
        Res.luaCaches[key] = B("s");
        Res.luaConfigCaches["other"] = B("c");
        var (text, name) = Load(module);
        if (chunk is null)
        {
            // A '/' after the last '.' leaves no key.
            Assert.Null(text);
            return;
        }
        Assert.Equal("s", text);
        Assert.Equal(chunk, name);
    }

    [Fact]
    public void Config_entries_win_and_stay_script_entries_leave_once_loaded()
    {
        Res.luaCaches["Login"] = B("script");
        Res.luaConfigCaches["Login"] = B("config");
        Res.luaCaches["ui_login"] = B("ui");
        // Only the part after the last dot counts, so this finds Login in both caches and takes
        // the configuration's.
        Assert.Equal("config", Load("a.b.Login").Text);
        Assert.True(Res.luaCaches.ContainsKey("Login") && Res.luaConfigCaches.ContainsKey("Login"));
        Assert.Equal("ui", Load("ui_login").Text);
        // The first load took the script entry out of its cache, so a second finds nothing.
        Assert.Null(Load("ui_login").Text);
        Assert.Null(Load("nowhere").Text);
    }

    [Fact]
    public void Loads_are_refused_only_when_both_caches_are_empty()
    {
        using var log = new Core.ThreadLogCapture();
        Res.luaConfigCaches["cfg"] = B("c");
        // The script cache is empty here, yet one configuration entry is enough for loading to go
        // ahead.
        Assert.Equal("c", Load("cfg").Text);
        Res.luaConfigCaches.Clear();
        Assert.Null(Load("cfg").Text);
        Assert.Contains(log.Errors, e => e.StartsWith("Load lua script failed : cfg, You should preload lua assetbundle first!!!", StringComparison.Ordinal));
    }

    [Fact]
    public void Shipped_mode_decompresses_and_a_bad_entry_raises()
    {
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
        Res.luaCaches["s"] = CommonHelper.CompressBytes(B("zipped"));
        Res.luaConfigCaches["c"] = B("plain");
        Assert.Equal("zipped", Load("s").Text);
        // The entry is not compressed, so decompressing it raises.
        Assert.ThrowsAny<Exception>(() => Load("c"));
        // With configPath set, configuration entries are read as they are, even in the shipped
        // mode.
        LuaManager.configPath = "here";
        Assert.Equal("plain", Load("c").Text);
    }

    [Fact]
    public void Cache_removal_uses_the_name_with_dots_and_slashes_as_underscores()
    {
        var manager = LuaManager.Instance;
        Res.luaCaches["a_b_c"] = B("1");
        Res.luaConfigCaches["a_b_c"] = B("2");
        Res.luaConfigCaches["item"] = B("3");
        manager.RemoveLuaCache("a.b/c");
        // The name becomes cfg_item, which matches no key, so the entry stored as item stays.
        manager.RemoveLuaCache("cfg.item");
        Assert.Empty(Res.luaCaches);
        Assert.Equal(new[] { "item" }, Res.luaConfigCaches.Keys);
    }
}
