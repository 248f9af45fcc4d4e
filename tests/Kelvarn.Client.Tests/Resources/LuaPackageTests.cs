/*
 * Covers script packages from the file format up to requests that wait for a download. Package
 * writes a small package file, which tests either give straight to UnpackLua or list in a manifest
 * and request through LoadLuaPackageAsync. For a package on the server, FakePaths reports state 3
 * until the test sets it to 1; the waiting callbacks are answered in the next frame.
 */
using System.Security.Cryptography;
using System.Text;
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>
/// In the Engine collection because the tests share the ResLoaderMgr singleton and the current
/// manifest.
/// </summary>
[Collection("Engine")]
public sealed class LuaPackageTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "kv-lua-" + Guid.NewGuid().ToString("N"));

    public LuaPackageTests()
    {
        Directory.CreateDirectory(mFolder);
    }

    public void Dispose() => Directory.Delete(mFolder, true);

    /// <summary>Writes a package of the index text and block bytes; returns its path.</summary>
    private string Package(string stem, string index, byte[] blocks)
    {
        var gz = CommonHelper.CompressBytes(Encoding.UTF8.GetBytes(index));
        // The compressed index length goes into the file name, since the reader needs it to find
        // where the blocks begin. An index of 30 compressed bytes would give stem_30.bytes, with
        // the first block at offset 30.
        var path = Path.Combine(mFolder, stem + "_" + gz.Length + ".bytes");
        File.WriteAllBytes(path, [.. gz, .. blocks]);
        return path;
    }

    [Fact]
    public void A_package_unpacks_into_its_blocks_in_index_order()
    {
        // The lengths cut the block bytes in index order: a takes the first 3 bytes, "xyz", and b
        // the next 2, "uv".
        var table = ResLoaderMgr.UnpackLua(Package("lua_init", "a,3\nb,2\n", "xyzuv"u8.ToArray()))!;
        Assert.Equal("xyz", Encoding.UTF8.GetString(table["a"]));
        Assert.Equal("uv", Encoding.UTF8.GetString(table["b"]));

        // A line with three fields is left out and uses up no block bytes, so b still starts at
        // offset 0 and gets the whole "uv".
        var skipped = ResLoaderMgr.UnpackLua(Package("p2", "a,1,9\nb,2\n", "uv"u8.ToArray()))!;
        Assert.Equal(["b"], skipped.Keys);
        Assert.Equal("uv", Encoding.UTF8.GetString(skipped["b"]));

        // An empty index is valid and gives an empty table; null is kept for a refused package.
        Assert.Empty(ResLoaderMgr.UnpackLua(Package("p3", "", []))!);
    }

    /// <summary>
    /// The three cases are a length of 9 with only 3 bytes present, a length that is no number, and
    /// the same name twice.
    /// </summary>
    [Theory]
    [InlineData("a,9\n", "xyz")]
    [InlineData("a,x\n", "xyz")]
    [InlineData("a,1\na,1\n", "xy")]
    public void Damaged_indexes_throw_and_hand_on_nothing(string index, string blocks)
    {
        var path = Package("bad", index, Encoding.UTF8.GetBytes(blocks));
        Assert.ThrowsAny<Exception>(() => ResLoaderMgr.UnpackLua(path));
    }

    [Fact]
    public void A_name_without_a_length_is_refused()
    {
        // Without an underscore and number in the name the index length is unknown, so the package
        // is refused with null and a log entry instead of an exception.
        var path = Path.Combine(mFolder, "lua_init.bytes");
        File.WriteAllBytes(path, [1, 2, 3]);
        using var errors = new AppLog(LogType.Error);
        Assert.Null(ResLoaderMgr.UnpackLua(path));
        Assert.Contains("Unpack lua error! inputPath = " + path, errors.Texts);
    }

    [Fact]
    public void Local_packages_answer_at_once_and_a_wrong_md5_is_refused()
    {
        using var world = new ResourceWorld();
        world.Paths.SdFolder = mFolder;
        var path = Package("lua_init", "main.lua,5\n", "hello"u8.ToArray());
        var md5 = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));
        // The package itself is well formed, so only its checksum can be the reason for the
        // refusal.
        var bad = Package("config_init", "c.lua,2\n", "hi"u8.ToArray());
        // The fixture writes the empty file's MD5 for every entry but the first: the second is refused.
        world.Manager.InitVersionInfo(false, ManifestFixture.Document([new ManifestEntry("lua_init", Path.GetFileName(path), 1)],
            md5s: new() { ["lua_init"] = md5.ToLowerInvariant() }, more: [new ManifestEntry("config_init", Path.GetFileName(bad), 2)]));
        var mgr = ResLoaderMgr.Instance;
        Dictionary<string, byte[]>? got = null;
        mgr.LoadLuaPackageAsync("lua_init", t => got = t);
        Assert.Equal("hello", Encoding.UTF8.GetString(got!["main.lua"]));

        using var errors = new AppLog(LogType.Error);
        var called = false;
        // The flag becomes true only if the callback runs and receives null, so one check covers
        // both.
        mgr.LoadLuaPackageAsync("config_init", t => called = t is null);
        Assert.True(called);
        Assert.Contains(errors.Texts, t => t.StartsWith("script package refused, MD5 differs", StringComparison.Ordinal));

        var unknown = false;
        // This key is not in the manifest, and the request is still answered at once with null.
        mgr.LoadLuaPackageAsync("lua_ingame", t => unknown = t is null);
        Assert.True(unknown);
    }

    [Fact]
    public void Packages_only_on_the_server_are_downloaded_once_and_every_request_is_answered_in_order()
    {
        using var world = new ResourceWorld();
        world.Paths.SdFolder = mFolder;
        var path = Package("lua_ingame", "fight.lua,4\n", "kill"u8.ToArray());
        var name = Path.GetFileName(path);
        var md5 = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path))).ToLowerInvariant();
        // No file is written for config_ingame, because its download is only ever reported as
        // failed.
        world.Manager.InitVersionInfo(false, ManifestFixture.Document([new ManifestEntry("lua_ingame", name, 1), new ManifestEntry("config_ingame", "config_ingame_20.bytes", 2)],
            md5s: new() { ["lua_ingame"] = md5 }));
        world.Paths.States[name] = 3;
        world.Paths.States["config_ingame_20.bytes"] = 3;
        var mgr = ResLoaderMgr.Instance;
        var order = new List<string>();
        mgr.LoadLuaPackageAsync("lua_ingame", t => order.Add("first " + Encoding.UTF8.GetString(t!["fight.lua"])));
        mgr.LoadLuaPackageAsync("lua_ingame", t => order.Add("second " + t!.Count));
        // A request without a callback is allowed; it must neither start a second download nor
        // disturb the answers to the others.
        mgr.LoadLuaPackageAsync("lua_ingame", null);
        world.Frame();
        Assert.Empty(order);
        Assert.Equal([name], world.Downloader.Requested);

        // The package file has been in the folder all along; changing the state from 3 to 1 is
        // what makes the download count as finished.
        world.Paths.States[name] = 1;
        world.Frame();
        Assert.Equal(["first kill", "second 1"], order);

        // The downloader's final failure answers with null instead of waiting for ever.
        var failed = false;
        mgr.LoadLuaPackageAsync("config_ingame", t => failed = t is null);
        // The failure is reported by bundle file name, not by package key, and the waiting request
        // is answered in the following frame.
        world.Manager.ServerLoadFailed("config_ingame_20.bytes");
        world.Frame();
        Assert.True(failed);
    }

    [Fact]
    public void The_four_packages_only_on_the_server_all_call_back_once_downloaded()
    {
        using var world = new ResourceWorld();
        world.Paths.SdFolder = mFolder;
        var keys = new[] { "lua_init", "config_init", "lua_ingame", "config_ingame" };
        var entries = new List<ManifestEntry>();
        var md5s = new Dictionary<string, string>();
        foreach (var key in keys)
        {
            var path = Package(key, key + ".lua,2\n", "ok"u8.ToArray());
            entries.Add(new ManifestEntry(key, Path.GetFileName(path), entries.Count + 1));
            md5s[key] = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));
            // State 3 for each file makes all four server-only, although they already lie in the
            // folder.
            world.Paths.States[Path.GetFileName(path)] = 3;
        }
        world.Manager.InitVersionInfo(false, ManifestFixture.Document(entries, md5s: md5s));
        var arrived = new List<string>();
        foreach (var key in keys)
        {
            ResLoaderMgr.Instance.LoadLuaPackageAsync(key, t => arrived.Add(key + ":" + t!.Count));
        }
        world.Frame();
        Assert.Empty(arrived);
        Assert.Equal(4, world.Downloader.Requested.Count);

        foreach (var name in world.Downloader.Requested)
        {
            // All four downloads finish before the next frame, so a single frame has to answer
            // every waiting request.
            world.Paths.States[name] = 1;
        }
        world.Frame();
        // The answers come in the order of the requests, each with a table of one script.
        Assert.Equal(keys.Select(k => k + ":1"), arrived);
    }
}
