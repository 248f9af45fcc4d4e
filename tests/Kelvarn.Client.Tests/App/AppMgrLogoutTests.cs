/*
 * Quits the application while a client is logged in to a local logic server, and uses the server's
 * log to show that the logout arrived before the link closed.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public class AppMgrLogoutTests
{
    [Fact]
    public void QuitWhileLoggedInOnTheLocalLogicServerSendsTheLogoutBeforeTheLinkCloses()
    {
        AppWorld.ResetStatics();
        try
        {
            using var w = new NetWorld();
            w.LoginToRoleList();
            GlobalContext.networkManager = w.Network;
            AppMgr app = AppMgr.Instance;
            Assert.IsType<LogoutController>(app.logoutController);

            Assert.True(Application.Quit());
            Assert.False(w.Network.IsConnected());
            // The server notices the close in its own time, so the world runs on until the log
            // shows it.
            Assert.True(w.Run(() => w.LogicServer.Log.Contains("client closed")), "the link did not close");
            List<string> lines = w.LogicServer.Log.Lines.ToList();
            int logout = lines.FindIndex(l => l.Contains("logout of tester", StringComparison.Ordinal));
            int closed = lines.FindIndex(l => l.Contains("client closed", StringComparison.Ordinal));
            // FindIndex gives -1 for a missing line, which would also be below closed, so the
            // first check is needed.
            Assert.True(logout >= 0 && logout < closed, string.Join("\n", lines));
            Assert.Contains("ReportLogout", w.Shell.Calls);
        }
        finally
        {
            AppWorld.ResetStatics();
        }
    }
}
