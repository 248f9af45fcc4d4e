/*
 * Carries a callback together with its argument, so TimerManager can fire the timer through
 * DoAction without knowing T.
 */
namespace Kelvarn;

/// <summary>A timer whose callback takes one argument.</summary>
public class TimerData<T> : KvTimerData
{
    protected OneDelegate<T>? mAction;
    protected T mArg1 = default!;

    public override Delegate? action
    {
        get => mAction;
        set => mAction = value as OneDelegate<T>;
    }

    public T arg1
    {
        get => mArg1;
        set => mArg1 = value;
    }

    /// <summary>
    /// Does nothing when no callback is stored.
    /// </summary>
    public override void DoAction() => mAction?.Invoke(mArg1);
}
