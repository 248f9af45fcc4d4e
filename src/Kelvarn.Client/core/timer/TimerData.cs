namespace Kelvarn;

/// <summary>A timer whose callback takes no arguments.</summary>
public class TimerData : KvTimerData
{
    protected EmptyDelegate? mAction;

    public override Delegate? action
    {
        get => mAction;
        set => mAction = value as EmptyDelegate;
    }

    public override void DoAction() => mAction?.Invoke();
}
