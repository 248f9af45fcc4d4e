/*
 * Runs the test assembly again under the dotnet host, passing the arguments in the order
 * ChildProgram.Main reads them, then judges the child by its exit code and output.
 */
using System.Diagnostics;

namespace Kelvarn.Client.Tests.Child;

/// <summary>Runs a static method of the tests in a child process and checks that it passed and the process lived.</summary>
internal static class ChildRun
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    public static void Passes(Type type, string method, string? text = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", typeof(ChildRun).Assembly.Location, "child", type.FullName!, method })
        {
            start.ArgumentList.Add(arg);
        }
        if (text is not null)
        {
            start.ArgumentList.Add(text);
        }
        using var child = Process.Start(start)!;
        // Both pipes are read while the child runs, since a child that fills an unread pipe blocks
        // and would only end by the timeout.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(s_timeout))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail(method + " did not end within " + s_timeout);
        }
        child.WaitForExit();
        var report = "exit code " + child.ExitCode + "\n" + output.Result + "\n" + errors.Result;
        // Exit code zero alone is not enough: Main prints the marker after the invoke has
        // returned, so finding it shows that the method ran.
        Assert.True(child.ExitCode == 0 && output.Result.Contains(ChildProgram.PASS, StringComparison.Ordinal), report);
    }
}
