/*
 * Runs an action on a separate thread, blocks until it ends and rethrows its failure, wrapped, on
 * the calling thread.
 */
namespace Kelvarn.Engine.Tests.Core;

internal static class Worker
{
    /// <summary>Runs <paramref name="action"/> on a new thread and waits for it.</summary>
    public static void Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // Left uncaught, an exception on this thread would end the process instead of
                // failing the test.
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("Worker failed", failure);
        }
    }
}
