namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// A state examines a flat copy of its transitions and keeps a failure that the values alone decided until a value
/// changes. A random graph run through the same random writes (many of them repeating the value held) and updates,
/// once as it is and once examined by walking its lists with its parameters shared with another machine (which
/// makes every examination evaluate every condition), enters and leaves the same states and calls the same
/// functions in the same order; also when functions edit the graph while it is examined.
/// </summary>
public class StateMachineReplayTests
{
    private const int STATES = 5;
    private const int BOOLS = 4;

    private static List<string> Play(int seed, bool everyCondition, bool edits = false)
    {
        var trace = new List<string>();
        var random = new Random(seed);
        var fsm = new StateMachine();
        for (int s = 1; s <= STATES; s++)
        {
            fsm.AddState(new TraceState(s, "s" + s, trace));
        }
        var other = new StateMachine();
        for (int p = 1; p <= BOOLS; p++)
        {
            var param = new ParamBoolean(p);
            fsm.AddParam(param);
            if (everyCondition)
            {
                other.AddParam(param);
            }
        }
        fsm.AddParam(10, ParamType.Int);
        fsm.AddParam(11, ParamType.Double);
        var funcs = new bool[2];
        // Set by the driver: the next call of a function edits the graph before it answers.
        Action? edit = null;
        for (int f = 0; f < funcs.Length; f++)
        {
            var index = f;
            fsm.AddParam(20 + f, ParamType.Func);
            fsm.SetParamValue(20 + f, () =>
            {
                trace.Add("func " + index);
                var pending = edit;
                edit = null;
                pending?.Invoke();
                return funcs[index];
            });
        }

        Condition RandomCondition() => random.Next(6) switch
        {
            0 => new Condition(10, random.Next(-1, 3), (ConditionType)(1 << random.Next(6))),
            1 => new Condition(11, random.Next(-1, 2) * 0.5, (ConditionType)(1 << random.Next(6))),
            2 => new Condition(20 + random.Next(funcs.Length), null, ConditionType.Func),
            3 => new Condition(99, true, ConditionType.Equals),
            _ => new Condition(1 + random.Next(BOOLS), random.Next(2) == 0, ConditionType.Equals),
        };
        for (int t = 0; t < 14; t++)
        {
            var conditions = new List<Condition>();
            for (int c = random.Next(1, 4); c > 0; c--)
            {
                conditions.Add(RandomCondition());
            }
            SMHelper.TransitionTo(fsm, 1 + random.Next(STATES), 1 + random.Next(STATES), conditions, random.Next(3) == 0);
        }
        fsm.SetCurState(1);

        void Edit()
        {
            var state = fsm.GetState(1 + random.Next(STATES))!;
            switch (random.Next(4))
            {
                case 0:
                    SMHelper.TransitionTo(fsm, state.Name, 1 + random.Next(STATES), new List<Condition> { RandomCondition() }, false);
                    break;
                case 1 when state.Transitions.Count > 0:
                    state.RemoveTransition(state.Transitions[random.Next(state.Transitions.Count)]);
                    break;
                case 2 when state.Transitions.Count > 0 && state.Transitions[0].Pipelines.Count > 0:
                    var pipeline = state.Transitions[0].Pipelines[0];
                    if (pipeline.Conditions.Count > 1)
                    {
                        pipeline.RemoveCondition(0);
                    }
                    else
                    {
                        pipeline.AddCondition(RandomCondition());
                    }
                    break;
                case 3 when state.Transitions.Count > 0 && state.Transitions[^1].Pipelines.Count > 0:
                    state.Transitions[^1].Pipelines[0].TargetStateName = 1 + random.Next(STATES);
                    break;
            }
        }

        for (int step = 0; step < 3000; step++)
        {
            if (edits && random.Next(12) == 0)
            {
                // Half the edits come between examinations, half from a function while a state is examined.
                if (random.Next(2) == 0)
                {
                    Edit();
                }
                else
                {
                    edit = Edit;
                }
            }
            switch (random.Next(8))
            {
                case 0:
                    fsm.SetParamValue(1 + random.Next(BOOLS), random.Next(2) == 0);
                    break;
                case 1:
                    fsm.SetParamValue(10, random.Next(-1, 3));
                    break;
                case 2:
                    fsm.SetParamValue(11, random.Next(-1, 2) * 0.5);
                    break;
                case 3:
                    // Functions change their answers without any write, as buffs do.
                    funcs[random.Next(funcs.Length)] = random.Next(2) == 0;
                    break;
                default:
                    // A write of the value held, as the hit points are fed every frame.
                    fsm.SetParamValue(10, fsm.GetIntParamValue(10));
                    if (everyCondition)
                    {
                        ExamineByLists(fsm);
                    }
                    else
                    {
                        fsm.Update();
                    }
                    trace.Add("at " + fsm.CurState?.Name);
                    break;
            }
        }
        return trace;
    }

    // The examination as the lists give it, read afresh at every step.
    private static void ExamineByLists(StateMachine fsm)
    {
        if (fsm.CurState is not TraceState state)
        {
            return;
        }
        state.Excute(fsm);
        if (!state.TakeFlag())
        {
            return;
        }
        for (int i = 0; i < state.Transitions.Count; i++)
        {
            if (state.Transitions[i].Update(fsm))
            {
                return;
            }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(404)]
    [InlineData(8086)]
    public void EditsMadeWhileExaminingAreSeenAsTheListsStand(int seed)
    {
        var reference = Play(seed, everyCondition: true, edits: true);
        var flat = Play(seed, everyCondition: false, edits: true);
        Assert.Contains(reference, line => line.StartsWith("enter", StringComparison.Ordinal) && line != "enter s1");
        Assert.Equal(reference, flat);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(2024)]
    [InlineData(31337)]
    public void RememberedFailuresChangeNoExamination(int seed)
    {
        var reference = Play(seed, everyCondition: true);
        var remembered = Play(seed, everyCondition: false);
        Assert.Contains(reference, line => line.StartsWith("enter", StringComparison.Ordinal) && line != "enter s1");
        Assert.Equal(reference, remembered);
    }
}
