using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class LogHelperTests
{
    [Fact]
    public void InfoIsGatedByBothSwitches()
    {
        var seen = new List<(string, LogType)>();
        void Handler(string text, string stack, LogType type) => seen.Add((text, type));
        EngineLog.MessageLogged += Handler;
        try
        {
            LogHelper.Info("a");
            GlobalConstant.IS_SHOW_INFO_LOG = false;
            LogHelper.Info("b");
            LogHelper.Warning("c");
        }
        finally
        {
            GlobalConstant.IS_SHOW_INFO_LOG = true;
            EngineLog.MessageLogged -= Handler;
        }
        Assert.Equal(new[] { ("a", LogType.Log), ("c", LogType.Warning) }, seen);
    }
}
