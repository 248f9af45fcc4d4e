using Kelvarn.Client.Tests.Resources;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaResourceTests
{
    [Fact]
    public void The_clean_up_deletes_downloaded_bundles_but_keeps_the_script_packages()
    {
        using var world = new ResourceWorld();
        var folder = Path.Combine(Path.GetTempPath(), "kv-clean-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        BundleFolders.sdAbPathOverride = folder;
        try
        {
            // Plain bundles (no essential or core bits), a script package and an essential bundle.
            world.Manager.InitVersionInfo(false, FlexBuffers.JsonToFlexBufferConverter.Convert("""
                {"resources":[{"key":"ui_a","name":"ui_a.bundle","id":1,"fileType":0},
                              {"key":"lua_init","name":"lua_init_45.bytes","id":2,"fileType":0},
                              {"key":"ess","name":"ess.bundle","id":3,"fileType":6},
                              {"key":"missing","name":"missing.bundle","id":4,"fileType":0}],"patches":[]}
                """));
            File.WriteAllText(Path.Combine(folder, "ess.bundle"), "e");
            File.WriteAllText(Path.Combine(folder, "ui_a.bundle"), "a");
            File.WriteAllText(Path.Combine(folder, "lua_init_45.bytes"), "s");
            KvLuaResource.DeleteABsExceptEssential();
            Assert.False(File.Exists(Path.Combine(folder, "ui_a.bundle")));
            Assert.True(File.Exists(Path.Combine(folder, "lua_init_45.bytes")));
            Assert.True(File.Exists(Path.Combine(folder, "ess.bundle")));
        }
        finally
        {
            BundleFolders.sdAbPathOverride = null;
            Directory.Delete(folder, true);
        }
    }
}
