using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Whether the client has reached a playable frame: in the game, the scene change complete, the hero shown and the
/// scene-change window gone.
/// </summary>
public static class PlayableState
{
    public static bool IsPlayable()
    {
        var app = AppMgr.Current;
        var flow = GlobalContext.flowManager;
        return EngineObject.IsAlive(app) && app!.isLoadComplete
            && GlobalContext.currContextType == GlobalContext.ContextType.Game
            && EngineObject.IsAlive(flow) && !flow!.isRunning && flow.isHeroShow
            && !LoadingCanvas.IsShowing;
    }

    /// <summary>
    /// The line a run that never became playable ends with: how long it waited and the chain step it waited in,
    /// then the texts of the message panels on screen, which say why to the player.
    /// </summary>
    public static string NotPlayableLine(float seconds)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "not playable after {0:0} s: waiting in {1}", seconds, WaitingStep());
        var panels = ShownPanelTexts();
        return panels.Count == 0 ? line : line + "; panel: " + string.Join(" | ", panels.Select(t => t.Replace('\n', ' ')));
    }

    /// <summary>The messages of the message panels shown now, oldest first.</summary>
    public static List<string> ShownPanelTexts()
    {
        var texts = new List<string>();
        var roots = new List<GameObject>();
        foreach (var scene in SceneLoader.LoadedScenes.Append(SceneLoader.PersistentSet))
        {
            scene.GetRootObjects(roots);
            foreach (var root in roots)
            {
                foreach (var text in root.GetComponentsInChildren<Text>())
                {
                    var t = text.Transform;
                    if (t.Name == "msgText" && EngineObject.Alive(t.Parent)?.Find("btnPanel") != null && text.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(text.Content))
                    {
                        texts.Add(text.Content);
                    }
                }
            }
        }
        return texts;
    }

    /// <summary>The chain step the client waits in, for reports of a run that never became playable.</summary>
    public static string WaitingStep()
    {
        var chain = GlobalContext.chainNodeMgr;
        if (!EngineObject.IsAlive(chain))
        {
            return "no chain running";
        }

        var active = chain!.activeNodes;
        return active.Count == 0 ? "no active step (last: " + chain.currentNodeName + ")" : active[^1].name;
    }
}
