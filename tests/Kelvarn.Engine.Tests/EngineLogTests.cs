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
}
