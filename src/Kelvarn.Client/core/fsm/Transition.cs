namespace Kelvarn;

/// <summary>An edge of the graph; fires through the first of its pipelines that holds, to that pipeline's target.</summary>
public class Transition
{
    protected int srcStateName;
    protected int targetStateName;
    protected readonly List<Pipeline> pipelines = new();

    // The states holding this transition keep a flat copy of it: they are told of every edit.
    private GraphOwners<BaseState> mStates;
    private static readonly Action<BaseState> sForget = state => state.ForgetRows();

    public Transition(int src, int target)
    {
        srcStateName = src;
        targetStateName = target;
    }

    public int SrcStateName => srcStateName;

    public int TargetStateName => targetStateName;

    public IReadOnlyList<Pipeline> Pipelines => pipelines;

    public void AddPipeline(Pipeline? pipeline)
    {
        if (pipeline != null && !pipelines.Contains(pipeline))
        {
            pipelines.Add(pipeline);
            pipeline.Held(this);
            Edited();
        }
    }

    public void AddPipelines(IEnumerable<Pipeline>? list)
    {
        if (list == null)
        {
            return;
        }
        foreach (var pipeline in list)
        {
            AddPipeline(pipeline);
        }
    }

    public void RemovePipeline(Pipeline? pipeline)
    {
        if (pipeline != null && pipelines.Remove(pipeline))
        {
            pipeline.Released(this);
            Edited();
        }
    }

    public void ClearPipelines()
    {
        for (int i = 0; i < pipelines.Count; i++)
        {
            pipelines[i].Released(this);
        }
        pipelines.Clear();
        Edited();
    }

    internal void Held(BaseState state) => mStates.Add(state);

    internal void Released(BaseState state) => mStates.Remove(state);

    internal void Edited() => mStates.ForEach(sForget);

    /// <summary>A new list of the pipelines with exactly this source and target, in order.</summary>
    public List<Pipeline> GetPipeline(int src, int target)
    {
        var result = new List<Pipeline>();
        for (int i = 0; i < pipelines.Count; i++)
        {
            if (pipelines[i].SrcStateName == src && pipelines[i].TargetStateName == target)
            {
                result.Add(pipelines[i]);
            }
        }
        return result;
    }

    public bool Update(StateMachine fsm)
    {
        for (int i = 0; i < pipelines.Count; i++)
        {
            var pipeline = pipelines[i];
            if (pipeline.Check(fsm))
            {
                fsm.SetCurState(pipeline.TargetStateName);
                return true;
            }
        }
        return false;
    }
}
