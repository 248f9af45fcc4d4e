using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    private const string CountdownCaptionPath = "btnPanel/sureBtn/Text";
    private const string CountdownFormat = "{0}({1}S)";

    /// <summary>A routine that shows a panel with the tips and ends once the player confirmed it.</summary>
    public static IEnumerator WaitForConfirm(string tips, Action? action = null)
    {
        var confirmed = false;
        ShowMsgPanel(tips, () =>
        {
            confirmed = true;
            action?.Invoke();
        });
        while (!confirmed)
        {
            yield return null;
        }
    }

    /// <summary>
    /// A routine that shows a panel whose confirm caption counts the seconds down, one per second of game time,
    /// and confirms by itself at zero. The action runs once, whether by the button or at zero.
    /// </summary>
    public static IEnumerator CountdownConfirm(string tips, int seconds, Action? action = null)
    {
        var clicked = false;
        var panel = ShowMsgPanel(tips, () =>
        {
            clicked = true;
            action?.Invoke();
        });
        if (panel == null)
        {
            yield break;
        }
        var caption = EngineObject.Alive(panel.Transform.Find(CountdownCaptionPath))?.GetComponent<Text>();
        var original = caption == null ? string.Empty : caption.Content;
        SetCaption(caption, original, seconds);
        var wait = new WaitSeconds(1f);
        while (true)
        {
            yield return wait;
            // A click already ran the action and removes the panel.
            if (clicked || !EngineObject.IsAlive(panel))
            {
                yield break;
            }
            seconds--;
            SetCaption(caption, original, seconds);
            if (seconds <= 0)
            {
                action?.Invoke();
                EngineObject.Destroy(panel);
                yield break;
            }
        }
    }

    private static void SetCaption(Text? caption, string original, int seconds)
    {
        if (EngineObject.IsAlive(caption))
        {
            caption!.Content = string.Format(CountdownFormat, original, seconds);
        }
    }
}
