namespace Kelvarn.Game;

/// <summary>HUD steps that may wait for a sprite lookup run on; their failures are logged, not lost.</summary>
internal static class HudTasks
{
    public static void Observe(Task task, string what)
    {
        if (task.IsCompletedSuccessfully)
        {
            return;
        }

        if (task.IsCompleted)
        {
            Log(task, what);
            return;
        }

        LogWhenFaulted(task, what);
    }

    // Apart, so the closure is made only for a task that waits.
    private static void LogWhenFaulted(Task task, string what) =>
        task.ContinueWith(t => Log(t, what), TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);

    private static void Log(Task task, string what)
    {
        if (task.Exception is { } e)
        {
            LogHelper.Error(what + " failed: " + e.GetBaseException().Message);
        }
    }
}
