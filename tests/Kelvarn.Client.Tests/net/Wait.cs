using System.Diagnostics;

namespace Kelvarn.Client.Tests.Net;

internal static class Wait
{
    /// <summary>Polls until the condition holds; fails after 10 s (a bound for a hang, not a timing assertion).</summary>
    public static void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 10000)
            {
                throw new TimeoutException("waited in vain for " + what);
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits for a task to end; false after the bound.</summary>
    public static bool Ends(Task task, int seconds = 10) => task.Wait(TimeSpan.FromSeconds(seconds));
}
