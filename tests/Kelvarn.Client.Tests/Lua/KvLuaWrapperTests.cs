/*
 * Covers the wrapper commands that reach application services: settings and language, analytics
 * and login reports, simulated clicks and script coroutines. Each test starts an AppWorld or
 * PlatformWorld, runs Lua in its own VM and checks the managers, recorded SDK calls or click list.
 * Much of that state is static or global, so tests assign what a command needs before the script
 * runs and put several of those values back afterwards.
 */
using System.Text.Json.Nodes;
using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Platform;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaWrapperTests
{
    [Fact]
    public void Settings_and_language_reach_their_managers()
    {
        using var world = new AppWorld();
        using var vm = new LuaVm(KvLuaBindings.Binder);
        // Evaluated before performManager is assigned below, when the recommended quality is -1
        // while the default is already known.
        Assert.Equal(new object?[] { -1L, (long)PerformManager.DEFAULT_QUALITY }, vm.Eval("return Kelvarn.KvLuaWrapper.GetRecommendedQuality(), Kelvarn.KvLuaWrapper.GetDefaultQuality()"));
        var perform = PerformManager.Instance;
        GlobalContext.performManager = perform;
        Preferences.SetString("hide_magic_list", "5");
        // The first argument picks the setting: 14 turns titles off, 6 sets the player limit to 3
        // and 99 is ignored without an error. The language id is given as "en" but kept and
        // returned in upper case.
        var r = vm.Eval("""
            local W = Kelvarn.KvLuaWrapper
            W.UpdateSetting(14, 0)
            W.UpdateSetting(6, 3)
            W.UpdateSetting(99, 1)
            W.UpdateStringSetting(15, "5")
            local stored = W.SetGameLangID("en")
            return stored, W.GetGameLangID()
            """);
        Assert.False(perform.isShowTittle);
        Assert.Equal(3, perform.maxPlayer);
        Assert.False(perform.CanShowMagic(5));
        Assert.Equal(true, r[0]);
        Assert.Equal("EN", r[1]);
        Assert.Equal("EN", Preferences.GetString(LangVersionHelper.localCacheKey, string.Empty));
        Assert.Equal(perform.GetRecommendedQuality(), (int)(long)vm.Eval("return Kelvarn.KvLuaWrapper.GetRecommendedQuality()")[0]!);
        // The language lives both in the helper and in the stored preferences, so both are cleared
        // to keep "EN" out of later tests.
        LangVersionHelper.ClearLangId();
        Preferences.DeleteKey(LangVersionHelper.localCacheKey);
    }

    [Fact]
    public void Reports_reach_the_analytics_and_the_login_report_goes_once_per_login()
    {
        using var w = new PlatformWorld("{\"channelKey\":\"kv_sim_android\",\"appRegion\":\"CN\"}");
        var sdk = new RecordingAnalyticsSdk();
        ReportMgr.sdk = sdk;
        ReportMgr.OnInit(false);
        // Analytics starts asynchronously. The host is run until the task completes, within a
        // limit of 300, because the script's reports are checked against a started SDK.
        Assert.True(w.Fx.Host.RunUntilWithWorkers(() => ReportMgr.initTask.IsCompleted, 300));
        ConnectHelper.connectParams = new ConnectParams { serverId = "12", serverName = "S12", sceneId = 7 };
        GlobalContext.loginManager = LoginManager.Instance;
        LoginManager.Instance.playerInfo.playerId = 9001;
        LoginManager.Instance.playerInfo.gangId = "g5";
        var app = AppMgr.Instance;
        GlobalContext.appMgr = app;
        // Drops what start-up recorded, so the counts below include only calls made by the script.
        sdk.Calls.Clear();
        try
        {
            using var vm = new LuaVm(KvLuaBindings.Binder);
            vm.DoString("""
                local W = Kelvarn.KvLuaWrapper
                W.OnTrackEvent("openBag", { slots = 12, pages = 2, [3] = 7, [true] = 1, name = "x" })
                W.OnTrackEvent("empty", {})
                W.ThinkTimeEvent("loadMap")
                W.SetTracknabled(false)
                W.ThinkReportLogin()
                W.ThinkReportLogin()
                """);

            var tracks = sdk.Tracks.Where(t => t.Name is "openBag" or "empty").ToList();
            Assert.Equal(2, tracks.Count);
            // Only text keys with numeric values survive: the number key 3, the boolean key true
            // and the text value "x" are left out, and the numbers arrive as ints.
            Assert.Equal(new Dictionary<string, object?> { ["slots"] = 12, ["pages"] = 2 }, tracks[0].Properties.ToDictionary(p => p.Key, p => p.Value));
            Assert.Empty(tracks[1].Properties);
            Assert.Contains(sdk.Calls, c => c.Kind == "time" && c.Name == "loadMap");
            Assert.Contains(sdk.Calls, c => c.Kind == "status" && c.Name == nameof(AnalyticsTrackStatus.Stop));
            // ThinkReportLogin was called twice and the analytics SDK sees both; it is the
            // platform submission below that is limited to one.
            Assert.Equal(2, sdk.Calls.Count(c => c.Kind == "login" && c.Name == "9001"));
            Assert.False(app.IsInterceptQuit);
            // Each recorded call is text of the form submitExtraData({...}). Cutting the prefix
            // and the final bracket leaves the JSON, which is then filtered by its dataType.
            var entered = w.Bridge.Calls.Where(c => c.StartsWith("submitExtraData(", StringComparison.Ordinal))
                .Select(c => (JsonObject)JsonNode.Parse(c["submitExtraData(".Length..^1])!)
                .Where(d => (int)d["dataType"]! == U8ExtraGameData.TYPE_ENTER_GAME).ToList();
            Assert.Single(entered);

            // DoClean ends the login as far as the report is concerned, so the next call submits
            // again. The bridge's record is not cleared, hence two in total.
            w.Manager.DoClean();
            vm.DoString("Kelvarn.KvLuaWrapper.ThinkReportLogin()");
            Assert.Equal(2, w.Bridge.Calls.Count(c => c.StartsWith("submitExtraData(", StringComparison.Ordinal) && c.Contains("\"dataType\":3")));
        }
        finally
        {
            // Runs even when an assertion fails, since the reporter, connection parameters and
            // Java bridge are static and would otherwise carry over into later tests.
            ReportMgr.ResetForTests();
            ConnectHelper.connectParams = new ConnectParams();
            PlatformSettings.JavaBridge = null;
        }
    }

    [Fact]
    public void AutoClickPoint_clicks_every_button_under_the_point()
    {
        using var world = new AppWorld();
        world.Host.Device.SetResolution(1280, 720, false);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var camera = new GameObject("UICamera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view is 3.6 units high and half the screen 360 pixels, so one world unit covers
        // 100 pixels.
        cam.OrthographicSize = 3.6f;
        GlobalContext.mUiCamera = cam;
        var clicks = new List<string>();
        // Both buttons are centred on the same spot. The second, "over", is the later sibling,
        // lies on top and is therefore clicked first.
        foreach (var name in new[] { "under", "over" })
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform, false);
            RectTransform.Of(go).Size = new Vector2(200f, 80f);
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        }
        var aside = new GameObject("aside");
        aside.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(aside).Size = new Vector2(100f, 100f);
        RectTransform.Of(aside).AnchoredPosition = new Vector2(400f, 0f);
        aside.AddComponent<Image>();
        aside.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("aside"));
        world.Host.Step();

        using var vm = new LuaVm(KvLuaBindings.Binder);
        // World (0, 0) is the screen's centre through this camera, where the two buttons lie on each other.
        vm.DoString("Kelvarn.KvLuaWrapper.AutoClickPoint(0, 0)");
        Assert.Equal(new[] { "over", "under" }, clicks);
        clicks.Clear();
        // This point is 300 pixels right of and above the centre, outside the centred buttons (100
        // by 40 from the middle) and below the reach of "aside", which starts 350 pixels to the
        // right.
        vm.DoString("Kelvarn.KvLuaWrapper.AutoClickPoint(3, 3)");
        Assert.Empty(clicks);
        GlobalContext.mUiCamera = null;
    }

    [Fact]
    public void Script_routines_run_once_per_frame_until_stopped()
    {
        using var world = new AppWorld();
        // Reading Instance brings the coroutine runner into being before the step, so it is in
        // place when the script starts its routine.
        _ = KvCoroutine.Instance;
        world.Host.Step();
        using var vm = new LuaVm(KvLuaBindings.Binder);
        // The coroutine is a global because the later StopCoroutine call, in a separate chunk,
        // must be given the same one.
        vm.DoString("""
            ticks = 0
            co = coroutine.create(function() while true do ticks = ticks + 1; coroutine.yield() end end)
            Kelvarn.KvLuaWrapper.StartCoroutine(co)
            Kelvarn.KvLuaWrapper.CheckIsOpenMultipleMount(); Kelvarn.KvLuaWrapper.CheckIsOpenAntiaddiction()
            """);
        world.Host.RunFrames(3);
        long running = (long)vm.Eval("return ticks")[0]!;
        // Three frames give three resumes; a fourth is allowed in case the routine also runs once
        // as it is started.
        Assert.InRange(running, 3, 4);
        vm.DoString("Kelvarn.KvLuaWrapper.StopCoroutine(co)");
        world.Host.RunFrames(3);
        // Three more frames pass after the stop, so an unchanged count shows the routine is no
        // longer resumed.
        Assert.Equal(running, (long)vm.Eval("return ticks")[0]!);
    }
}
