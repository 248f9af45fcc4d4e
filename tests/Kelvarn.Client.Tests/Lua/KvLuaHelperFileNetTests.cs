/*
 * Checks the script-facing KvLuaHelper members by running Lua source in a real LuaVm and comparing
 * what the scripts get back with what happened on the C# side: server hits, files on disk,
 * transforms and logged errors. The constructor prepares the Lua globals H, calls and note that
 * the scripts rely on, and points GlobalContext at the application manager. Each test quotes its
 * paths and addresses with Lua(), evaluates a script and reads the returned values by position.
 * Dispose then puts back the static timeout and removes both test folders, because that state
 * outlives a test instance.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaHelperFileNetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the virtual machine,
    /// the log capture and the read of Application.PersistentDataPath in mInside.
    /// </summary>
    private readonly AppWorld mWorld = new();
    private readonly LuaVm mVm = new(KvLuaBindings.Binder);
    private readonly ThreadLogCapture mLog = new();
    /// <summary>
    /// The GUID gives each test instance its own folder. It has to lie outside the data folders,
    /// because the refusal test uses it as forbidden ground.
    /// </summary>
    private readonly string mOutside = Path.Combine(Path.GetTempPath(), "kv-lua-outside-" + Guid.NewGuid().ToString("N"));
    private readonly string mInside = Application.PersistentDataPath + "/LuaFileTests";

    public KvLuaHelperFileNetTests()
    {
        GlobalContext.appMgr = AppMgr.Instance;
        Directory.CreateDirectory(mOutside);
        Directory.CreateDirectory(mInside);
        // note appends its argument to the global calls, so a value handed to a callback can be
        // read back by a later Eval on the same machine.
        mVm.DoString("H = Kelvarn.KvLuaHelper; calls = {}; function note(x) calls[#calls + 1] = x end");
    }

    /// <summary>
    /// The agreement test lowers the static timeout to 1, so it goes back to 10 here.
    /// Directory.Delete throws when its folder is missing, so a test must leave both root folders
    /// in place.
    /// </summary>
    public void Dispose()
    {
        mLog.Dispose();
        mVm.Dispose();
        KvLuaHelper.s_CdnAgreementTimeout = 10;
        Directory.Delete(mOutside, true);
        Directory.Delete(mInside, true);
        mWorld.Dispose();
    }

    /// <summary>
    /// Read through GlobalContext on each use, so it works only after the constructor has set
    /// appMgr.
    /// </summary>
    private string Update => GlobalContext.appMgr!.updatePath;

    /// <summary>
    /// Turns a C# string into a Lua literal. Backslashes are doubled so that ..\x.txt reaches the
    /// script unchanged; quotes and line breaks are not escaped, so the text must hold neither.
    /// </summary>
    private static string Lua(string text) => "\"" + text.Replace("\\", "\\\\") + "\"";

    /// <summary>
    /// Five requests go out but only three events are expected: request 0 is answered with 200 and
    /// still raises none, and request 6 gets a 500.
    /// </summary>
    [Fact]
    public void Http_answers_arrive_as_event_30_with_their_request_id_and_body()
    {
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/notice", body: "hello scripts");
        server.SetRoute("/form", body: "posted");
        server.SetRoute("/gone", status: 500, body: "no");
        GlobalContext.httpManager = HttpManager.Instance;
        var heard = new List<(long Id, string Text)>();
        EventDispatcher.Instance.Register(KvEventType.OnHttpResponse, (TwoDelegate<long, string>)((id, text) => heard.Add((id, text))));
        // Scripts compare the event by number, so renumbering the enum would break them without
        // any compile error.
        Assert.Equal(30, (int)KvEventType.OnHttpResponse);

        // The doubled dollar sign makes double braces the interpolation marks, which leaves single
        // braces free for Lua tables. In the form of request 7 only the string keys should be
        // sent; the keys 3 and true are dropped.
        mVm.DoString($$"""
            H.HttpGet(5, {{Lua(server.Url("/notice"))}})
            H.HttpGet(0, {{Lua(server.Url("/notice"))}})
            H.HttpGet(6, {{Lua(server.Url("/gone"))}})
            H.HttpPost(7, {{Lua(server.Url("/form"))}}, { user = "u1", level = 12, ok = true, [3] = "skipped", [true] = "skipped" })
            H.HttpPost(8, {{Lua(server.Url("/form"))}}, {})
            """);
        // No answer may arrive inside the HttpGet or HttpPost call itself; the events come only
        // while frames run.
        Assert.Empty(heard);
        // Waiting for five hits and nothing in flight, and not just for three events, followed by
        // three more frames, gives an unwanted event for request 0 or 6 time to show up.
        mWorld.RunUntil(() => heard.Count == 3 && HttpManager.Instance.InFlightCount == 0 && server.Hits().Count == 5, "three answers");
        mWorld.Host.RunFrames(3);

        // Answers can arrive in any order, so they are sorted by request id before comparing.
        Assert.Equal(new[] { (5L, "hello scripts"), (7L, "posted"), (8L, "posted") }, heard.OrderBy(h => h.Id));
        // Sorting by field count puts the three-field form of request 7 first and the empty one of
        // request 8 second, whichever reached the server earlier. Values travel as text, so 12
        // becomes "12" and true becomes "true".
        var forms = server.Hits().Where(h => h.Path == "/form").Select(h => h.Form).OrderByDescending(f => f.Count).ToList();
        Assert.Equal(new Dictionary<string, string> { ["user"] = "u1", ["level"] = "12", ["ok"] = "true" }, forms[0]);
        Assert.Empty(forms[1]);
    }

    /// <summary>
    /// The fetch blocks and hands its text straight back to the script. With the timeout lowered to
    /// 1, the route delayed by 3000 ms runs out of time while the undelayed one still answers.
    /// </summary>
    [Fact]
    public void The_agreement_fetch_returns_the_text_and_raises_failures_and_time_outs()
    {
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/agreement", body: "terms");
        server.SetRoute("/broken", status: 500, body: "no");
        server.SetRoute("/slow", body: "late", delayMs: 3000);
        KvLuaHelper.s_CdnAgreementTimeout = 1;
        // pcall turns a raised error into false plus a message, so one script can collect all
        // three outcomes as pairs: r[0] and r[1], r[2] and r[3], r[4] and r[5].
        var r = mVm.Eval($"""
            local ok1, text = pcall(H.GetCdnAgreement, {Lua(server.Url("/agreement"))})
            local ok2, err2 = pcall(H.GetCdnAgreement, {Lua(server.Url("/broken"))})
            local ok3, err3 = pcall(H.GetCdnAgreement, {Lua(server.Url("/slow"))})
            return ok1, text, ok2, err2, ok3, err3
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("terms", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("/broken", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.Contains("/slow", (string)r[5]!);
    }

    /// <summary>
    /// An empty folder or a trailing slash must not produce a double slash. Two dots inside a
    /// longer name, as in a..b, are accepted, because only a whole path part of two dots counts as
    /// a step to the parent.
    /// </summary>
    [Theory]
    [InlineData("", "a.txt", "/a.txt")]
    [InlineData("sub", "a.txt", "/sub/a.txt")]
    [InlineData("sub/", "a.txt", "/sub/a.txt")]
    [InlineData("a..b", "c..d", "/a..b/c..d")]
    public void Update_path_joins(string folder, string file, string expected)
    {
        var r = mVm.Eval($"return H.GetPathInAppUpdatePath({Lua(folder)}, {Lua(file)}), H.CheckUpdateFileIsExists({Lua(folder)}, {Lua(file)})");
        Assert.Equal(Update + expected, r[0]);
        Assert.Equal(false, r[1]);
    }

    /// <summary>
    /// Parent steps are refused in the folder and in the file name, and with a backslash as well as
    /// a slash. Even CheckUpdateFileIsExists raises an error here and does not answer false.
    /// </summary>
    [Theory]
    [InlineData("..", "x.txt")]
    [InlineData("sub/../..", "x.txt")]
    [InlineData("sub", "../x.txt")]
    [InlineData("sub", "..\\x.txt")]
    public void Update_path_joins_refuse_parent_parts(string folder, string file)
    {
        foreach (var member in new[] { "GetPathInAppUpdatePath", "CheckUpdateFileIsExists" })
        {
            var r = mVm.Eval($"return pcall(H.{member}, {Lua(folder)}, {Lua(file)})");
            Assert.Equal(false, r[0]);
            Assert.Contains("'..'", (string)r[1]!);
        }
        var texture = new Texture2D(2, 2);
        mVm.SetGlobal("tex", texture);
        Assert.Equal(false, mVm.Eval($"return pcall(H.WriteTexture2D, {Lua(folder)}, {Lua(file)}, tex)")[0]);
        // GetFullPath resolves the parent steps, so the check looks where an unguarded write would
        // have landed: folder sub with ../x.txt gives x.txt directly in the update folder.
        Assert.False(File.Exists(Path.GetFullPath(Update + "/" + folder + "/" + file)));
    }

    [Fact]
    public void Delete_and_clear_act_only_inside_the_data_folders()
    {
        var outsideFile = Path.Combine(mOutside, "keep.txt");
        File.WriteAllText(outsideFile, "keep");
        Directory.CreateDirectory(Path.Combine(mOutside, "sub"));
        // Begins with the text of mInside but climbs out of it and ends at outsideFile. A check
        // that only compared the start of the string would let it through, so the path must be
        // resolved first.
        var sneaky = mInside + "/../../" + Path.GetRelativePath(Path.GetFullPath(mInside + "/../.."), outsideFile);
        File.WriteAllText(mInside + "/a.txt", "a");
        Directory.CreateDirectory(mInside + "/dir/deeper");
        Directory.CreateDirectory(mInside + "/clear/x");

        var r = mVm.Eval($"""
            H.DeleteFile({Lua(outsideFile)})
            H.DeleteFile({Lua(sneaky)})
            H.DeleteFile({Lua(mInside + "/a.txt")})
            H.DeleteFile({Lua(mInside + "/missing.txt")})
            return H.DeleteDirectory({Lua(mOutside + "/sub")}), H.ClearDirectory({Lua(mOutside)}, true),
                   H.DeleteDirectory({Lua(Application.PersistentDataPath)}),
                   H.DeleteDirectory({Lua(mInside + "/dir")}), H.ClearDirectory({Lua(mInside + "/clear")}, false),
                   H.ClearDirectory({Lua(mInside + "/made")}, true)
            """);
        // The first three calls are refused, including the one on the data folder itself.
        // ClearDirectory on the existing folder empties it but keeps it, and the call with true
        // creates the missing folder made.
        Assert.Equal(new object?[] { false, false, false, true, true, true }, r);
        Assert.True(File.Exists(outsideFile));
        Assert.True(Directory.Exists(Path.Combine(mOutside, "sub")));
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.False(File.Exists(mInside + "/a.txt"));
        Assert.False(Directory.Exists(mInside + "/dir"));
        Assert.Empty(Directory.GetFileSystemEntries(mInside + "/clear"));
        Assert.True(Directory.Exists(mInside + "/made"));
        // The five refusals are the outside file, the disguised path, the outside sub folder, the
        // outside root and the data root. Deleting missing.txt is not a refusal and adds nothing
        // to the count.
        Assert.Equal(5, mLog.Errors.Count(e => e.Contains("refused outside the data folders")));
    }

    [Fact]
    public void Text_files_textures_and_digests()
    {
        var file = mInside + "/notes/n.txt";
        var texture = new Texture2D(2, 2);
        mVm.SetGlobal("tex", texture);
        // The order matters: the folder is made before the write, and the write comes before the
        // reads. The second callback records t == nil as a boolean, because appending nil to calls
        // would leave no trace.
        var r = mVm.Eval($"""
            H.MakeSureDirExists({Lua(mInside + "/notes")})
            H.WriteText({Lua(file)}, "héllo")
            H.ReadTextAsync({Lua(file)}, note)
            H.ReadTxtFile({Lua(mInside + "/none.txt")}, function(t) note(t == nil) end)
            H.WriteTexture2D("LuaShots", "t.png", tex)
            H.WriteTexture2D("LuaShots", "nil.png", nil)
            return H.ReadText({Lua(file)}), H.ReadText({Lua(mInside + "/none.txt")}) == nil, H.GetMD5("abc"),
                   H.CheckUpdateFileIsExists("LuaShots", "t.png"), H.CheckUpdateFileIsExists("LuaShots", "nil.png"),
                   H.GetLogoTexture({Lua(mInside + "/none.png")}) == nil, H.GetSubLogoTexture() == nil
            """);
        try
        {
            // The accented letter must survive the round trip, the digest comes back in upper-case
            // hex, and writing a nil texture raises nothing and creates no file.
            Assert.Equal(new object?[] { "héllo", true, "900150983CD24FB0D6963F7D28E17F72", true, false, true, true }, r);
            mWorld.Host.RunFrames(2);
            Assert.Equal(new object?[] { "héllo", true }, mVm.Eval("return table.unpack(calls)"));
            Assert.NotNull(mVm.Eval($"return H.GetLogoTexture({Lua(Update + "/LuaShots/t.png")})")[0]);
        }
        finally
        {
            // Dispose names only mOutside and mInside, so the folder written under the update path
            // is removed here, even when an assertion fails.
            Directory.Delete(Update + "/LuaShots", true);
        }
    }

    /// <summary>
    /// The height is set to 640 and the width keeps its ratio: 1280 * 640 / 720 = 1137.78. The
    /// local position is reset to zero, and a nil rectangle is ignored.
    /// </summary>
    [Fact]
    public void A_1280_by_720_background_becomes_640_high_at_the_origin()
    {
        var go = new GameObject("bg");
        var rect = RectTransform.Of(go);
        rect.SizeDelta = new Vector2(1280, 720);
        go.Transform.LocalPosition = new Vector3(5, 6, 7);
        mVm.SetGlobal("rect", rect);
        mVm.DoString("H.SetHeightSameRateScreenBg(rect); H.SetHeightSameRateScreenBg(nil)");
        Assert.Equal(1137.78f, rect.Size.x, 0.01f);
        Assert.Equal(640f, rect.Size.y, 0.001f);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    /// <summary>
    /// The answer is true only when the first point lies strictly further along the camera's right
    /// axis, so equal points give false.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, true)]
    [InlineData(-1f, 1f, false)]
    [InlineData(2f, 2f, false)]
    public void PointIsRight_compares_along_the_main_camera_right_axis(float x, float x1, bool right)
    {
        // Without a main camera the answer is false, even for points that would compare as true
        // once the camera exists.
        Assert.Equal(false, mVm.Eval("return H.PointIsRight(1, 0, 5, -1, 0, 5)")[0]);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        Assert.Equal(right, mVm.Eval($"return H.PointIsRight({x}, 0, 5, {x1}, 0, 5)")[0]);
        // Turned a quarter round, its right axis has no x part left to compare.
        camera.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        Assert.Equal(false, mVm.Eval($"return H.PointIsRight({x}, 0, 5, {x1}, 0, 5)")[0]);
    }

    /// <summary>
    /// The bounds are expressed in the space of the scroll, so its world offset of 100 must not
    /// appear. The item is centred on (10, 5) with half sizes 20 and 10, which gives -10 to 30
    /// across and -5 to 15 up.
    /// </summary>
    [Fact]
    public void Scroll_bounds_and_layers()
    {
        var scroll = new GameObject("scroll");
        scroll.Transform.Position = new Vector3(100f, 0f, 0f);
        var item = new GameObject("item");
        item.Transform.SetParent(scroll.Transform, false);
        var rect = RectTransform.Of(item);
        rect.Size = new Vector2(40f, 20f);
        item.Transform.LocalPosition = new Vector3(10f, 5f, 0f);
        var child = new GameObject("child");
        child.Transform.SetParent(item.Transform, false);
        Layers.Define(9, "LuaTestLayer");
        // Only the item gets the layer here. The child ending on 9 shows that SetGOLayer walks
        // down the hierarchy, while the unknown layer name and the nil transform change nothing.
        item.Layer = 9;
        mVm.SetGlobal("scroll", scroll.Transform);
        mVm.SetGlobal("rect", rect);
        mVm.SetGlobal("item", item.Transform);
        mVm.SetGlobal("corners", new Vector3[4]);
        var r = mVm.Eval("""
            H.SetGOLayer(item, "LuaTestLayer")
            H.SetGOLayer(item, "NoSuchLayer")
            H.SetGOLayer(nil, "LuaTestLayer")
            return H.GetScrollBound(scroll, rect, corners)
            """);
        var bounds = (Bounds)r[0]!;
        Assert.Equal(new Vector3(-10f, -5f, 0f), bounds.Min);
        Assert.Equal(new Vector3(30f, 15f, 0f), bounds.Max);
        Assert.Equal(9, child.Layer);
        Assert.Equal(9, item.Layer);
    }

    /// <summary>
    /// Here the script creates the objects itself through Kelvarn.Engine. The width is rounded to
    /// one decimal in Lua, 1137.78 to 1137.8, so it can be compared exactly.
    /// </summary>
    [Fact]
    public void A_script_builds_its_objects_and_values_for_the_helpers()
    {
        var r = mVm.Eval("""
            local E = Kelvarn.Engine
            local bg = E.GameObject("bg")
            local rect = E.RectTransform.Of(bg)
            rect.Size = E.Vector2(1280, 720)
            bg.Transform.LocalPosition = E.Vector3(1, 2, 3)
            H.SetHeightSameRateScreenBg(rect)
            local size, at = rect.Size, bg.Transform.LocalPosition
            return bg.Name, math.floor(size.x * 10 + 0.5) / 10, size.y, at.x + at.y + at.z, E.GameObject.Find("bg") ~= nil
            """);
        Assert.Equal(new object?[] { "bg", 1137.8, 640.0, 0.0, true }, r);
    }
}
