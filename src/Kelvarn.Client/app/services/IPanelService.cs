namespace Kelvarn.Game;

/// <summary>Message and confirm panels.</summary>
public interface IPanelService
{
    /// <summary>Shows a panel with one confirm button; <paramref name="onConfirm"/> runs when the player confirms.</summary>
    void WaitForConfirm(string text, Action onConfirm);

    /// <summary>Shows a message panel without buttons; the result closes it.</summary>
    IDisposable ShowMsgPanel(string text);
}
