/*
 * Pushes one chat message through the GameHud script and reads the log line it leaves: a text of
 * 12 characters is kept whole, one of 1 << 20 is cut to 200.
 */
using Kelvarn.Client.Tests.Lua;

namespace Kelvarn.Client.Tests.Hostile;

[Collection("Engine")]
public sealed class ChatLogTests
{
    [Theory]
    [InlineData(12, 12)]
    [InlineData(1 << 20, 200)]
    public void AnotherPlayersChatLineReachesTheLogCutToABound(int length, int logged)
    {
        using var w = new LuaHostWorld();
        SampleScripts.AddTo(w.Packages, gzip: false);
        w.Packages.AnswerAtOnce = true;
        var m = w.Start();
        Assert.True(m.IsComplete);
        // The stub proto ignores the bytes it is handed, so the text length is set here alone.
        var handled = m.Env!.Eval("local proto = { decode = function() return { eid = 5, text = string.rep('x', " + length + ") } end }\n"
            + "return require('GameHud').onPush(6901, 'bytes', proto)")[0];
        Assert.Equal(true, handled);
        var line = Assert.Single(w.Infos, l => l.StartsWith("[Hud] chat from 5", StringComparison.Ordinal));
        Assert.Equal(logged, line.Count(c => c == 'x'));
        Assert.InRange(line.Length, 0, 300);
    }
}
