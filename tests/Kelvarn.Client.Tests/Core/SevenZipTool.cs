/*
 * Runs the external 7z command to produce archives for the extraction tests. Make writes the
 * requested files to a source folder and hands their relative names to Add, which runs the tool
 * there and fails the test on a non-zero exit code. Callers needing special switches or entry
 * names prepare the folder themselves and call Add directly.
 */
using System.Diagnostics;
using Kelvarn.Tests.Shared;

namespace Kelvarn.Client.Tests.Core;

/// <summary>Makes 7z archives at test time with the system's 7z tool.</summary>
internal static class SevenZipTool
{
    /// <summary>Runs "7z a archive items..." in <paramref name="workingDir"/>, with extra switches first.</summary>
    public static void Add(string archive, string workingDir, string[] switches, params string[] items)
    {
        DebianPackage.Ensure("7z", "p7zip-full");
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
            // Standard output is drained in the background while standard error is read here.
            // Reading them one after the other, or waiting for exit first, could hang both
            // processes once an unread pipe filled.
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
        // Names are passed relative to the source folder, where the tool runs, so
        // sub/deep/inner.txt is stored under that path without the temporary root.
        Add(archive, source, Array.Empty<string>(), files.Select(f => f.Path).ToArray());
        return archive;
    }
}
