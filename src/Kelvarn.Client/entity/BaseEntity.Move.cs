/*
 * Turns move orders, data-tree notifications and tween requests into changes of the model's
 * position and facing. MoveToPoint and MoveToDir store an order in mMoveData and raise B_MOVE;
 * OnMoveHandler reads that order and hands it to the move component or to the move tween. Two
 * reusable tweens share the model: mPosTween steps through SetPosition, where the move component
 * can correct the point, while mMoveTween writes the model directly. The entity's frame loop
 * advances both through TweenLoop. UpdateToPoint is the hard placement, ending tweens and movement
 * before it puts the model on the ground.
 */
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>Moves, turns and position tweens of an entity.</summary>
public abstract partial class BaseEntity
{
    private OneDelegate<Vector3>? mOnPosTweenChange;
    private OneDelegate<Vector3>? mOnMoveTweenChange;

    public virtual bool CanMove(bool isForce) => isForce || !GetBoolValue(ParamConst.B_LOCK_MOVE);

    public virtual bool CanSetPosImmediatelyWhenMoveTo() => !inView;

    public virtual bool CanReach(Vector3 target) => mMove?.CanReach(target) ?? false;

    public virtual void MoveToPoint(Vector3 target, bool isForce, bool isIngroneObstruct)
    {
        // Out of view the entity is placed at once, ahead of the lock test, so B_LOCK_MOVE does
        // not hold it back here.
        if (CanSetPosImmediatelyWhenMoveTo())
        {
            SetPosition(target);
            StopMove();
            return;
        }
        // Height is ignored: an order from (3,0,4) to (3,5,4) counts as already there and is
        // dropped.
        if (!CanMove(isForce) || MathHelper.Vector3EqualNoY(target, position))
        {
            return;
        }
        mMoveData.moveType = isIngroneObstruct ? MoveType.Tween : MoveType.POINT;
        // A forced order also lifts the lock, so unforced orders after it pass CanMove until the
        // lock is set again.
        if (isForce)
        {
            SetParamValue(ParamConst.B_LOCK_MOVE, false);
        }
        SetParamValue(ParamConst.B_MOVE, true);
        mMoveData.targetPos = target;
        // An entity already in RUN must be given the new order here; in another state the order
        // waits in mMoveData, with B_MOVE set, until OnMoveHandler is called.
        if (GetCurState() == State.RUN)
        {
            OnMoveHandler();
        }
    }

    public virtual void MoveToDir(Vector3 moveDir, Vector3 targetPos, bool faceOn)
    {
        if (!CanMove(false))
        {
            return;
        }
        SetParamValue(ParamConst.B_MOVE, true);
        // Replaces the whole struct, whereas MoveToPoint changes just the type and target.
        mMoveData = new MoveData { moveType = MoveType.DIR, moveDir = moveDir, targetPos = targetPos, faceOn = faceOn };
        if (GetCurState() == State.RUN)
        {
            OnMoveHandler();
        }
    }

    public virtual void OnMoveHandler()
    {
        // Rotation and both tweens stop first, or one left from an earlier order would go on
        // moving the model against the new one.
        StopRotationAnim();
        StopMoveTween();
        var speed = mEntityData?.propertyData.GetFloatProp(PropDefine.base_speed, true) ?? 0f;
        switch (mMoveData.moveType)
        {
            case MoveType.POINT:
                mMove?.MoveToPoint(mMoveData.targetPos, speed);
                break;
            case MoveType.DIR:
                mMove?.MoveToDir(mMoveData.moveDir, speed, mMoveData.targetPos);
                if (mMoveData.faceOn)
                {
                    if (AngleTo(forward, mMoveData.moveDir) < 45f)
                    {
                        FaceToDirection(mMoveData.moveDir, true, 500f);
                    }
                    else
                    {
                        FaceToDirection(mMoveData.moveDir, false, 5f);
                    }
                }
                break;
            case MoveType.Tween:
                var path = mMove?.CalculatePath(mMoveData.targetPos);
                // The path's last point replaces the ordered target because OnMoveTweenChange
                // tests arrival against mMoveData.targetPos; with no path the ordered target
                // stands.
                if (path is { Length: > 0 })
                {
                    mMoveData.targetPos = path[^1];
                }
                FaceToPoint(mMoveData.targetPos, false, 5f);
                // The negated test catches NaN as well as zero and negative speeds, none of which
                // can serve as the divisor below.
                if (!(speed > 0f))
                {
                    // A move that can never end: place the entity where it was going instead.
                    LogHelper.Warning("entity " + mId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " tween move at speed " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": placed at the target");
                    UpdateToPoint(mMoveData.targetPos);
                    SetParamValue(ParamConst.B_MOVE, false);
                    break;
                }
                // Duration is straight-line distance over speed: 12 units at speed 4 give 3.
                OnMovePosNoObstruct(mMoveData.targetPos, Vector3.Distance(position, mMoveData.targetPos) / speed);
                break;
        }
    }

    private static float AngleTo(Vector3 a, Vector3 b)
    {
        var lengths = a.Magnitude * b.Magnitude;
        // A vector of no length has no direction; answering 0 avoids dividing by zero and makes
        // OnMoveHandler choose the animated turn.
        if (lengths < 1e-15f)
        {
            return 0f;
        }
        // Rounding can push the quotient just past 1 or -1, where Acos gives NaN. Perpendicular
        // vectors give 0 here and so 90 degrees.
        var cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    public virtual void StopMove()
    {
        mMove?.StopMove();
        SetParamValue(ParamConst.B_MOVE, false);
    }

    public virtual void OnMovePointEnd(long value) => StopMove();

    public virtual void OnMoveDirEnd(long value) => StopMove();

    /// <summary>
    /// Tells whether the model is now at the requested point. OnPosTweenChange ends its tween on
    /// false, which means a missing component or a point the move component changed.
    /// </summary>
    public virtual bool SetPosition(Vector3 pos)
    {
        if (mModel == null || mMove == null || mEntityData == null)
        {
            return false;
        }
        if (MathHelper.Vector3Equal(mModel.position, pos))
        {
            return true;
        }
        // When the move component takes the step, its own result is used: asked for (5,0,0) and
        // given (4,0,0), the model goes to (4,0,0) and the caller gets false.
        if (mMove.UpdateNextPosition(pos))
        {
            var next = mMove.GetNextPosition();
            mModel.SetPosition(next, false);
            return MathHelper.Vector3EqualNoY(next, pos);
        }
        mModel.SetPosition(pos, false);
        return true;
    }

    public virtual void UpdateToPoint(Vector3 target)
    {
        StopMoveTween();
        StopMove();
        var point = CommonHelper.GetGroundPosition(target, 10f);
        // The move component is switched off while the model is relocated and on again right
        // after, so keep these three calls together and in order.
        mMove?.SetEnable(false);
        mModel?.SetPosition(point, false);
        mMove?.SetEnable(true);
    }

    public virtual void Transmit(int type, Vector3 pos) => UpdateToPoint(pos);

    public void FaceToPoint(Vector3 point, bool isAnim, float rotateSpeed) => mModel?.FaceToPoint(point, isAnim, rotateSpeed);

    public virtual void FaceToDirection(Vector3 dir, bool isAnim, float rotateSpeed) => mModel?.FaceToDir(dir, isAnim, rotateSpeed);

    public void SetRotation(Quaternion q, bool isAnim, float rotateSpeed) => mModel?.SetRotation(q, isAnim, rotateSpeed);

    public void StopRotationAnim() => mModel?.StopRotationAnim();

    public virtual void OnForward(object[] args)
    {
        if (args.Length > 0 && args[0] is Vector3 point)
        {
            FaceToPoint(point, false, 5f);
        }
    }

    public void GoTrack(string path, ParamsDelegate? endCallBack) => mTrack?.GoPath(path, endCallBack);

    public void GoTrack(string[] paths, ParamsDelegate? endCallBack) => mTrack?.GoPath(paths, endCallBack);

    public void SetTargetPos(Vector3 target) => mTrack?.SetTargetPos(target);

    public virtual void OnTweenPos(Vector3 endPos, float time, EaseType type, float dropTweenHeight)
    {
        // A repeat of the end already recorded is dropped, so repeated requests do not restart a
        // tween from its middle.
        if (time == 0f || MathHelper.Vector3EqualNoY(endPos, mTweenEndPos) || MathHelper.Vector3EqualNoY(endPos, position))
        {
            return;
        }
        if (!inView)
        {
            SetPosition(endPos);
            return;
        }
        mTweenEndPos = endPos;
        mPosTween ??= NewTween(mOnPosTweenChange ??= OnPosTweenChange);
        mPosTween.SetParam(position, endPos, time, type);
        if (dropTweenHeight > 0f)
        {
            mPosTween.SetDropTweenParam(dropTweenHeight);
        }
        // The tween object is reused after earlier runs, so it is reset after taking its new
        // parameters and before it starts.
        mPosTween.Reset();
        mPosTween.Execute();
    }

    private void OnPosTweenChange(Vector3 p)
    {
        // Stops on arrival, and also as soon as SetPosition reports that the point was not
        // reached, so a blocked entity does not keep pushing.
        if (!SetPosition(p) || MathHelper.Vector3EqualNoY(position, mTweenEndPos))
        {
            mPosTween?.Destroy();
        }
    }

    public virtual void OnMovePosNoObstruct(Vector3 endPos, float time)
    {
        if (time == 0f)
        {
            return;
        }
        // Stops the component directly; this class's StopMove would also clear B_MOVE, which must
        // stay set until the tween arrives.
        mMove?.StopMove();
        mMoveTween ??= NewTween(mOnMoveTweenChange ??= OnMoveTweenChange);
        mMoveTween.SetParam(position, endPos, time, EaseType.Linear);
        mMoveTween.Reset();
        mMoveTween.Execute();
    }

    private void OnMoveTweenChange(Vector3 p)
    {
        mModel?.SetPosition(p, false);
        // Arrival is judged by mMoveData.targetPos, not by the tween's own end, so a caller of
        // OnMovePosNoObstruct must keep the two equal, as OnMoveHandler does.
        if (MathHelper.Vector3EqualNoY(position, mMoveData.targetPos))
        {
            mMoveTween?.Destroy();
            UpdateToPoint(mMoveData.targetPos);
            SetParamValue(ParamConst.B_MOVE, false);
        }
    }

    // Taken once per entity and kept: the tween is only stopped between uses.
    private static PositionTween NewTween(OneDelegate<Vector3> onChange)
    {
        // Without a live tween manager, or if it yields another type, the entity makes its own
        // tween, which TweenLoop can still drive.
        var tween = EngineObject.Alive(GlobalContext.tweenManager)?.CreateTween(TweenType.Position) as PositionTween
            ?? new PositionTween(Vector3.Zero, Vector3.Zero, 0f, EaseType.Linear);
        tween.onChange = onChange;
        return tween;
    }

    public virtual Vector3 OnUpdateMotionOffset(Vector3 offset, float duration)
    {
        if (MathHelper.Vector3Equal(offset, Vector3.Zero))
        {
            return position;
        }
        // The offset is in the model's space and is turned to world space first. At (10,0,0), a
        // turned offset of (0,0,2) gives the target (10,0,2), returned even when OnTweenPos
        // ignores the request.
        var target = position + (mModel?.TransformDirection(offset) ?? offset);
        OnTweenPos(target, duration, EaseType.OutQuad, 0f);
        return target;
    }

    public void StopMoveTween()
    {
        mPosTween?.Destroy();
        mMoveTween?.Destroy();
    }

    public void TweenLoop(BaseTween? tween)
    {
        if (tween == null || !tween.started)
        {
            return;
        }
        // A tween that finishes in Loop is closed on the next call. Destroy precedes OnFinished,
        // so a tween started again from OnFinished is not destroyed here.
        if (tween.finished)
        {
            tween.Destroy();
            tween.OnFinished();
            return;
        }
        tween.Loop();
    }

    public virtual void OnMove(KvData node)
    {
        if (node is not MoveHandler move)
        {
            return;
        }
        // These orders go to the component with the node's own speed, past mMoveData and the
        // CanMove lock.
        switch (move.moveType)
        {
            case MoveType.POINT:
                mMove?.MoveToPoint(move.targetPos, move.moveSpeed);
                break;
            case MoveType.Tween:
                OnTweenPos(move.targetPos, 0.1f, EaseType.Linear, 0f);
                break;
            case MoveType.DIR:
                // A direction shorter than about 0.00001 is read as an order to stop.
                if (move.moveDir.SqrMagnitude < 1e-10f)
                {
                    StopMove();
                }
                else
                {
                    FaceToDirection(move.moveDir, false, 5f);
                    mMove?.MoveToDir(move.moveDir, move.moveSpeed, Vector3.Zero);
                }
                break;
        }
    }

    public virtual void OnRotateChange(KvData node)
    {
        if (node is RotateHandler rotate)
        {
            SetRotation(rotate.rotation, true, 800f);
        }
    }

    public virtual void OnFly(KvData node)
    {
        if (node is not FlyHandler fly)
        {
            return;
        }
        // Movement and tweens end first, so the flight starts from where the model stands and
        // nothing else drives it.
        StopMove();
        StopMoveTween();
        OnTweenPos(fly.pos, fly.duration, EaseType.OutQuad, 0f);
    }
}
