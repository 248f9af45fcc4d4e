using System.Diagnostics;

namespace Kelvarn.Tests.Shared;

/// <summary>
/// A system tool some tests drive. A fresh machine may lack it: as root on Debian the test run installs its package
/// once, so "dotnet test" sets itself up.
/// </summary>
internal static class DebianPackage
{
    private static readonly Dictionary<string, Lazy<bool>> s_tools = new();

    /// <summary>True when <paramref name="tool"/> is on the PATH, after installing <paramref name="package"/> where it can.</summary>
    public static bool Ensure(string tool, string package)
    {
        Lazy<bool> once;
        lock (s_tools)
        {
            if (!s_tools.TryGetValue(tool, out once!))
            {
                once = new Lazy<bool>(() => Install(tool, package));
                s_tools[tool] = once;
            }
        }
        return once.Value;
    }

    private static bool Install(string tool, string package)
    {
        if (OnPath(tool) || !OnPath("apt-get") || Environment.UserName != "root")
        {
            return OnPath(tool);
        }
        foreach (var args in new[] { new[] { "install", "-y", "-qq", package }, new[] { "update", "-qq" }, new[] { "install", "-y", "-qq", package } })
        {
            if (args[0] == "update" && OnPath(tool))
            {
                break;
            }
            var info = new ProcessStartInfo("apt-get") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.Environment["DEBIAN_FRONTEND"] = "noninteractive";
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            using var process = Process.Start(info)!;
            process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
        }
        return OnPath(tool);
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
