/*
 * Tests the asset loading functions that KvLuaHelper offers to Lua, with a fake loader in place of
 * the real one. Scripts record what their callbacks receive through the global note, and the tests
 * read that list back with Calls. A load completes at once unless the loader's Hold is set, in
 * which case Complete has to be called to deliver it. The helper, the resource loader and
 * HudSetting are static state, so each test resets them before and after.
 */
using FlexBuffers;
using Kelvarn.Client.Tests.Core;
using Kelvarn.Client.Tests.Hud;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static state shared here depends
/// on.
/// </summary>
[Collection("Engine")]
public sealed class KvLuaHelperAssetTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly LuaVm mVm = new(KvLuaBindings.Binder);
    private readonly FakeHudLoader mLoader = new();
    private readonly ThreadLogCapture mLog = new();

    public KvLuaHelperAssetTests()
    {
        HudSetting.ResetForTests();
        // The resource manager installs its own loader when it is first made.
        _ = ResLoaderMgr.Instance;
        ResourceHelper.resLoader = mLoader;
        KvLuaHelper.ClearAction();
        // Callbacks must note a boolean or a string, since assigning nil would leave the list as
        // it was and the call would go unseen.
        mVm.DoString("calls = {}; function note(x) calls[#calls + 1] = x end; H = Kelvarn.KvLuaHelper");
    }

    public void Dispose()
    {
        KvLuaHelper.ClearAction();
        mLog.Dispose();
        mVm.Dispose();
        mHost.Dispose();
        ResourceHelper.resLoader = null;
        HudSetting.ResetForTests();
    }

    private object?[] Calls() => mVm.Eval("return table.unpack(calls)");

    /// <summary>
    /// Finishes the held loads, then steps the host by one frame so that work waiting for the next
    /// frame runs too.
    /// </summary>
    private void Complete()
    {
        mLoader.Finish();
        mHost.Step();
    }

    [Fact]
    public void ClearAction_skips_the_callbacks_pending_and_later_loads_call_back_once()
    {
        mLoader.Put("T/a", new GameObject("a"));
        mLoader.Hold = true;
        long before = KvLuaHelper.LastCallbackId;
        mVm.DoString("""
            H.LoadPrefabAsync("T/a", function(go) note("first") end)
            H.LoadPrefabAsync("T/a", function(go) note("second") end)
            H.ClearAction()
            H.LoadPrefabAsync("T/a", function(go) note(go ~= nil and "third" or "third nil") end)
            """);
        // Each request takes a new id, also those whose callbacks were cleared.
        Assert.Equal(before + 3, KvLuaHelper.LastCallbackId);
        Assert.Equal(1, KvLuaHelper.PendingCallbacks);
        // Clearing drops the callbacks but not the requests, so the loader was asked three times
        // for the same path.
        Assert.Equal(3, mLoader.Requests["T/a"]);
        Complete();
        // The second round shows that a finished load does not call back again.
        Complete();
        Assert.Equal(new object?[] { "third" }, Calls());
        Assert.Equal(0, KvLuaHelper.PendingCallbacks);
    }

    [Fact]
    public void A_load_already_complete_calls_back_before_it_returns_and_missing_assets_give_nil()
    {
        mLoader.Put("Audio/hit", new AudioClip("hit", AudioFormat.Wav, []));
        mVm.DoString("""
            H.LoadClipAsync("Audio/hit", function(c) note(c ~= nil) end)
            note("returned")
            H.LoadMaterialAsync("Nope/m", function(m) note(m == nil) end)
            H.LoadVideoClipAsync("Nope/v", nil)
            """);
        // The clip's callback comes before "returned", so it ran inside the load call. The missing
        // material gives nil, and a missing video clip with no callback at all is accepted.
        Assert.Equal(new object?[] { true, "returned", true }, Calls());
        Assert.Equal(0, KvLuaHelper.PendingCallbacks);
    }

    [Fact]
    public void A_failing_callback_is_logged_with_its_traceback_and_its_id_is_gone()
    {
        mLoader.Put("Tex/t", new Texture2D(2, 2));
        mVm.DoString("""
            local function boom(t) error("callback broke") end
            H.LoadTextureAsync("Tex/t", boom)
            note("after")
            """);
        // The error in boom stays within the helper: the script goes on to its next statement and
        // the failure appears only in the log.
        Assert.Equal(new object?[] { "after" }, Calls());
        var error = Assert.Single(mLog.Errors, e => e.Contains("callback broke"));
        Assert.Contains("Tex/t", error);
        Assert.Contains("stack traceback", error);
        Assert.Equal(0, KvLuaHelper.PendingCallbacks);
    }

    [Fact]
    public void A_load_that_throws_calls_back_once_with_nil_and_logs()
    {
        // The test loader refuses sprite sheets and instantiating loads.
        mVm.DoString("""
            H.LoadTextureSpritesAsync("Sheet/s", function(s) note(s == nil) end)
            H.LoadGameObjectAsync("T/x", function(go) note(go == nil) end)
            """);
        Assert.Equal(new object?[] { true, true }, Calls());
        Assert.Equal(2, mLog.Errors.Count(e => e.Contains("NotSupportedException")));
        Assert.Equal(0, KvLuaHelper.PendingCallbacks);
    }

    [Fact]
    public void Synchronous_members_and_shaders()
    {
        var shader = new Shader("Kelvarn/Test");
        mLoader.Put("Shaders/test.shader", shader);
        mLoader.Put("Config/dyn.bytes", new TextAsset("dyn", FlexBufferBuilder.Map(m => m.Add("a", 7L))));
        // pcall comes last in the return list so that all its results are kept; r[4] is its
        // success flag.
        var r = mVm.Eval("""
            local sprite = H.LoadSprite("any/path")
            H.LoadShaderAsync("Shaders/none.shader", function(s) note(s == nil and "nil shader" or "shader") end)
            note("after async")
            H.LoadShader("Shaders/none.shader", function(s) note("unknown called") end)
            H.LoadShader("Shaders/test.shader", function(s) note("known") end)
            return sprite == nil, H.LoadLoadDynamicConfig("Config/missing.bytes") == nil, H.LoadLoadDynamicConfig("Config/dyn.bytes"),
                   H.LoadVideoClip("Movies/sub/intro.mp4"), pcall(H.LoadSubSprite, "Sheet/s", "x")
            """);
        // For an unknown path LoadShaderAsync calls back with nil, while LoadShader does not call
        // back at all.
        Assert.Equal(new object?[] { "nil shader", "after async", "known" }, Calls());
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("{\"a\":7}", r[2]);
        // Only the file name of the video path survives; the folder "sub" is dropped.
        Assert.EndsWith("/intro.mp4", (string)r[3]!);
        Assert.DoesNotContain("sub", (string)r[3]!);
        Assert.Equal(false, r[4]);
        // The loaded shader is registered under its own name, not under the path it was loaded
        // from, and the unknown one adds no entry.
        Assert.Same(shader, HudSetting.Instance.GetHudShader("Kelvarn/Test"));
        Assert.Single(HudSetting.Instance.hudShaders);
    }

    [Fact]
    public void Script_function_loads_hand_over_fonts_and_settings_and_are_not_cancelled()
    {
        var fontTemplate = new GameObject("font");
        fontTemplate.AddComponent<UIFont>();
        mLoader.Put("UI/HudFont", fontTemplate);
        var settingsTemplate = new GameObject("settings");
        var font = new GameObject("f").AddComponent<UIFont>();
        settingsTemplate.AddComponent<HudSettingsHolder>().Settings = new HudSettings { HudFonts = [font] };
        mLoader.Put("UI/HudSettings", settingsTemplate);
        // Holding the loads keeps all four pending when ClearAction runs; otherwise they would
        // have called back already and the test would prove nothing.
        mLoader.Hold = true;
        mVm.DoString("""
            H.LoadUIFont("UI/HudFont", function(f) note(f ~= nil) end)
            H.LoadUIFont("UI/None", function(f) note(f == nil) end)
            H.LoadFont("UI/HudFont", function(f) note(f == nil and "not a font" or "font") end)
            H.LoadHudSetting("UI/HudSettings", function(s, fonts) note(s ~= nil and fonts ~= nil) end)
            H.ClearAction()
            """);
        Complete();
        Complete();
        // All four callbacks arrive despite ClearAction, in the order of the requests. LoadFont
        // gives nil for a prefab that carries a UIFont.
        Assert.Equal(new object?[] { true, true, "not a font", true }, Calls());
        Assert.Single(HudSetting.Instance.HudFonts);
    }
}
