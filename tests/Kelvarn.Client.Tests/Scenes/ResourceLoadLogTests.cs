/*
 * Calls the bundle-load hook and the crash-extras handler of LogManager, then compares the written
 * file or the returned values. The constructor switches the load log on in the preferences and
 * publishes the hub globally, and Dispose undoes both and clears the hook, since all of these are
 * shared between tests.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>The resource-load log and the crash extras read the scene's hero, the versions and the connection.</summary>
[Collection("Engine")]
public sealed class ResourceLoadLogTests : IDisposable
{
    private readonly EntityWorld w = new();

    public ResourceLoadLogTests()
    {
        Preferences.SetInt(Setting.IS_LOG_LOADING_AB, 1);
        GlobalContext.sceneManager = w.Hub;
    }

    public void Dispose()
    {
        GlobalContext.onLoadResourceAB = null;
        GlobalContext.sceneManager = null;
        Preferences.DeleteKey(Setting.IS_LOG_LOADING_AB);
        w.Dispose();
    }

    private static string LogFile(string token) =>
        Path.Combine(LogManager.GetLogFolder(), "log_" + DateTime.Now.ToString("yyyyMMdd") + "_" + token + ".txt");

    [Fact]
    public void Each_bundle_is_recorded_once_with_the_heros_level_from_the_scene()
    {
        var manager = LogManager.Instance;
        // No hero exists yet, so this bundle is recorded with level 0. An unset hook would be
        // skipped silently by the null check and only show as missing lines in the file.
        GlobalContext.onLoadResourceAB?.Invoke("ui/login");
        var hero = w.Hero(77, Vector3.Zero);
        hero.coreProp.SetProp(PropDefine.level, 12);
        GlobalContext.onLoadResourceAB?.Invoke("scene/town");
        // The repeat adds no line and does not raise the recorded level from 0 to 12.
        GlobalContext.onLoadResourceAB?.Invoke("ui/login");
        manager.WriteResLog();
        // ReadAllLines drops the last line break, so the empty entry means the text ends with a
        // blank line.
        Assert.Equal(new[] { "ui/login,0", "scene/town,12", string.Empty }, File.ReadAllLines(LogFile("resources")));
    }

    [Fact]
    public void Crash_extras_carry_the_versions_and_the_connection()
    {
        ShellServices.Version = ShellServices.Local;
        ShellServices.Local.codeVersion = 3;
        ShellServices.Local.resVersion = 12;
        var connect = ConnectHelper.connectParams;
        (connect.serverId, connect.rolename, connect.prof, connect.user, connect.sceneId) = ("5", "ann", 2, "u1", 1001);
        try
        {
            var extras = LogManager.Instance.LogCallbackExtrasHandler();
            Assert.Equal("3|12|5|ann|2|u1|1001",
                string.Join("|", new[] { "appVersion", "resVersion", "serverId", "rolename", "prof", "user", "sceneId" }.Select(k => extras[k])));
        }
        finally
        {
            // The connection parameters and versions are static and outside what Dispose resets,
            // so they are put back even when an assertion fails.
            ConnectHelper.connectParams = new ConnectParams();
            ShellServices.Reset();
        }
    }
}
