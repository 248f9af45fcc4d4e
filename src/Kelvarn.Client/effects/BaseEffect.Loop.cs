/*
 * Advances an effect frame by frame. Loop runs the load countdown and the model in any status,
 * since a loading effect is not yet playing, then turns the object and runs its timers while it
 * plays. LateLoop moves a playing effect after the transforms it is bound to.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Effect;

public partial class BaseEffect
{
    private const float TURN_SPEED = 5f;

    public override void Loop()
    {
        LoadCheck();
        mModel.Loop();
        if (mStatus != Status.Playing)
        {
            return;
        }
        var t = mModel.transform;
        if (mIsBillboard && EngineObject.IsAlive(t))
        {
            var camera = Camera.Main;
            if (camera != null)
            {
                mModel.FaceToDir(camera.Transform.Position - t!.Position, false, TURN_SPEED);
            }
        }
        if (mIsFacePoint && EngineObject.IsAlive(t))
        {
            mModel.FaceToDir(mFacePoint - t!.Position, false, TURN_SPEED);
        }
        // A duration of zero or less means no time limit, and paused loops do not count. With
        // SetDuration(2) and frames of 0.5 s, the fourth playing loop ends the effect.
        if (mDuration > 0f)
        {
            mLife -= Time.DeltaTime;
            if (mLife <= 0f && mStatus != Status.ToBeDestroyed)
            {
                Pause();
                SetActive(false);
                mStatus = Status.ToBeDestroyed;
                // Called last, so the callback already finds IsDestory true; the status check
                // above keeps it from running again on the next loop.
                mPlayEndCall?.Invoke();
            }
        }
        if (mPlayMotionTime > 0f)
        {
            mPlayMotionTime -= Time.DeltaTime;
            if (mPlayMotionTime <= 0f && mStatus != Status.ToBeDestroyed)
            {
                OnPlayMotionTimeEnd();
            }
        }
    }

    /// <summary>
    /// The countdown of a waiting effect: its first load goes out on the 17th loop, each later try after a longer
    /// count; nothing while the client runs in its low-performance state.
    /// </summary>
    private void LoadCheck()
    {
        if (!mIsLoadWait || EngineObject.IsAlive(mModel.transform) || EffectPerform.IsLowState())
        {
            return;
        }
        // The test is below zero, so a count of 15 takes 16 loops to run out. If each try fails
        // before the next is due, tries fall on counted loops 17, 34, 66, 113 and 175.
        if (mLoadCount < 0)
        {
            mLoadTimes++;
            mLoadCount = mLoadTimes * LOAD_DELAY;
            CreateByPath(mAssetPath);
        }
        else
        {
            mLoadCount--;
        }
    }

    public void LateLoop()
    {
        if (mStatus == Status.Playing)
        {
            AdjustPosRot();
        }
    }

    /// <summary>Follows the bound position and rotation transforms.</summary>
    public void AdjustPosRot()
    {
        var t = mModel.transform;
        if (!EngineObject.IsAlive(t) || (mBindRoleType != EffectBindRoleType.PosHorizontalRot && mBindRoleType != EffectBindRoleType.Pos))
        {
            return;
        }
        var parent = t!.Parent;
        // The offset is given in the parent's space, so without a live parent the position is not
        // followed, though the rotation still is.
        if (EngineObject.IsAlive(mPosTransform) && EngineObject.IsAlive(parent))
        {
            mModel.SetPosition(mPosTransform!.Position + parent!.TransformVector(mOffsetPos), true);
        }
        if (EngineObject.IsAlive(mRotTransform))
        {
            mModel.SetRotation(mRotTransform!.Rotation * mSelfRotation, false, TURN_SPEED);
        }
    }
}
