namespace Kelvarn.Game;

/// <summary>Message and confirm panels.</summary>
public interface IPanelService
{
    /// <summary>Shows a panel with one confirm button; <paramref name="onConfirm"/> runs when the player confirms.</summary>
    void WaitForConfirm(string text, Action onConfirm);

    /// <summary>Shows a message panel without actions; the result closes it.</summary>
    IDisposable ShowMsgPanel(string text);

    /// <summary>
    /// Shows a panel whose confirm runs <paramref name="action"/> and, when given, a cancel button running
    /// <paramref name="cancel"/>; it stays after a click when <paramref name="dontDestroy"/>. The panel or null.
    /// </summary>
    object? ShowMsgPanel(string text, Action? action, bool dontDestroy, Action? cancel);

    /// <summary>
    /// A start-up failure the player answers: a retry button running <paramref name="retry"/> and a quit button,
    /// captions in the player's language. The panel or null.
    /// </summary>
    object? ShowFailurePanel(string text, Action retry);
}
