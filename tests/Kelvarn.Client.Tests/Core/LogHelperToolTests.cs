/*
 * Checks the small logging helpers: vector formatting, the caller chain taken from the stack,
 * timing by tag, and what InfoObjs and Assert send to the engine log. Logged text is captured by
 * subscribing to EngineLog.MessageLogged. The flags involved are static, so finally blocks reset
 * them before other tests run.
 */
using System.Runtime.CompilerServices;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

[Collection("Engine")]
public class LogHelperToolTests
{
    [Fact]
    public void VectorTextsUseSixDecimals()
    {
        Assert.Equal("(1.000000,2.500000,-3.000000)", LogHelper.LogV3(new Vector3(1f, 2.5f, -3f)));
        // LogV2 prints x and z and leaves out y, so (1, 2, 3) gives 1 and 3.
        Assert.Equal("(1.000000,3.000000)", LogHelper.LogV2(new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void StackTraceListsCallersOutermostFirst()
    {
        var text = Outer();
        // Only the end is compared, because the frames of the test runner come first in the chain.
        Assert.EndsWith("Outer()->Inner()", text);
        Assert.DoesNotContain("GetStackTrace", text);
        GlobalConstant.IS_SHOW_LOG = false;
        try
        {
            Assert.Equal(string.Empty, LogHelper.GetStackTrace());
        }
        finally
        {
            GlobalConstant.IS_SHOW_LOG = true;
        }
    }

    /// <summary>
    /// An inlined method has no stack frame of its own, and its name would then be missing from the
    /// chain.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Outer() => Inner();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Inner() => LogHelper.GetStackTrace();

    [Fact]
    public void CheckTimesATagAndObjectsAndAssertsLog()
    {
        var wasMobile = GlobalContext.isMobilePlatform;
        var texts = new List<(string, LogType)>();
        void Handler(string text, string stack, LogType type) => texts.Add((text, type));
        EngineLog.MessageLogged += Handler;
        try
        {
            GlobalContext.isMobilePlatform = false;
            LogHelper.Check("tag");
            Assert.True(LogHelper.watchDic.ContainsKey("tag"));
            // The first call with a tag starts a watch. The second logs the elapsed time, removes
            // the tag and returns the watch to the pool.
            LogHelper.Check("tag");
            Assert.False(LogHelper.watchDic.ContainsKey("tag"));
            Assert.NotEmpty(LogHelper.watchPool);
            GlobalContext.isMobilePlatform = true;
            // On a mobile platform Check does nothing, so no watch is stored.
            LogHelper.Check("mobile");
            Assert.False(LogHelper.watchDic.ContainsKey("mobile"));

            LogHelper.InfoObjs(1, "a", null);
            LogHelper.Assert(true, "fine");
            LogHelper.Assert(false, "not fine");
        }
        finally
        {
            EngineLog.MessageLogged -= Handler;
            GlobalContext.isMobilePlatform = wasMobile;
        }
        Assert.Matches(@"^tag use \d+$", texts.Single(t => t.Item1.StartsWith("tag use")).Item1);
        // Each object is followed by a comma and a space, and null adds no text of its own, so 1,
        // "a", null ends in two separators.
        Assert.Contains(("1, a, , ", LogType.Log), texts);
        Assert.Contains(("not fine", LogType.Error), texts);
        Assert.DoesNotContain(("fine", LogType.Error), texts);
    }
}
