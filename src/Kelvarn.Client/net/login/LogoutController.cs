/*
 * Runs the logout over two DoLoop calls: the first sends the request, reports to analytics and
 * clears the language id, the second marks the flow completed. Completion therefore does not show
 * that the server handled the logout.
 */
namespace Kelvarn;

/// <summary>Sends the logout; it does not wait for a reply.</summary>
public class LogoutController : FlowController
{
    public LogoutController()
    {
    }

    public LogoutController(TimeProvider clock)
        : base(clock)
    {
    }

    public override void DoLoop()
    {
        if (mSending)
        {
            return;
        }
        switch (mStep)
        {
            case 0:
                ProtoHelper.Logout();
                var login = LoginManager.Instance;
                login.platform.ReportLogout();
                login.appBridge.ClearLangId();
                mStep = 1;
                break;
            case 1:
                mCompleted = true;
                break;
        }
    }
}
