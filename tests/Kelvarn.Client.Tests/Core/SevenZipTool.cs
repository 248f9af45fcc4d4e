using System.Diagnostics;

namespace Kelvarn.Client.Tests.Core;

/// <summary>Makes 7z archives at test time with the system's 7z tool.</summary>
internal static class SevenZipTool
{
    // A fresh machine may lack the tool: as root on Debian the test run installs it once, so "dotnet test" sets itself up.
    private static readonly Lazy<bool> EnsureTool = new(() =>
    {
        if (OnPath("7z") || !OnPath("apt-get") || Environment.UserName != "root")
        {
            return OnPath("7z");
        }
        foreach (var args in new[] { new[] { "install", "-y", "-qq", "p7zip-full" }, new[] { "update", "-qq" }, new[] { "install", "-y", "-qq", "p7zip-full" } })
        {
            if (args[0] == "update" && OnPath("7z"))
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
        return OnPath("7z");
    });

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(System.IO.Path.PathSeparator)
            .Any(dir => dir.Length > 0 && System.IO.File.Exists(System.IO.Path.Combine(dir, tool)));

    /// <summary>Runs "7z a archive items..." in <paramref name="workingDir"/>, with extra switches first.</summary>
    public static void Add(string archive, string workingDir, string[] switches, params string[] items)
    {
        EnsureTool.Value.ToString();
        var info = new ProcessStartInfo("7z")
        {
            WorkingDirectory = workingDir,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("a");
        foreach (var s in switches)
        {
            info.ArgumentList.Add(s);
        }
        info.ArgumentList.Add(archive);
        foreach (var item in items)
        {
            info.ArgumentList.Add(item);
        }
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("The 7z tool is needed by these tests (apt-get install -y p7zip-full): " + e.Message);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "7z failed: " + output.Result + error);
        }
    }

    /// <summary>An archive of the given relative files (created with their text) under a fresh folder.</summary>
    public static string Make(string root, string name, params (string Path, string Text)[] files)
    {
        var source = System.IO.Path.Combine(root, name + "_src");
        Directory.CreateDirectory(source);
        foreach (var (path, text) in files)
        {
            var full = System.IO.Path.Combine(source, path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            System.IO.File.WriteAllText(full, text);
        }
        var archive = System.IO.Path.Combine(root, name + ".7z");
        Add(archive, source, Array.Empty<string>(), files.Select(f => f.Path).ToArray());
        return archive;
    }
}
