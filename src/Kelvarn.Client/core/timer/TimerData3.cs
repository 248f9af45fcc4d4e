/*
 * Keeps a callback and three arguments for TimerManager, whose Tick calls DoAction when the timer
 * is due.
 */
namespace Kelvarn;

/// <summary>A timer whose callback takes three arguments.</summary>
public class TimerData<T, U, V> : KvTimerData
{
    protected ThreeDelegate<T, U, V>? mAction;
    protected T mArg1 = default!;
    protected U mArg2 = default!;
    protected V mArg3 = default!;

    public override Delegate? action
    {
        get => mAction;
        set => mAction = value as ThreeDelegate<T, U, V>;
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

    public V arg3
    {
        get => mArg3;
        set => mArg3 = value;
    }

    /// <summary>
    /// Tick has already requeued a repeating timer by now, so the callback can cancel it by id.
    /// </summary>
    public override void DoAction() => mAction?.Invoke(mArg1, mArg2, mArg3);
}
