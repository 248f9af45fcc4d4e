/*
 * Checks which tips a loading window may show, taking one window through the states of a start-up:
 * no tables, no profession, then a level that one row covers. The player's data comes through the
 * static GlobalContext.loginManager, which is swapped for the test and put back in the finally
 * block.
 */
using Kelvarn.Client.Tests.Config.Store;
using Kelvarn.Config;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public class LoadingTipsTests
{
    private sealed class TipsWindow : BaseLodingWindow
    {
        /// <summary>
        /// Opens the inherited GetTips to the test.
        /// </summary>
        public string Tip() => GetTips();
    }

    [Fact]
    public void TipsComeFromTheRowsWhoseLevelRangeHoldsThePlayersLevel()
    {
        // The managers it reaches are made in the host's world and go with it.
        using var host = new HeadlessHost();
        var window = new TipsWindow();
        Assert.Equal(string.Empty, window.Tip());

        using var session = new StoreSession(new FolderConfigTableSource(TestContent.Root));
        session.Load();
        var previous = GlobalContext.loginManager;
        GlobalContext.loginManager = LoginManager.Instance;
        try
        {
            var player = GlobalContext.loginManager.playerInfo;
            player.prof = 0;
            // No profession yet: nothing, and the rows are read again next time.
            Assert.Equal(string.Empty, window.Tip());

            player.prof = 1;
            player.level = 5;
            // The tip is picked anew on each call, so one call could hit the right row by luck;
            // twenty make a stray row likely to show.
            for (var i = 0; i < 20; i++)
            {
                // Only row 1 covers level 5.
                Assert.Equal("Press the roll key to dodge through an attack.", window.Tip());
            }

            // A new window, because the first may still hold the rows it read for level 5.
            var wide = new TipsWindow();
            player.level = 50;
            var seen = Enumerable.Range(0, 200).Select(_ => wide.Tip()).Distinct().Count();
            // Three rows cover level 50. With even picks, 200 draws miss one of them with a chance
            // of about 3 * (2/3)^200, which is practically nil.
            Assert.Equal(3, seen);
        }
        finally
        {
            GlobalContext.loginManager = previous;
        }
    }
}
