using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The shell's panels on screen: the core's message panel under the popup parent.</summary>
public sealed class MsgPanelService : IPanelService
{
    public void WaitForConfirm(string text, Action onConfirm)
    {
        LogHelper.Info("confirm panel: " + text);
        if (CommonHelper.ShowMsgPanel(text, onConfirm) == null)
        {
            // Nothing can confirm it: the step waits, and the log says why.
            LogHelper.Error("confirm panel could not be shown, waiting: " + text);
        }
    }

    public IDisposable ShowMsgPanel(string text)
    {
        LogHelper.Info("message panel: " + text);
        return new Closer(CommonHelper.ShowMsgPanel(text));
    }

    public object? ShowMsgPanel(string text, Action? action, bool dontDestroy, Action? cancel)
    {
        LogHelper.Info("message panel: " + text);
        return CommonHelper.ShowMsgPanel(text, action, cancel, dontDestroy);
    }

    public object? ShowFailurePanel(string text, Action retry)
    {
        // Said on the console too: an operator watching a run sees why it stopped.
        LogHelper.Warning("start-up failure panel: " + text);
        var platform = ShellServices.Platform;
        return CommonHelper.ShowMsgPanel(text, retry, () => Application.Quit(), false,
            platform.GetHintMsg(HintMsgTable.Retry), platform.GetHintMsg(HintMsgTable.Quit));
    }

    private sealed class Closer(GameObject? panel) : IDisposable
    {
        public void Dispose()
        {
            if (EngineObject.IsAlive(panel))
            {
                EngineObject.Destroy(panel);
            }
        }
    }
}
