/*
 * Checks what EngineLog hands to its listeners and where a line goes when no world is there to
 * receive it. Both tests change process-wide state, a static event or Console.Error, and restore
 * it in a finally block.
 */
using Kelvarn.Engine;

namespace Kelvarn.Engine.Tests;

public class EngineLogTests
{
    [Fact]
    public void ErrorsCarryAStackAndPlainMessagesDoNot()
    {
        var seen = new List<(string Text, string Stack, LogType Type)>();
        void Handler(string text, string stack, LogType type) => seen.Add((text, stack, type));
        EngineLog.MessageLogged += Handler;
        try
        {
            EngineLog.Log("plain");
            EngineLog.LogError("bad");
        }
        finally
        {
            EngineLog.MessageLogged -= Handler;
        }
        Assert.Contains(seen, m => m.Text == "plain" && m.Stack.Length == 0 && m.Type == LogType.Log);
        Assert.Contains(seen, m => m.Text == "bad" && m.Stack.Length > 0 && m.Type == LogType.Error);
    }

    [Fact]
    public void A_line_from_a_thread_without_a_world_reaches_the_process_error_stream()
    {
        var captured = new StringWriter();
        var before = Console.Error;
        Console.SetError(TextWriter.Synchronized(captured));
        try
        {
            // A new thread normally inherits the caller's execution context, and with it ambient
            // values; suppressing the flow leaves the thread without the test's world.
            using (ExecutionContext.SuppressFlow())
            {
                var thread = new Thread(() => EngineLog.LogWarning("from a bare thread 44"));
                thread.Start();
                // Waits for the line to be written before Console.Error is put back.
                thread.Join();
            }
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Contains("[Warning] from a bare thread 44", captured.ToString(), StringComparison.Ordinal);
    }
}
