namespace Kelvarn;

/// <summary>Calls back once, in the call that starts it, and finishes.</summary>
public class CallbackTween : BaseTween
{
    protected EmptyDelegate? mCallback;

    public CallbackTween(EmptyDelegate? func = null) : base(TweenType.Callback)
    {
        SetParam(func);
    }

    public void SetParam(EmptyDelegate? func)
    {
        mCallback = func;
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        mCallback?.Invoke();
        mFinished = true;
    }
}
