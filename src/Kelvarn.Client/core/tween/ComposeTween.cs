namespace Kelvarn;

/// <summary>A group of child tweens; it holds its children.</summary>
public abstract class ComposeTween : BaseTween
{
    public EmptyDelegate? onFinish;
    protected readonly List<BaseTween?> mChild = new();

    protected ComposeTween(TweenType type) : base(type)
    {
    }

    public int childCount => mChild.Count;

    public void Append(BaseTween? action)
    {
        mChild.Add(action);
    }

    /// <summary>Appends a parameter callback with the given arguments.</summary>
    public void AppendCallback(ParamsDelegate func, object[]? args)
    {
        var tween = (ParamsCallbackTween)EffectHelper.CreateTween(TweenType.ParamsCallback)!;
        tween.SetParam(func, args);
        Append(tween);
    }

    /// <summary>Appends a parameter callback whose argument list holds <paramref name="arg"/> alone.</summary>
    public void AppendOneParamCallback(ParamsDelegate func, object arg)
    {
        var tween = (ParamsCallbackTween)EffectHelper.CreateTween(TweenType.ParamsCallback)!;
        tween.SetParam(func, Array.Empty<object>());
        tween.AddCallbackArg(arg);
        Append(tween);
    }

    public void AppendInterval(float time)
    {
        var tween = (IntervalTween)EffectHelper.CreateTween(TweenType.Interval)!;
        tween.SetParam(time);
        Append(tween);
    }

    /// <summary>The child at <paramref name="index"/>, or null when there is none.</summary>
    public BaseTween? GetChild(ushort index) => index < mChild.Count ? mChild[index] : null;

    public override void Reset()
    {
        base.Reset();
        for (var i = mChild.Count - 1; i >= 0; i--)
        {
            mChild[i]?.Reset();
        }
    }

    public override void OnFinished()
    {
        onFinish?.Invoke();
    }

    public override void Stop()
    {
        foreach (var child in mChild)
        {
            child?.Stop();
        }
        base.Stop();
    }

    public override void Destroy()
    {
        foreach (var child in mChild)
        {
            child?.Destroy();
        }
        Stop();
    }

    public override void Clear()
    {
        base.Clear();
        for (var i = mChild.Count - 1; i >= 0; i--)
        {
            mChild[i]?.Clear();
        }
        mChild.Clear();
    }

    /// <summary>The children, for the manager's collecting.</summary>
    internal List<BaseTween?> children => mChild;
}
