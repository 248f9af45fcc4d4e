/*
 * Binds two arguments to a callback, so one queued entry can repeat the call without its caller.
 */
namespace Kelvarn;

/// <summary>A timer whose callback takes two arguments.</summary>
public class TimerData<T, U> : KvTimerData
{
    protected TwoDelegate<T, U>? mAction;
    protected T mArg1 = default!;
    protected U mArg2 = default!;

    public override Delegate? action
    {
        get => mAction;
        // The cast goes by delegate type, not parameter list; a failed one leaves null.
        set => mAction = value as TwoDelegate<T, U>;
    }

    public T arg1
    {
        get => mArg1;
        set => mArg1 = value;
    }

    public U arg2
    {
        get => mArg2;
        set => mArg2 = value;
    }

    public override void DoAction() => mAction?.Invoke(mArg1, mArg2);
}
