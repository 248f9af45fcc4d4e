namespace Kelvarn;

/// <summary>Calls back once with its argument list, and finishes.</summary>
public class ParamsCallbackTween : BaseTween
{
    protected ParamsDelegate? mCallback;
    protected List<object>? mArgs;

    public ParamsCallbackTween(ParamsDelegate? func = null, object[]? args = null) : base(TweenType.ParamsCallback)
    {
        SetParam(func, args);
    }

    /// <summary>Stores the callback; a non-empty <paramref name="args"/> replaces the argument list, an empty one keeps it.</summary>
    public void SetParam(ParamsDelegate? func, object[]? args)
    {
        mCallback = func;
        if (args is { Length: > 0 })
        {
            mArgs ??= new List<object>();
            mArgs.Clear();
            mArgs.AddRange(args);
        }
    }

    public void AddCallbackArg(object arg)
    {
        mArgs ??= new List<object>();
        mArgs.Add(arg);
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        if (mCallback != null)
        {
            // Only a non-empty list is copied; otherwise the shared empty array goes out.
            mCallback(mArgs is { Count: > 0 } ? mArgs.ToArray() : Array.Empty<object>());
        }
        mFinished = true;
    }

    public override void Clear()
    {
        base.Clear();
        mCallback = null;
        mArgs?.Clear();
    }
}
