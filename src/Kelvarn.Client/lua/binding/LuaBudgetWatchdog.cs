using System.Diagnostics;

namespace Kelvarn.Scripting;

/// <summary>
/// One background thread for every VM: it looks at each VM's deadline at a coarse interval and, once one has
/// passed, arms the budget hook on the threads that call is running. Until then script code runs without a hook.
/// </summary>
internal static class LuaBudgetWatchdog
{
    internal const int POLL_MS = 5;
    private static int s_started;

    public static void EnsureRunning()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
        {
            new Thread(Run) { IsBackground = true, Name = "Lua budget watchdog" }.Start();
        }
    }

    private static void Run()
    {
        while (true)
        {
            Thread.Sleep(POLL_MS);
            long now = Stopwatch.GetTimestamp();
            foreach (var vm in LuaVm.AllVms)
            {
                vm?.ArmIfOverBudget(now);
            }
        }
    }
}
