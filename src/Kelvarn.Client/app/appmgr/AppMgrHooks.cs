using System.Diagnostics;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// What the application manager reaches that a test must stand in for: the channel platform (the registry's platform
/// manager once it has started), the logout dialogue, the server's app version and the process start, which would
/// otherwise relaunch the test run. Each defaults to the real owner; tests call <see cref="Reset"/> afterwards.
/// </summary>
public static class AppMgrHooks
{
    /// <summary>The platform manager once the registry has started; a default channel without SDK before.</summary>
    public static IAppPlatform Platform = new DesktopAppPlatform();

    /// <summary>The logout dialogue created with the manager.</summary>
    public static Func<FlowController> CreateLogoutController = () => new LogoutController();

    /// <summary>The server's app version of the version file, as the version manager holds it.</summary>
    public static Func<int> ServerAppVersion = () => ShellServices.Version.serverVersion;

    /// <summary>Starts a program with its arguments; false when it could not start.</summary>
    public static Func<string, IReadOnlyList<string>, bool> StartProcess = DefaultStartProcess;

    public static void Reset()
    {
        Platform = new DesktopAppPlatform();
        CreateLogoutController = () => new LogoutController();
        ServerAppVersion = () => ShellServices.Version.serverVersion;
        StartProcess = DefaultStartProcess;
    }

    private static bool DefaultStartProcess(string path, IReadOnlyList<string> args)
    {
        try
        {
            var info = new ProcessStartInfo(path) { UseShellExecute = false };
            foreach (string arg in args)
            {
                info.ArgumentList.Add(arg);
            }
            using Process? process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            LogHelper.Error("Can not start " + path + ": " + e.Message);
            return false;
        }
    }
}
