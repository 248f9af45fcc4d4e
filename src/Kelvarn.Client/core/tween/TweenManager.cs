using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Steps the tweens handed to it once per frame-manager step and returns finished ones to one pool
/// per kind (at most 200 idle each). Each tween is in the running list at most once.
/// </summary>
public class TweenManager : FrameSingleton<TweenManager>
{
    public const ushort MAX_POOL_COUNT = 200;

    private readonly Dictionary<int, List<BaseTween>> mTweenPools = new();
    private readonly List<BaseTween> mTweenList = new();
    private readonly bool mUsePool = true;

    // Membership of the running list, so a stopped tween executed again is not added twice.
    private readonly HashSet<BaseTween> mRunning = new(ReferenceEqualityComparer.Instance);

    // Tweens lying in a pool, so none is pooled twice.
    private readonly HashSet<BaseTween> mPooled = new(ReferenceEqualityComparer.Instance);

    public Dictionary<int, List<BaseTween>> tweenPools => mTweenPools;

    /// <summary>The tweens the manager runs, in order.</summary>
    public IReadOnlyList<BaseTween> runningTweens => mTweenList;

    /// <summary>A new tween of the kind with its default parameters, or null for a value outside the kinds.</summary>
    public static BaseTween? NewTween(TweenType type) => type switch
    {
        TweenType.Parallel => new ParallelTween(),
        TweenType.Sequence => new SequenceTween(),
        TweenType.Material => new MaterialTween(),
        TweenType.Position => new PositionTween(Vector3.Zero, Vector3.Zero, 0f, EaseType.Linear),
        TweenType.Callback => new CallbackTween(null),
        TweenType.ParamsCallback => new ParamsCallbackTween(null, null),
        TweenType.Interval => new IntervalTween(0f),
        TweenType.Jump => new JumpTween(Vector3.Zero, Vector3.Zero, 0f, JumpTweenType.None, 0f),
        TweenType.GpuMaterial => new GpuMaterialTween(),
        _ => null,
    };

    /// <summary>The kind's last pooled tween, else a new one; null for a value outside the kinds.</summary>
    public BaseTween? CreateTween(TweenType type)
    {
        if (mUsePool)
        {
            var pooled = GetTweenFromPool(type);
            if (pooled != null)
            {
                return pooled;
            }
        }
        return NewTween(type);
    }

    /// <summary>(Re)starts the tween and runs it from now on; its first step runs inside this call.</summary>
    public void ExecuteTween(BaseTween tween)
    {
        var running = mRunning.Contains(tween);
        tween.Reset();
        if (!running)
        {
            mTweenList.Add(tween);
            mRunning.Add(tween);
        }
        tween.Execute();
    }

    /// <summary>Stops the tween and returns it, and a group's whole tree, to the pools.</summary>
    public void CollectTween(BaseTween tween)
    {
        tween.Destroy();
        if (!mUsePool || !mTweenPools.TryGetValue((int)tween.tweenType, out var pool))
        {
            return;
        }
        if (tween is ComposeTween compose)
        {
            foreach (var child in compose.children)
            {
                if (child != null)
                {
                    CollectTween(child);
                }
            }
        }
        if (pool.Count > MAX_POOL_COUNT - 1 || mPooled.Contains(tween))
        {
            return;
        }
        tween.Clear();
        pool.Add(tween);
        mPooled.Add(tween);
    }

    /// <summary>Takes the kind's last pooled tween; null when there is none.</summary>
    public BaseTween? GetTweenFromPool(TweenType type)
    {
        if (!mTweenPools.TryGetValue((int)type, out var pool) || pool.Count == 0)
        {
            return null;
        }
        var tween = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        mPooled.Remove(tween);
        return tween;
    }

    protected override void Init()
    {
        base.Init();
        foreach (var type in Enum.GetValues<TweenType>())
        {
            mTweenPools[(int)type] = new List<BaseTween>();
        }
    }

    protected override void Uninit()
    {
        base.Uninit();
        foreach (var pool in mTweenPools.Values)
        {
            pool.Clear();
        }
        mPooled.Clear();
    }

    protected override void Loop()
    {
        base.Loop();
        for (var i = mTweenList.Count - 1; i >= 0; i--)
        {
            if (i >= mTweenList.Count)
            {
                continue;
            }
            var tween = mTweenList[i];
            if (!tween.finished)
            {
                tween.Loop();
                continue;
            }
            tween.OnFinished();
            CollectTween(tween);
            // The finish callback may have changed the list: remove this tween where it now stands.
            var at = i < mTweenList.Count && ReferenceEquals(mTweenList[i], tween) ? i : mTweenList.IndexOf(tween);
            if (at >= 0)
            {
                mTweenList.RemoveAt(at);
            }
            mRunning.Remove(tween);
        }
    }

    /// <summary>Before a scene change: every running tween goes back to its pool, without finish callbacks.</summary>
    public override void DoChangeBefore()
    {
        for (var i = mTweenList.Count - 1; i >= 0; i--)
        {
            CollectTween(mTweenList[i]);
        }
        mTweenList.Clear();
        mRunning.Clear();
    }
}
