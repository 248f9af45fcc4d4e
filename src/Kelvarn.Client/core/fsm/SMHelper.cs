namespace Kelvarn;

/// <summary>Builds a machine's transition graph.</summary>
public static class SMHelper
{
    public static void TransitionTo(StateMachine fsm, int src, int target, params Condition[]? conditions)
    {
        TransitionTo(fsm, src, target, conditions == null ? null : new List<Condition>(conditions), true);
    }

    public static void TransitionTo(StateMachine fsm, int src, int target, List<Condition>? conditions)
    {
        TransitionTo(fsm, src, target, conditions, true);
    }

    /// <summary>
    /// Adds the conditions to the pipeline from src to target. With <paramref name="addInSameStateNameTransition"/>
    /// a second call for the same pair extends the first pipeline (all conditions must then hold); without it each
    /// call adds a further alternative. Nothing is added without conditions or for an unregistered source.
    /// </summary>
    public static void TransitionTo(StateMachine fsm, int src, int target, List<Condition>? conditions, bool addInSameStateNameTransition)
    {
        if (fsm == null || conditions == null || conditions.Count == 0)
        {
            return;
        }
        GetTransitionAndPipeline(fsm, src, target, addInSameStateNameTransition, out _, out var pipeline);
        pipeline?.AddConditions(conditions);
    }

    public static void GetTransitionAndPipeline(StateMachine fsm, int src, int target, bool addInSameStateNameTransition,
        out Transition? transition, out Pipeline? pipeline)
    {
        transition = null;
        pipeline = null;
        var state = fsm?.GetState(src);
        if (state == null)
        {
            return;
        }
        if (addInSameStateNameTransition)
        {
            // The first transition and its first pipeline of exactly this source and target, found in place.
            transition = First(state.Transitions, src, target);
            if (transition != null)
            {
                pipeline = First(transition.Pipelines, src, target);
            }
        }
        if (transition == null)
        {
            transition = new Transition(src, target);
            state.AddTransition(transition);
        }
        if (pipeline == null)
        {
            pipeline = new Pipeline(src, target);
            transition.AddPipeline(pipeline);
        }
    }

    private static Transition? First(IReadOnlyList<Transition> transitions, int src, int target)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            if (transitions[i].SrcStateName == src && transitions[i].TargetStateName == target)
            {
                return transitions[i];
            }
        }
        return null;
    }

    private static Pipeline? First(IReadOnlyList<Pipeline> pipelines, int src, int target)
    {
        for (int i = 0; i < pipelines.Count; i++)
        {
            if (pipelines[i].SrcStateName == src && pipelines[i].TargetStateName == target)
            {
                return pipelines[i];
            }
        }
        return null;
    }
}
