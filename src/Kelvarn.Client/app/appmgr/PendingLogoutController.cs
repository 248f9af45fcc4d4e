namespace Kelvarn.Game;

/// <summary>
/// Stand-in for the logout dialogue of the network layer: step 0 records the logout request in the registry's
/// log, step 1 completes. Replaced by the network layer's logout controller.
/// </summary>
public sealed class PendingLogoutController : FlowController
{
    public override void DoLoop()
    {
        if (mStep == 0)
        {
            GlobalContext.registryLog.Add("LogoutController.SendLogout");
            GoToNext();
        }
        else
        {
            mCompleted = true;
        }
    }
}
