/*
 * Holds a download back until the player agrees to it. Show is a coroutine: it opens the message
 * panel, then looks at the network once per frame until the panel's callback sets a captured flag.
 * The text is the caller's tips with a second line from GetNetworkTips, rebuilt from mTips
 * whenever the network state changes.
 */
using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Asks the player to confirm a download, keeping the panel's network hint in step with the network.</summary>
public class AskForDownload
{
    private string mTips = string.Empty;

    public static string GetNetworkTips(NetworkReachability reachability)
    {
        // The context's language manager is preferred; when it is missing or destroyed, the
        // singleton serves instead.
        var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
        return reachability switch
        {
            NetworkReachability.ReachableViaLocalAreaNetwork => lang.GetText(MessageCode.COMMON_UPDATE_WIFI_PROMPT),
            NetworkReachability.ReachableViaCarrierDataNetwork => lang.GetText(MessageCode.COMMON_UPDATE_NO_WIFI_PROMPT),
            _ => lang.GetText(MessageCode.COMMON_UPDATE_NONETWORK_PROMPT),
        };
    }

    /// <summary>Shows the prompt; ends in the frame the player confirms.</summary>
    public IEnumerator Show(string tips, string? btnText)
    {
        mTips = tips;
        var state = Application.InternetReachability;
        var confirmed = false;
        var panel = CommonHelper.ShowMsgPanel(Message(state), () => confirmed = true);
        Text? message = null;
        GameObject? sure = null;
        if (panel != null)
        {
            message = EngineObject.Alive(panel.Transform.Find("msgText"))?.GetComponent<Text>();
            // The confirm button is looked up only when a caption is given, so without one the
            // network check below leaves the button alone.
            if (btnText is not null)
            {
                sure = EngineObject.Alive(panel.Transform.Find("btnPanel/sureBtn"))?.GameObject;
                var caption = sure != null ? sure.GetComponentInChildren<Text>(true) : null;
                if (caption != null)
                {
                    caption.Content = btnText;
                }
            }
        }

        while (!confirmed)
        {
            var now = Application.InternetReachability;
            // Panel objects are touched only on a change. Going offline turns the found button
            // off, and any connection turns it on again.
            if (now != state)
            {
                state = now;
                if (sure != null)
                {
                    sure.SetActive(now != NetworkReachability.NotReachable);
                }
                if (message != null)
                {
                    message.Content = Message(now);
                }
            }

            yield return null;
        }
    }

    private string Message(NetworkReachability state) => string.Format("{0}\n{1}", mTips, GetNetworkTips(state));
}
