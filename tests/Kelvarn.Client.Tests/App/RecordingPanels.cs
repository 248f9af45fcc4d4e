using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>Panels recorded instead of shown, so chain tests can read and confirm them without a screen.</summary>
internal sealed class RecordingPanels : IPanelService
{
    private readonly List<Action> mPendingConfirms = new();

    /// <summary>Texts of every panel shown, in order.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>Texts of the message panels still open.</summary>
    public List<string> Open { get; } = new();

    public int PendingConfirmCount => mPendingConfirms.Count;

    public static RecordingPanels Install()
    {
        var panels = new RecordingPanels();
        ShellServices.Panels = panels;
        return panels;
    }

    public void WaitForConfirm(string text, Action onConfirm)
    {
        Shown.Add(text);
        mPendingConfirms.Add(onConfirm);
    }

    public IDisposable ShowMsgPanel(string text)
    {
        Shown.Add(text);
        Open.Add(text);
        return new Closer(() => Open.Remove(text));
    }

    public object? ShowMsgPanel(string text, Action? action, bool dontDestroy, Action? cancel)
    {
        if (action == null && cancel == null)
        {
            return ShowMsgPanel(text);
        }
        WaitForConfirm(text, () => action?.Invoke());
        return text;
    }

    /// <summary>Texts of the start-up failure panels shown, in order.</summary>
    public List<string> Failures { get; } = new();

    /// <summary>Recorded, and shown for real where a popup parent exists, so tests can click its buttons.</summary>
    public object? ShowFailurePanel(string text, Action retry)
    {
        Failures.Add(text);
        Shown.Add(text);
        var panel = new MsgPanelService().ShowFailurePanel(text, retry);
        if (panel == null)
        {
            // No popup parent: the caller sees none, as on screen, and the test may still confirm it.
            mPendingConfirms.Add(retry);
        }
        return panel;
    }

    /// <summary>Confirms every waiting confirm panel, oldest first.</summary>
    public void ConfirmAll()
    {
        var pending = mPendingConfirms.ToArray();
        mPendingConfirms.Clear();
        foreach (var confirm in pending)
        {
            confirm();
        }
    }

    private sealed class Closer(Action close) : IDisposable
    {
        public void Dispose() => close();
    }
}
