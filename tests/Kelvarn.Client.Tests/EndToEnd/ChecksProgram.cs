using System.Diagnostics;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>Runs the checks program in a process of its own and gives its exit code, output lines and error text.</summary>
internal static class ChecksProgram
{
    public static Task<(int ExitCode, string[] Lines, string Error)> RunAsync(params string[] args) => ProgramRun.RunAsync("Kelvarn.Checks.dll", args);
}

/// <summary>Runs a program built beside the tests in a process of its own.</summary>
internal static class ProgramRun
{
    /// <param name="noDisplay">Without a display, so that a window opened by mistake fails the run instead of waiting.</param>
    public static async Task<(int ExitCode, string[] Lines, string Error)> RunAsync(string program, IReadOnlyList<string> args, bool noDisplay = false)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (noDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            Assert.Fail("the program did not end within 120 s");
        }
        return (process.ExitCode, (await output).Split('\n'), await error);
    }
}
