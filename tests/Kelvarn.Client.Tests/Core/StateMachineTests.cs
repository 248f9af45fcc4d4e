/*
 * Pins down the behaviour of StateMachine and the types around it: parameters, conditions,
 * pipelines, transitions and the Blackboard. Most tests build a small machine, register parameters
 * and transitions, pick a current state, then alternate SetParamValue with Update. A write flags
 * the current state, and Update examines the transitions of a flagged state and may move to
 * another one. TraceState objects append their enters and leaves to a shared list, which the tests
 * compare with the expected order.
 */
namespace Kelvarn.Client.Tests.Core;

public class StateMachineTests
{
    private const int IDLE = 1;
    private const int RUN = 2;
    private const int SKILL = 3;
    private const int P_MOVE = 1;
    private const int P_SKILL = 2;

    /// <summary>
    /// Shared by the trace states of a test. The test framework creates a new class instance for
    /// each case, so it starts empty.
    /// </summary>
    private readonly List<string> mTrace = new();

    /// <summary>
    /// Registers the states only; parameters, transitions and the current state are left to the
    /// caller, who must add them before updating.
    /// </summary>
    private StateMachine NewMachine(params (int Id, string Label)[] states)
    {
        var fsm = new StateMachine();
        foreach (var (id, label) in states)
        {
            fsm.AddState(new TraceState(id, label, mTrace));
        }
        return fsm;
    }

    /// <summary>
    /// Builds idle, run and skill with a Boolean for moving and an Int for casting. Order matters:
    /// from idle the skill transition is registered before the run one, so casting wins when both
    /// conditions hold.
    /// </summary>
    private StateMachine Hero()
    {
        var fsm = NewMachine((IDLE, "idle"), (RUN, "run"), (SKILL, "skill"));
        fsm.AddParam(P_MOVE, ParamType.Boolean);
        fsm.AddParam(P_SKILL, ParamType.Int);
        var moving = new Condition(P_MOVE, true, ConditionType.Equals);
        var still = new Condition(P_MOVE, false, ConditionType.Equals);
        var casting = new Condition(P_SKILL, 0, ConditionType.Greater);
        var done = new Condition(P_SKILL, 0, ConditionType.Equals);
        SMHelper.TransitionTo(fsm, IDLE, SKILL, casting);
        SMHelper.TransitionTo(fsm, IDLE, RUN, moving);
        SMHelper.TransitionTo(fsm, RUN, SKILL, casting);
        SMHelper.TransitionTo(fsm, RUN, IDLE, still);
        SMHelper.TransitionTo(fsm, SKILL, IDLE, done);
        return fsm;
    }

    [Fact]
    public void ThreeStateMachineFollowsParameterWrites()
    {
        var fsm = Hero();
        int changes = 0;
        fsm.CurStateChangedEvent += _ => changes++;

        fsm.SetCurState(IDLE);
        fsm.Update();
        fsm.SetParamValue(P_MOVE, true);
        fsm.Update();
        fsm.Update();
        fsm.SetParamValue(P_SKILL, 5);
        fsm.Update();
        fsm.SetParamValue(P_SKILL, 0);
        fsm.Update();
        Assert.Equal(IDLE, fsm.CurState!.Name);

        // idle was evaluated on its first update and is not flagged again by being entered:
        // moving is still true, yet nothing happens until a parameter is written.
        fsm.Update();
        Assert.Equal(IDLE, fsm.CurState!.Name);
        // The value was already true, so it is the write itself, not a change of value, that flags
        // idle and lets it move to run.
        fsm.SetParamValue(P_MOVE, true);
        fsm.Update();

        Assert.Equal(
            ["enter idle", "leave idle", "enter run", "leave run", "enter skill", "leave skill", "enter idle", "leave idle", "enter run"],
            mTrace);
        // The first SetCurState counts too: idle, run, skill, idle, run.
        Assert.Equal(5, changes);
        // After a completed change LastState already refers to the state just entered, not to the
        // one that was left.
        Assert.Same(fsm.CurState, fsm.LastState);
        // Idle and run were each entered twice, yet initialised once.
        Assert.All(new[] { IDLE, RUN, SKILL }, id => Assert.Equal(1, ((TraceState)fsm.GetState(id)!).InitCount));
    }

    [Fact]
    public void OnlyTheCurrentStateIsFlaggedAndAWriteInEnterStateFlagsTheNewState()
    {
        var fsm = Hero();
        // Written before any state is current. Skill is still examined on its first update, stays
        // because 1 is not 0, and loses its flag.
        fsm.SetParamValue(P_SKILL, 1);
        fsm.SetCurState(SKILL);
        fsm.Update();
        Assert.False(fsm.GetState(SKILL)!.NeedUpdate);

        fsm.SetCurState(IDLE);
        // Idle has not been examined yet, so it still carries its initial flag and moves to skill
        // at once, as 1 is greater than 0.
        fsm.Update();
        Assert.Equal(SKILL, fsm.CurState!.Name);
        fsm.Update();
        Assert.Equal(SKILL, fsm.CurState!.Name);

        // Written while idle is current: only idle is flagged, skill stays clean.
        fsm.SetCurState(IDLE);
        // Nothing happens here although the skill parameter is still 1: idle spent its flag on the
        // earlier update, and entering it again does not restore it.
        fsm.Update();
        fsm.SetParamValue(P_SKILL, 0);
        Assert.True(fsm.GetState(IDLE)!.NeedUpdate);
        Assert.False(fsm.GetState(SKILL)!.NeedUpdate);

        // A write made while entering skill flags skill itself.
        ((TraceState)fsm.GetState(SKILL)!).OnEnter = m => m.SetParamValue(P_SKILL, 0);
        fsm.SetParamValue(P_SKILL, 1);
        // One Update makes one move: it enters skill, whose callback writes 0, and only the next
        // Update acts on that and returns to idle.
        fsm.Update();
        Assert.Equal(SKILL, fsm.CurState!.Name);
        Assert.True(fsm.GetState(SKILL)!.NeedUpdate);
        fsm.Update();
        Assert.Equal(IDLE, fsm.CurState!.Name);

        Assert.Equal(
            ["enter skill", "leave skill", "enter idle", "leave idle", "enter skill", "leave skill", "enter idle",
             "leave idle", "enter skill", "leave skill", "enter idle"],
            mTrace);
    }

    [Fact]
    public void FirstPipelineWhoseConditionsAllHoldFiresAndTheRestAreNotEvaluated()
    {
        var fsm = NewMachine((1, "a"), (2, "b"), (3, "c"), (4, "d"));
        var calls = new List<string>();
        fsm.AddParam(new ParamFunc(10, () => { calls.Add("no"); return false; }));
        fsm.AddParam(new ParamFunc(11, () => { calls.Add("yes"); return true; }));
        fsm.AddParam(new ParamFunc(12, () => { calls.Add("late"); return true; }));
        var no = new Condition(10, null, ConditionType.Func);
        var yes = new Condition(11, null, ConditionType.Func);
        var late = new Condition(12, null, ConditionType.Func);
        // Both conditions must hold for this move, so a true first one leads on to the second,
        // whose failure sends the search to the next transition. That gives the calls yes, no,
        // yes, and the last function is not called.
        SMHelper.TransitionTo(fsm, 1, 2, yes, no);
        SMHelper.TransitionTo(fsm, 1, 3, yes);
        SMHelper.TransitionTo(fsm, 1, 4, late);

        fsm.SetCurState(1);
        fsm.Update();

        Assert.Equal(3, fsm.CurState!.Name);
        Assert.Equal(["yes", "no", "yes"], calls);
    }

    [Fact]
    public void RepeatedTransitionToExtendsTheFirstPipelineUnlessAskedForAnAlternative()
    {
        var fsm = NewMachine((1, "a"), (2, "b"));
        fsm.AddParam(1, ParamType.Int);
        fsm.AddParam(2, ParamType.Int);
        var c1 = new Condition(1, 1, ConditionType.Equals);
        var c2 = new Condition(2, 1, ConditionType.Equals);
        SMHelper.TransitionTo(fsm, 1, 2, c1);
        // Extends the existing pipeline: c1 is already in it and is not added twice, so the result
        // is c1, c2 and both must hold.
        SMHelper.TransitionTo(fsm, 1, 2, new List<Condition> { c2, c1 });
        var state = fsm.GetState(1)!;
        Assert.Single(state.Transitions);
        Assert.Equal([c1, c2], state.Transitions[0].Pipelines.Single().Conditions);

        fsm.SetCurState(1);
        fsm.SetParamValue(1, 1);
        fsm.Update();
        // Only c1 holds at this point, which is not enough for the merged pipeline.
        Assert.Equal(1, fsm.CurState!.Name);
        fsm.SetParamValue(2, 1);
        fsm.Update();
        Assert.Equal(2, fsm.CurState!.Name);

        var alt = NewMachine((1, "a"), (2, "b"));
        alt.AddParam(1, ParamType.Int);
        alt.AddParam(2, ParamType.Int);
        // Passing false registers a separate transition instead of extending the first, so c2
        // alone is enough to reach the same target.
        SMHelper.TransitionTo(alt, 1, 2, new List<Condition> { c1 }, false);
        SMHelper.TransitionTo(alt, 1, 2, new List<Condition> { c2 }, false);
        Assert.Equal(2, alt.GetState(1)!.Transitions.Count);
        alt.SetCurState(1);
        alt.SetParamValue(2, 1);
        alt.Update();
        Assert.Equal(2, alt.CurState!.Name);

        // Nothing without conditions or from an unregistered source.
        SMHelper.TransitionTo(alt, 2, 1, new List<Condition>());
        SMHelper.TransitionTo(alt, 9, 1, c1);
        Assert.Empty(alt.GetState(2)!.Transitions);
    }

    [Fact]
    public void PipelineTargetChangedAfterRegistrationIsTheOneTaken()
    {
        var fsm = NewMachine((1, "a"), (2, "b"), (3, "c"));
        fsm.AddParam(1, ParamType.Boolean);
        SMHelper.TransitionTo(fsm, 1, 2, new Condition(1, true, ConditionType.Equals));
        // The target is looked up when the pipeline fires, so this edit sends the machine to state
        // 3 although the transition was registered for state 2.
        fsm.GetState(1)!.Transitions[0].Pipelines[0].TargetStateName = 3;
        fsm.SetCurState(1);
        fsm.SetParamValue(1, true);
        fsm.Update();
        Assert.Equal(3, fsm.CurState!.Name);
    }

    [Fact]
    public void WritesLandInTheSlotOfTheValuesTypeWhateverTheParametersKind()
    {
        var fsm = NewMachine((1, "a"), (2, "b"));
        fsm.AddParam(1, ParamType.Int);
        fsm.AddParam(2, ParamType.Boolean);
        SMHelper.TransitionTo(fsm, 1, 2, new Condition(1, 3, ConditionType.GreaterEquals));
        SMHelper.TransitionTo(fsm, 1, 2, new List<Condition> { new Condition(2, true, ConditionType.Equals) }, false);
        fsm.SetCurState(1);
        fsm.Update();

        // A long, a double and an int into the wrong kinds: the slots read by the conditions stay unchanged.
        fsm.SetParamValue(1, 5L);
        fsm.SetParamValue(1, 5.0);
        fsm.SetParamValue(2, 1);
        // A write to a slot that no condition reads still flags the current state.
        Assert.True(fsm.GetState(1)!.NeedUpdate);
        fsm.Update();
        Assert.Equal(1, fsm.CurState!.Name);
        Assert.Equal(0, fsm.GetIntParamValue(1));
        Assert.Equal(5L, fsm.GetLongParamValue(1));
        Assert.False(fsm.GetBoolParamValue(2));
        Assert.Equal(1, fsm.GetIntParamValue(2));

        fsm.SetParamValue(1, 3);
        fsm.Update();
        Assert.Equal(2, fsm.CurState!.Name);

        // Undeclared ids: nothing stored, nothing flagged.
        fsm.Update();
        fsm.SetParamValue(99, 1);
        Assert.False(fsm.CurState!.NeedUpdate);
        Assert.Equal(-1, fsm.GetIntParamValue(99));
        Assert.Equal(-1L, fsm.GetLongParamValue(99));
        Assert.False(fsm.GetBoolParamValue(99));
    }

    [Fact]
    public void FloatParameterAndRedeclaredKindAreErrors()
    {
        var fsm = NewMachine((1, "a"), (2, "b"));
        var speed = fsm.AddParam(7, ParamType.Float);
        // Declaring the same id with the same kind again returns the existing parameter; only a
        // different kind throws.
        Assert.Same(speed, fsm.AddParam(7, ParamType.Float));
        var redeclared = Assert.Throws<InvalidOperationException>(() => fsm.AddParam(7, ParamType.Int));
        Assert.Equal(
            "StateMachine AddParam name : 7, is already def, but still add param same name, but type different, src type : Float, new type : Int",
            redeclared.Message);
        Assert.Equal(ParamType.Float, fsm.GetParam(7)!.Type);

        // A condition on a Float parameter can be built and registered; the error comes when
        // Update checks it.
        SMHelper.TransitionTo(fsm, 1, 2, new Condition(7, 1.0, ConditionType.Greater));
        fsm.SetCurState(1);
        var check = Assert.Throws<InvalidOperationException>(() => fsm.Update());
        Assert.Equal("PipelineCondition.Check(StateMachine fsm) paramName : 7, paramType : Float unhandler!", check.Message);
    }

    /// <summary>
    /// For numbers, Less combined with Greater acts as Less alone: 5 against 6 holds, 7 against 6
    /// does not. Targets are converted to the parameter's kind, so true becomes 1 and null becomes
    /// 0 or false. The two Long values differ by one but compare equal, as they would after
    /// rounding to double. Booleans accept exactly Equals or exactly NotEquals; other types and
    /// combinations fail.
    /// </summary>
    [Theory]
    [InlineData(ParamType.Int, 5, 5, ConditionType.Equals, true)]
    [InlineData(ParamType.Int, 5, 6, ConditionType.Less | ConditionType.Greater, true)]
    [InlineData(ParamType.Int, 7, 6, ConditionType.Less | ConditionType.Greater, false)]
    [InlineData(ParamType.Int, 1, true, ConditionType.Equals, true)]
    [InlineData(ParamType.Int, 0, null, ConditionType.LessEquals, true)]
    [InlineData(ParamType.Int, 5, 5, ConditionType.None, false)]
    [InlineData(ParamType.Long, 9007199254740993L, 9007199254740992L, ConditionType.Equals, true)]
    [InlineData(ParamType.Long, 4L, 3, ConditionType.GreaterEquals, true)]
    [InlineData(ParamType.Double, 2.5, 2.5, ConditionType.NotEquals, false)]
    [InlineData(ParamType.Double, double.NaN, 1.0, ConditionType.NotEquals, true)]
    [InlineData(ParamType.Double, double.NaN, 1.0, ConditionType.LessEquals, false)]
    [InlineData(ParamType.Boolean, true, true, ConditionType.Equals, true)]
    [InlineData(ParamType.Boolean, false, true, ConditionType.Equals, false)]
    [InlineData(ParamType.Boolean, false, true, ConditionType.NotEquals, true)]
    [InlineData(ParamType.Boolean, true, false, ConditionType.Greater, false)]
    [InlineData(ParamType.Boolean, true, true, ConditionType.Equals | ConditionType.Less, false)]
    [InlineData(ParamType.Boolean, false, null, ConditionType.Equals, true)]
    public void ConditionComparesTheParameterOfItsKind(ParamType kind, object value, object? target, ConditionType type, bool expected)
    {
        var fsm = new StateMachine();
        fsm.AddParam(3, kind);
        // The boxed value is unpacked so that the overload matching its type is called. Each row
        // pairs the value with its kind, so it lands in the slot the condition reads.
        switch (value)
        {
            case int i:
                fsm.SetParamValue(3, i);
                break;
            case long l:
                fsm.SetParamValue(3, l);
                break;
            case double d:
                fsm.SetParamValue(3, d);
                break;
            case bool b:
                fsm.SetParamValue(3, b);
                break;
        }
        Assert.Equal(expected, new Condition(3, target, type).Check(fsm));
    }

    [Fact]
    public void ConditionsOnMissingIdsOrUnsetFunctionsFail()
    {
        var fsm = new StateMachine();
        fsm.AddParam(0, ParamType.Int);
        fsm.AddParam(5, ParamType.Func);
        // The parameter exists and holds 0, so the comparison itself would succeed; a condition on
        // id 0 fails regardless.
        Assert.False(new Condition(0, 0, ConditionType.Equals).Check(fsm));
        Assert.False(new Condition(4, 0, ConditionType.Equals).Check(fsm));
        Assert.False(new Condition(5, null, ConditionType.Func).Check(fsm));

        int calls = 0;
        // Returns false on the first call and true from the second, so the two checks below show
        // that the function is asked afresh each time.
        fsm.SetParamValue(5, new FuncParamHandler(() => ++calls > 1));
        // For a function parameter the condition type does not matter: None still calls the
        // function and takes its answer.
        var condition = new Condition(5, null, ConditionType.None);
        Assert.False(condition.Check(fsm));
        Assert.True(condition.Check(fsm));
        Assert.Equal(2, calls);
        // A pipeline without conditions holds.
        Assert.True(new Pipeline(1, 2).Check(fsm));
    }

    [Fact]
    public void SetCurStateToTheSameStateDoesNothingAndToAnUnknownIdLeavesAndLogs()
    {
        var fsm = NewMachine((1, "a"));
        int changes = 0;
        fsm.CurStateChangedEvent += _ => changes++;
        fsm.SetCurState(1);
        fsm.SetCurState(1);
        Assert.Equal(["enter a"], mTrace);
        Assert.Equal(1, changes);

        using (var log = new ThreadLogCapture())
        {
            // The old state is left before the lookup fails, so the machine ends with no current
            // state and raises no change event.
            fsm.SetCurState(99);
            Assert.Equal(["StateMachine:SetCurState() can't Find State99"], log.Errors);
        }
        Assert.Equal(["enter a", "leave a"], mTrace);
        Assert.Null(fsm.CurState);
        Assert.Null(fsm.LastState);
        Assert.Equal(1, changes);
        // With no current state an update does nothing.
        fsm.Update();

        // State 1 is no longer current, so setting it again is a real entry.
        fsm.SetCurState(1);
        Assert.Equal(["enter a", "leave a", "enter a"], mTrace);

        using (var log = new ThreadLogCapture())
        {
            new StateMachine().SetCurState(42);
            Assert.Equal(["StateMachine:SetCurState() can't Find State42"], log.Errors);
        }
    }

    [Fact]
    public void ClearResetsValuesAndStateButKeepsTheGraphAndInitFlags()
    {
        var fsm = Hero();
        fsm.Blackboard.AddData("root", "data");
        fsm.SetCurState(IDLE);
        fsm.Update();
        fsm.SetParamValue(P_SKILL, 4);
        fsm.SetParamValue(P_MOVE, true);

        fsm.Clear();

        Assert.Null(fsm.CurState);
        Assert.Null(fsm.LastState);
        Assert.False(fsm.Blackboard.HaveDatas);
        Assert.Equal(0, fsm.GetIntParamValue(P_SKILL));
        Assert.False(fsm.GetBoolParamValue(P_MOVE));
        // Clear drops the current state without calling its leave step, so the trace does not
        // grow.
        Assert.Equal(["enter idle"], mTrace);

        fsm.SetCurState(IDLE);
        fsm.Update();
        Assert.Equal(1, ((TraceState)fsm.GetState(IDLE)!).InitCount);
        // Reaching skill from here proves that the transitions survived the clear, while the init
        // count of 1 shows that idle was not initialised again.
        fsm.SetParamValue(P_SKILL, 1);
        fsm.Update();
        Assert.Equal(SKILL, fsm.CurState!.Name);
    }

    [Fact]
    public void RegistrationKeepsTheFirstOfAnId()
    {
        var fsm = NewMachine((1, "a"));
        var first = fsm.GetState(1);
        fsm.AddState(new TraceState(1, "other", mTrace));
        Assert.Same(first, fsm.GetState(1));
        // Removal goes by id: a different object with id 1 takes out the registered state.
        fsm.RemoveState(new TraceState(1, "other", mTrace));
        Assert.Null(fsm.GetState(1));

        var param = new ParamBoolean(2);
        fsm.AddParam(param);
        fsm.AddParam(new ParamValue(2));
        Assert.Same(param, fsm.GetParam(2));
        fsm.RemoveParam(param);
        Assert.Null(fsm.GetParam(2));
        Assert.Equal("state name : 1", first!.ToString());
    }

    [Fact]
    public void BlackboardTypedReads()
    {
        var board = new Blackboard();
        board.AddData("hp", 5);
        board.AddData("none", null);
        board.UpdateData("hp", 6);
        // Updating a missing key adds nothing, which is why the typed read of it below throws.
        board.UpdateData("absent", 1);
        Assert.Equal(6, board.GetData<int>("hp"));
        Assert.Null(board.GetData<string>("none"));
        Assert.Throws<KeyNotFoundException>(() => board.GetData<int>("absent"));
        Assert.Throws<InvalidCastException>(() => board.GetData<string>("hp"));
        Assert.Equal(6, board.RemoveData("hp"));
        Assert.Null(board.RemoveData("hp"));
        // The key stored with a null value still counts as data.
        Assert.True(board.HaveDatas);
        board.Clear();
        Assert.False(board.HaveDatas);
    }

    /// <summary>
    /// The ids include a negative one, zero, the neighbours 1023 and 1024 and a large one; lookup,
    /// write and removal must behave alike for them.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(301)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(70_000)]
    public void ParametersOfAnyIdAreFoundSetAndRemoved(int id)
    {
        var fsm = new StateMachine();
        Assert.Null(fsm.GetParam(id));
        var param = fsm.AddParam(id, ParamType.Int);
        Assert.Same(param, fsm.GetParam(id));
        fsm.SetParamValue(id, 7);
        Assert.Equal(7, fsm.GetIntParamValue(id));
        Assert.Null(fsm.GetParam(id + 1));
        fsm.RemoveParam(param);
        Assert.Null(fsm.GetParam(id));
        Assert.Equal(-1, fsm.GetIntParamValue(id));
        // A write to a removed id is dropped and does not create the parameter again.
        fsm.SetParamValue(id, 8);
        Assert.Null(fsm.GetParam(id));
    }

    [Fact]
    public void ATargetThatCannotBeConvertedFailsEveryCheckAsItIsMade()
    {
        var fsm = new StateMachine();
        fsm.AddParam(3, ParamType.Int);
        fsm.AddParam(4, ParamType.Boolean);
        // Building the condition does not convert the target, so bad text goes unnoticed until a
        // check.
        var text = new Condition(3, "abc", ConditionType.Equals);
        Assert.Throws<FormatException>(() => text.Check(fsm));
        // The second check must throw as well: a failed conversion is not remembered as a plain
        // false.
        Assert.Throws<FormatException>(() => text.Check(fsm));
        Assert.Throws<InvalidCastException>(() => new Condition(4, new object(), ConditionType.Equals).Check(fsm));
        fsm.SetParamValue(3, 12);
        Assert.True(new Condition(3, "12", ConditionType.Equals).Check(fsm));
        // The target does not fit an int and raises an overflow error instead of wrapping to
        // another number.
        Assert.Throws<OverflowException>(() => new Condition(3, long.MaxValue, ConditionType.Equals).Check(fsm));
    }

    /// <summary>
    /// Reads are placed between the writes, so a lookup that remembered an earlier value past an
    /// add, update, remove or clear would be caught.
    /// </summary>
    [Fact]
    public void BlackboardReadsFollowEveryWrite()
    {
        var board = new Blackboard();
        const string name = "root";
        board.AddData(name, "a");
        Assert.True(board.TryGetData<string>(name, out var first));
        Assert.Equal("a", first);
        board.AddData(name, "b");
        Assert.True(board.TryGetData<string>(name, out var second));
        Assert.Equal("b", second);
        board.UpdateData(name, 5);
        // A value of another type makes TryGetData return false, where GetData throws.
        Assert.False(board.TryGetData<string>(name, out _));
        Assert.True(board.TryGetData<int>(name, out var number));
        Assert.Equal(5, number);
        board.RemoveData(name);
        Assert.False(board.TryGetData<int>(name, out _));
        board.AddData(name, 6);
        board.Clear();
        Assert.False(board.TryGetData<int>(name, out _));
    }
}
