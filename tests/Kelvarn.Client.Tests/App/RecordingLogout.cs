using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>A logout dialogue that records, in the registry's log, whether the link was still up when it sent.</summary>
internal sealed class RecordingLogout : FlowController
{
    public int Sends { get; private set; }

    public override void DoLoop()
    {
        if (mStep == 0)
        {
            Sends++;
            bool connected = GlobalContext.networkManager?.IsConnected() ?? false;
            RegistryTrace.Lines.Add("logout sent, connected=" + connected);
            GoToNext();
        }
        else
        {
            mCompleted = true;
        }
    }
}
