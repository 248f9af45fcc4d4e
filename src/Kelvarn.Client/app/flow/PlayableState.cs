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
