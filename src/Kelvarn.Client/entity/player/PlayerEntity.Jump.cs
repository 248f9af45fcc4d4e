/*
 * Plays a configured jump on the player model, one part after another. A change of the jump id
 * validates and stores the path, frees the player from mount, movement and attack, and sets the
 * state parameters. EnterJumpPart then starts one tween and moves mJumpPart on, and the end of
 * that tween leads through OnJumpFinish to the next part or to the landing. While a part is in
 * flight, mJumpPart is therefore the index of the part after it.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>Scripted jumps: a path of parts, each straight or on a curve, the last landing on the navigation mesh.</summary>
public partial class PlayerEntity
{
    public virtual void OnJumpIDChange(KvData node)
    {
        var jumpId = IntProp(PropDefine.jumpId);
        var path = jumpId > 0 ? ConfigHelper.GetFlxConfigVector(ResourceDefine.JumpPathCfg, jumpId) : default;
        if (jumpId > 0 && path.Length > 0)
        {
            // Checked before anything is changed, so a refused path leaves mount, movement and the
            // stored jump as they were.
            if (!CheckJumpMotions(jumpId, path))
            {
                SetParamValue(ParamConst.B_JUMP, false);
                return;
            }
            // Path and index are set before the state parameters, because EnterJumpPart reads
            // both.
            mJumpCfg = path;
            mJumpPart = 0;
            UnRide();
            StopMove();
            StopAttack();
            SetParamValue(ParamConst.B_LOCK_MOVE, true);
            SetParamValue(ParamConst.B_JUMP, true);
            // When the player is already in the jump state, the first part is started from here.
            if (GetCurState() == State.JUMP)
            {
                EnterJumpPart();
            }
            return;
        }
        // Reached for an id of 0 or below and for an id without a configured path.
        SetParamValue(ParamConst.B_JUMP, false);
    }

    // A negative motion index would read before the state's motions: the path is refused as a whole.
    private static bool CheckJumpMotions(int jumpId, FlexBuffers.FlxVector path)
    {
        for (int i = 0; i < path.Length; i++)
        {
            if (path[i].AsMap["jumpMotion"].AsInt < 0)
            {
                LogHelper.Warning(Format("PlayerEntity: jump path {0} part {1} has the motion {2}; the jump is refused", jumpId, i, path[i].AsMap["jumpMotion"].AsInt));
                return false;
            }
        }
        return true;
    }

    /// <summary>Starts the next part of the jump path.</summary>
    protected void EnterJumpPart()
    {
        var count = mJumpCfg.Length;
        if (count == 0)
        {
            return;
        }
        // An index past the end is logged and the last part is played again, so the read below
        // stays inside the path.
        if (mJumpPart >= count)
        {
            LogHelper.Error(Format("PlayerEntity.OnStateChange jumpId = {0}, mJumpPart = {1},length = {2}", IntProp(PropDefine.jumpId), mJumpPart, count));
            mJumpPart = count - 1;
        }
        var part = mJumpCfg[mJumpPart].AsMap;
        // Each part starts where the model is now, so parts join up without a configured start
        // point.
        var from = position;
        var to = VectorOf(part["downPos"]);
        var time = part["continueTime"].AsFloat;
        // Only the last landing point is put on the ground; points in between may hang in the air.
        if (mJumpPart + 1 >= count)
        {
            to = CommonHelper.GetGroundPosition(to, 10f);
        }
        // Jump type 0 is a straight line; other values select the curve and are passed on as the
        // tween's type.
        var type = part["jumpType"].AsInt;
        if (type != 0)
        {
            JumpCurve(from, to, time, (JumpTweenType)type, part["gravitySpeed"].AsFloat);
        }
        else
        {
            JumpStraight(from, to, time);
        }
        FaceToPoint(to, false, FACE_SPEED);
        SetEntityJumpPart(mJumpPart);
        var motions = StateMotions();
        var motion = part["jumpMotion"].AsInt;
        // A motion index beyond the state's motions leaves the animation out, while the tween
        // still moves the model.
        if (motions.Length > 0 && motion >= 0 && motion < motions.Length)
        {
            PlayMotion(motions[motion], true, null);
        }
        // Advanced after the part is set up. With two parts the index is 1 during the first and 2
        // during the second, which is how OnJumpFinish knows that the path is done.
        mJumpPart++;
    }

    /// <summary>Nothing for another player; the hero records the part.</summary>
    public virtual void SetEntityJumpPart(int part)
    {
    }

    /// <summary>
    /// The tween is created once and reused, so its handlers are attached once. mModel is looked up
    /// on each change, which means a model replaced during the jump is the one moved, and a missing
    /// one is skipped.
    /// </summary>
    public void JumpCurve(Vector3 from, Vector3 to, float time, JumpTweenType type, float dropGrav)
    {
        if (mJumpCurveTween == null)
        {
            mJumpCurveTween = (JumpTween)EffectHelper.CreateTween(TweenType.Jump)!;
            mJumpCurveTween.onChange = p => mModel?.SetPosition(p, false);
            mJumpCurveTween.onFinish = OnJumpFinish;
        }
        mJumpCurveTween.SetParam(from, to, time, type, dropGrav);
        mJumpCurveTween.Reset();
        mJumpCurveTween.Execute();
    }

    /// <summary>
    /// Keeps a tween of its own but shares OnJumpFinish with the curve, so straight and curved
    /// parts can follow each other in one path.
    /// </summary>
    public void JumpStraight(Vector3 from, Vector3 to, float time)
    {
        if (mJumpStraightTween == null)
        {
            mJumpStraightTween = (PositionTween)EffectHelper.CreateTween(TweenType.Position)!;
            mJumpStraightTween.onChange = p => mModel?.SetPosition(p, false);
            mJumpStraightTween.onFinish = OnJumpFinish;
        }
        mJumpStraightTween.SetParam(from, to, time, EaseType.Linear);
        mJumpStraightTween.Reset();
        mJumpStraightTween.Execute();
    }

    /// <summary>
    /// Starts the next part while one is left; after the last, the entity is brought to the landing
    /// position before the landing motion plays.
    /// </summary>
    protected void OnJumpFinish()
    {
        if (mJumpPart < mJumpCfg.Length)
        {
            EnterJumpPart();
            return;
        }
        UpdateToPoint(position);
        PlayMotion(JUMP_OVER, true, null);
    }
}
