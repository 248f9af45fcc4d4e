/*
 * Turns JSON path descriptions into BasePath objects and keeps the running one in mPathHandler.
 * Both GoPath overloads parse their input and hand it to RunPath, which drops the old path,
 * creates the new one, sets its limits and starts it; a list moves on from the end callback of
 * each entry. Loop feeds the running path the latest mTargetPos and destroys it once its status is
 * Destroy. Path callbacks can clear or replace mPathHandler in the middle of a call, so the field
 * is compared with a local copy afterwards.
 */
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Com;

/// <summary>
/// Runs trajectory descriptions <c>[[pathType, isIgnoreFace], params]</c> one after another on the entity's object,
/// ticking the running path toward the current target every loop.
/// </summary>
public class KvTrack : KvComponent, ITrack
{
    protected BasePath? mPathHandler;
    protected Vector3 mTargetPos;
    protected Dictionary<PathType, bool[]> mLimitToMesh = new();

    public KvTrack() : base(COM_TRACK)
    {
    }

    /// <summary>The running path; null when idle.</summary>
    public BasePath? pathHandler => mPathHandler;

    /// <summary>
    /// Empty input calls the end callback at once and leaves a running path alone.
    /// </summary>
    public virtual void GoPath(string pathData, ParamsDelegate? endCallBack)
    {
        if (string.IsNullOrEmpty(pathData))
        {
            endCallBack?.Invoke(Array.Empty<object>());
            return;
        }
        RunPath(JsonData.Parse(pathData), endCallBack);
    }

    public virtual void GoPath(string[] pathData, ParamsDelegate? endCallBack)
    {
        if (pathData == null || pathData.Length == 0)
        {
            endCallBack?.Invoke(Array.Empty<object>());
            return;
        }
        RunPath(pathData.Select(JsonData.Parse).ToArray(), endCallBack);
    }

    public virtual void Stop() => mPathHandler?.Stop();

    public void Pause() => mPathHandler?.Pause();

    public void Restore() => mPathHandler?.UnPause();

    public virtual void SetTargetPos(Vector3 target) => mTargetPos = target;

    /// <summary>
    /// Read only when a path starts, so a running path keeps the limits it has.
    /// </summary>
    public void SetLimitToMesh(PathType pathType, bool x, bool y, bool z, bool isYLimitToMeshUp) =>
        mLimitToMesh[pathType] = new[] { x, y, z, isYLimitToMeshUp };

    private void RunPath(JsonData?[] descriptions, ParamsDelegate? endCallBack)
    {
        if (descriptions.Length == 0)
        {
            endCallBack?.Invoke(Array.Empty<object>());
            return;
        }
        if (descriptions.Length == 1)
        {
            RunPath(descriptions[0], endCallBack);
            return;
        }
        // With A, B and C, the end of A runs [B, C], the end of B runs C alone, and only C gets
        // endCallBack itself.
        var rest = descriptions[1..];
        RunPath(descriptions[0], _ =>
        {
            // The path that ends here is done: the next one must not stop it a second time.
            ForgetEndingPath();
            RunPath(rest, endCallBack);
        });
    }

    private void ForgetEndingPath()
    {
        var ending = mPathHandler;
        if (ending == null)
        {
            return;
        }
        mPathHandler = null;
        // Without onStop, Destroy cannot start the chain's next entry again.
        ending.onStop = null;
        ending.Destroy();
    }

    private void RunPath(JsonData? description, ParamsDelegate? endCallBack)
    {
        // A malformed description counts as finished at once, so a chain passes over it to the
        // next entry.
        if (description is not { IsArray: true, Count: > 0 })
        {
            endCallBack?.Invoke(Array.Empty<object>());
            return;
        }
        var head = description[0];
        // For [[2, true], p] the type is (PathType)2, ignoreFace is true and p becomes data; a
        // missing head gives Stay and false.
        var type = head is { IsArray: true, Count: > 0 } ? (PathType)(int)JsonHelper.ConvertToFloat(head[0]) : PathType.Stay;
        var ignoreFace = head is { IsArray: true, Count: > 1 } && head[1] is { IsBoolean: true } flag && (bool)flag;
        DropPath();
        if (mTransform == null || !EngineObject.IsAlive(mTransform))
        {
            return;
        }
        var data = description.Count > 1 ? description[1] : null;
        var path = PathFactory.Create(type, new object[] { mTransform, data!, mTargetPos });
        if (path == null)
        {
            return;
        }
        // Set before Start, because the path can end inside Start and its callback then works on
        // mPathHandler.
        mPathHandler = path;
        path.isIgnoreFace = ignoreFace;
        path.onStop = endCallBack;
        path.onChangeTrack = OnChangeTrack;
        ApplyLimits(type, path);
        path.Start();
        // The path may have ended inside its start and the chain moved on to the next one.
        if (!ReferenceEquals(mPathHandler, path))
        {
            return;
        }
        path.onHitWall = OnHitWall;
        path.onHitGround = OnHitGround;
        path.onAtHighest = OnAtHighest;
        path.onForward = OnForward;
    }

    private void ApplyLimits(PathType type, BasePath path)
    {
        if (mLimitToMesh.TryGetValue(type, out var f))
        {
            path.SetLimitToMesh(f[0], f[1], f[2], f[3]);
            return;
        }
        // Without stored limits only y depends on the type: Linear gets (true, false, true,
        // false), Stay gets (true, true, true, false).
        var yFree = type is PathType.Linear or PathType.Parabola or PathType.TargetParabola or PathType.Whirlwind or PathType.PowerParabola;
        path.SetLimitToMesh(true, !yFree, true, false);
    }

    private void DropPath()
    {
        var old = mPathHandler;
        if (old == null)
        {
            return;
        }
        // Cleared before Stop, so code run by the stop callback finds no running path here.
        mPathHandler = null;
        if (old.status != PathStatus.Destroy)
        {
            old.Stop();
        }
        old.Destroy();
    }

    protected virtual void OnHitGround(object[] args)
    {
        // Only the parabola types end on the ground; a path of another type keeps running.
        if (mPathHandler is { pathType: PathType.Parabola or PathType.TargetParabola or PathType.PowerParabola })
        {
            DropPath();
        }
    }

    protected virtual void OnHitWall(object[] args)
    {
    }

    protected virtual void OnAtHighest(object[] args)
    {
    }

    protected virtual void OnChangeTrack(object[] args)
    {
    }

    protected virtual void OnForward(object[] args) => SendEvent(ComEvent.TRACK_ON_FORWARD, args);

    public override void Loop()
    {
        var path = mPathHandler;
        if (path == null)
        {
            return;
        }
        path.Loop(mTargetPos);
        // The path's handlers may have dropped or replaced it during its Loop, as OnHitGround
        // does; the check avoids a second Destroy and leaves a successor in place.
        if (ReferenceEquals(mPathHandler, path) && path.status == PathStatus.Destroy)
        {
            path.Destroy();
            mPathHandler = null;
        }
    }

    protected override void UnInit()
    {
        if (mPathHandler == null)
        {
            return;
        }
        // Tearing down the entity must not run the end callback or go on with the chain.
        mPathHandler.onStop = null;
        mPathHandler.Destroy();
        mPathHandler = null;
        mLimitToMesh.Clear();
        mTargetPos = Vector3.Zero;
    }
}
