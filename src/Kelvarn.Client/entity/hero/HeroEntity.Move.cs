/*
 * Turns stick, click, sprint, mount and jump input into moves of the hero. The stick drives moves
 * by direction and a click drives moves to a point; when a point move ends, a stick still held
 * takes over again. Quick run and mount both raise the speed, so the code reverts it before adding
 * a boost. Ride can call OnRoll, and OnRoll calls UnRide, so the order of these calls matters. In
 * network mode sprints, teleports, motion offsets and jumps are also sent to the server.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>The hero's own moves: joystick and click input, sprints and quick runs, jumps, teleports and motion offsets.</summary>
public partial class HeroEntity
{
    /// <summary>
    /// Compares the squared length, so the limit is a length of 0.00001.
    /// </summary>
    private static bool IsZero(Vector3 v) => v.SqrMagnitude < 1e-10f;

    private bool StickHasDirection => mHeroData?.stickData.IsHaveDir() == true;

    public virtual void OnHeroStickChange(KvData node)
    {
        var data = mHeroData;
        if (node is not StickData stick || data == null)
        {
            return;
        }
        var d = stick.value;
        // Only the first zero after a push gets through. For (0,1), (0,0), (0,0) the hero moves,
        // stops, then ignores the third, so a resting stick does not cancel a walk started by a
        // click.
        if (IsZero(data.preStickDirection) && IsZero(d))
        {
            return;
        }
        data.preStickDirection = d;
        if (IsZero(d))
        {
            StopMove();
        }
        else
        {
            MoveToDir(d, Vector3.Zero, true);
        }
    }

    public override void MoveToPoint(Vector3 target, bool isForce, bool isIngroneObstruct)
    {
        var click = mHeroData?.clickData;
        if (click != null)
        {
            click.targetPos = target;
            click.type = 0;
            click.path = mMove?.CalculatePath(target);
        }
        base.MoveToPoint(target, isForce, isIngroneObstruct);
        // Raised only after the base call, so listeners find the target and path filled in and the
        // move already requested.
        click?.DirtyData();
    }

    public override void StopMove()
    {
        // Asked before the base call, which ends the move.
        if (mMove != null && mMove.IsMove())
        {
            mHeroData?.clickData.VisibleTag();
        }
        // The id stays stored, so the next footstep update starts the right sound again.
        if (mRunAudioID != 0)
        {
            mAudio?.StopAudio(mRunAudioID);
        }
        base.StopMove();
    }

    public override void OnMovePointEnd(long value)
    {
        base.OnMovePointEnd(value);
        if (StickHasDirection)
        {
            // Clears the move lock and marks the stick data dirty, so the held direction is
            // handled again without new input; during a skill this waits until the skill allows
            // any action.
            OnTriggerAction(0);
        }
    }

    public override void OnRoll(KvData node)
    {
        if (node is not RollHandler roll)
        {
            return;
        }
        // Runs for every roll type, before any check, so even a refused sprint costs the hero the
        // current boost and mount.
        RevertSpeed();
        UnRide();
        if (mEntityData?.IsSoulState() == true)
        {
            return;
        }
        switch (roll.type)
        {
            case ROLL_QUICK_ON:
                AddSpeed(ADD_SPEED_MULT);
                // The second run motion needs three things: the RUN state, a base speed that
                // reaches the configured limit, and at least two motions.
                if (GetCurState() == State.RUN && (CurProps?.GetFloatProp(PropDefine.base_speed, true) ?? 0f) >= QuickRunSpeed && StateMotionCount() >= 2)
                {
                    PlayStateMotion(1);
                    UpdateRunAudio();
                }
                break;
            case ROLL_QUICK_OFF:
                if (GetCurState() == State.RUN && StateMotionCount() > 0)
                {
                    PlayStateMotion(0);
                    UpdateRunAudio();
                }
                break;
            default:
                // With no attack component the comparison with true also fails, so a sprint during
                // a skill is refused.
                if ((GetCurState() == State.SKILL && mAttack?.IsAllowAllAction() != true) || HasBuffEffect(BuffEffectType.ForbidSprint))
                {
                    return;
                }
                base.OnRoll(node);
                mHeroData?.clickData.VisibleTag();
                break;
        }
    }

    /// <summary>
    /// Without a config row the limit is the largest float, which keeps the normal run motion.
    /// </summary>
    private float QuickRunSpeed => mConfigData?.config is { Length: > 0 } row ? row["quickRunSpeed"].AsFloat : float.MaxValue;

    private int StateMotionCount() => mStateMotion?.Length ?? 0;

    private void PlayStateMotion(int index)
    {
        if (mStateMotion != null && index < mStateMotion.Length)
        {
            PlayMotion(mStateMotion[index], true, null);
        }
    }

    /// <summary>Entering the sprint: along the stick (or ahead), a tween of the sprint distance, reported in network mode.</summary>
    public override void OnRollHandler()
    {
        var data = mHeroData;
        if (data == null)
        {
            return;
        }
        var stick = data.stickData.value;
        // Normalized, so a half-pushed stick sprints the full ROLL_DIS.
        var direction = StickHasDirection ? (stick.Magnitude <= 1e-5f ? Vector3.Zero : stick.Normalized) : forward;
        var roll = data.rollHandler;
        roll.forward = direction;
        // The start point is stored before the tween begins; the server gets this start and the
        // direction, not the end point.
        roll.pos = position;
        roll.type = 1;
        FaceToDirection(direction, false, 5f);
        OnTweenPos(roll.pos + (direction * ROLL_DIS), ROLL_TIME, EaseType.OutQuad, 0f);
        if (mIsNetwork)
        {
            ProtoHelper.SendSprintData(roll);
        }
    }

    /// <summary>A teleport: at once in single mode; in network mode the hero locks and asks the server.</summary>
    public override void Transmit(int type, Vector3 pos)
    {
        if (!mIsNetwork)
        {
            UpdateToPoint(pos);
            return;
        }
        StopAttack();
        if (mHeroData != null)
        {
            // While this is set CanAttack returns false, so no new attack starts during the wait
            // for the server.
            mHeroData.isLocked = true;
        }
        if (mMoveData.moveType == MoveType.DIR)
        {
            StopMove();
        }
        ProtoHelper.SendTransmitData(type, pos);
    }

    public override Vector3 OnUpdateMotionOffset(Vector3 offset, float duration)
    {
        var point = base.OnUpdateMotionOffset(offset, duration);
        if (!mIsNetwork)
        {
            return point;
        }
        // If the point cannot be reached, the hero's current position is returned and reported
        // instead.
        point = SceneHelper.CanReach(position, point, 0.5f, out var reached) ? reached : position;
        ProtoHelper.SendMotionMoveData(point);
        return point;
    }

    /// <summary>A scripted jump: dropped while a scene change runs, reported in network mode.</summary>
    public override void OnJumpIDChange(KvData node)
    {
        if (EngineObject.Alive(GlobalContext.flowManager)?.isRunning == true)
        {
            LogHelper.Warning("hero is tryScene ing................");
            return;
        }
        base.OnJumpIDChange(node);
        // Read after the base call; an id of zero or less is not reported.
        var jumpId = IntProp(PropDefine.jumpId);
        if (mIsNetwork && jumpId > 0)
        {
            ProtoHelper.SendJumpData(jumpId);
        }
    }

    public override void SetEntityJumpPart(int part)
    {
        base.SetEntityJumpPart(part);
        if (mHeroData != null)
        {
            mHeroData.jumpPartData.part = part;
        }
    }

    public override bool Ride()
    {
        var roll = mEntityData?.rollHandler;
        if (roll != null && roll.type == ROLL_QUICK_ON)
        {
            // The quick run ends first, so only the mount's boost applies.
            roll.type = ROLL_QUICK_OFF;
            // Has to come before base.Ride(), because OnRoll also dismounts and would undo a mount
            // made earlier.
            OnRoll(roll);
        }
        if (!base.Ride())
        {
            return false;
        }
        mRideSoundId = mRideModelConfig.Length > 0 ? mRideModelConfig["soundId"].AsInt : 0;
        RevertSpeed();
        AddSpeed(MOUNT_SPEED_MULT);
        UpdateRunAudio();
        return true;
    }

    public override bool UnRide()
    {
        // OnRoll calls this whether or not the hero is mounted; a false result from the base
        // leaves speed, sound and material alone.
        if (!base.UnRide())
        {
            return false;
        }
        mRideSoundId = 0;
        RevertSpeed();
        // Passes on the current soul value as if it had just changed, so its effects are applied
        // again after dismounting.
        OnSoulChange(CoreProp?.GetProp(PropDefine.isSoul)!);
        UpdateRunAudio();
        SetMaterialEffectXray();
        return true;
    }

    public override void OnUpdateMoreMountInfo()
    {
        var prop = CoreProp;
        if (prop == null)
        {
            return;
        }
        var driver = prop.GetLongProp(PropDefine.driverId);
        var passengerId = prop.GetIntProp(PropDefine.passengerId, true);
        var profs = prop.GetStringProp(PropDefine.passengerProfs);
        RevertSpeed();
        var passenger = driver != 0 && passengerId > 1;
        // Driver 0 gives 3. Driver 7 with passenger 5 gives 2; with passenger 0 it gives 1 if the
        // professions text is an array such as "[4]", and 3 if it is empty.
        var driverType = driver == 0 ? 3 : passenger ? 2 : IsJsonArray(profs) ? 1 : 3;
        if (passenger || (prop.GetIntProp(PropDefine.rideId, true) == 1 && prop.GetIntProp(PropDefine.rideMagicId, true) > 0))
        {
            AddSpeed(MOUNT_SPEED_MULT);
        }
        // Stored before the base call, so the base update runs with the new type.
        prop.SetProp(PropDefine.driverType, driverType);
        base.OnUpdateMoreMountInfo();
        var flow = EngineObject.Alive(GlobalContext.flowManager);
        // Only ever switches the hero's display on; without a passenger the flag stays as it was.
        if (passenger && flow != null && !flow.isHeroShow)
        {
            flow.isHeroShow = true;
        }
    }

    private static bool IsJsonArray(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        // Malformed text counts as no array instead of failing the mount update; "[]" passes and
        // "{}" does not.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Array;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
