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
            var found = state.GetTransition(src, target);
            if (found.Count > 0)
            {
                transition = found[0];
                var pipelines = transition.GetPipeline(src, target);
                if (pipelines.Count > 0)
                {
                    pipeline = pipelines[0];
                }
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
}
