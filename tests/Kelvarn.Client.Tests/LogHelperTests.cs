/*
 * Checks that LogHelper.Info writes nothing while GlobalConstant.IS_SHOW_INFO_LOG is false, and
 * that Warning still gets through in that state.
 */
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class LogHelperTests
{
    [Fact]
    public void InfoIsGatedByBothSwitches()
    {
        // Only this thread's lines count: background work of earlier tests may still log.
        using var log = new ThreadLogCapture();
        try
        {
            LogHelper.Info("gate-a");
            GlobalConstant.IS_SHOW_INFO_LOG = false;
            LogHelper.Info("gate-b");
            LogHelper.Warning("gate-c");
        }
        finally
        {
            // The flag is static, so leaving it false would silence the info lines of later tests
            // as well.
            GlobalConstant.IS_SHOW_INFO_LOG = true;
        }
        var seen = log.Messages.Where(m => m.Text.StartsWith("gate-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { ("gate-a", LogType.Log), ("gate-c", LogType.Warning) }, seen);
    }
}
