namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// Pipelines keep a failure that the values alone decided until a value changes. A random graph run through the
/// same random writes (many of them repeating the value held) and updates, once as it is and once with its
/// parameters shared with another machine (which makes every examination evaluate every condition), enters and
/// leaves the same states and calls the same functions in the same order.
/// </summary>
public class StateMachineReplayTests
{
    private const int STATES = 5;
    private const int BOOLS = 4;

    private static List<string> Play(int seed, bool everyCondition)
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
        for (int f = 0; f < funcs.Length; f++)
        {
            var index = f;
            fsm.AddParam(20 + f, ParamType.Func);
            fsm.SetParamValue(20 + f, () =>
            {
                trace.Add("func " + index);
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

        for (int step = 0; step < 3000; step++)
        {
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
                    fsm.Update();
                    trace.Add("at " + fsm.CurState?.Name);
                    break;
            }
        }
        return trace;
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
