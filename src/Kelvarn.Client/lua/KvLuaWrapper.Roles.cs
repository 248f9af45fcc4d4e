using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Moving, placing and turning single entities, and steering the hero by joystick and touch.</summary>
public static partial class KvLuaWrapper
{
    /// <summary>Starts a move to the point at the entity's own speed; true whenever the entity exists, whatever it made of the move.</summary>
    public static bool RoleMove(long id, float x, float y, float z, float speed, bool ignoreObstruct)
    {
        FinitePoint(nameof(RoleMove), x, y, z);
        var entity = EntityOf<BaseEntity>(id);
        if (entity == null)
        {
            return false;
        }
        mMovePos = new Vector3(x, y, z);
        entity.MoveToPoint(mMovePos, false, ignoreObstruct);
        return true;
    }

    public static bool RoleSpeed(long id, float speed)
    {
        var data = DataOf(id);
        if (data == null)
        {
            return false;
        }
        data.coreProp.SetProp(PropDefine.base_speed, speed);
        return true;
    }

    public static void RoleStop(long id) => EntityOf<BaseEntity>(id)?.StopMove();

    /// <summary>Stops the entity and puts it on the ground below the point at once.</summary>
    public static void RolePosition(long id, float x, float y, float z)
    {
        var point = FinitePoint(nameof(RolePosition), x, y, z);
        EntityOf<BaseEntity>(id)?.UpdateToPoint(point);
    }

    /// <summary>Teleports the entity; a local hero also tells the scene where it arrived.</summary>
    public static void Transmit(long id, int type, float x, float y, float z)
    {
        FinitePoint(nameof(Transmit), x, y, z);
        var entity = EntityOf<BaseEntity>(id);
        if (entity == null)
        {
            return;
        }
        entity.Transmit(type, new Vector3(x, y, z));
        var data = DataOf(id);
        if (SceneHelper.IsHero(id) && data != null && data.IsSingleMode())
        {
            var at = entity.position;
            EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnHeroTransmited, at.x, at.y, at.z);
        }
    }

    public static bool RoleCanReach(long id, float x, float y, float z)
    {
        var entity = EntityOf<BaseEntity>(id);
        if (entity == null)
        {
            return false;
        }
        mCheckPos = new Vector3(x, y, z);
        return entity.CanReach(mCheckPos);
    }

    public static void RoleJump(long id, int jumpId) => DataOf(id)?.coreProp.SetProp(PropDefine.jumpId, jumpId);

    /// <summary>A new roll type notifies the entity; a repeated one is ignored, except type 1, which always restarts.</summary>
    public static void RoleSlide(long id, int type)
    {
        var roll = DataOf(id)?.rollHandler;
        if (roll == null || (type != 1 && roll.type == type))
        {
            return;
        }
        roll.type = type;
        roll.DirtyData();
    }

    /// <summary>Faces the entity along the forward axis turned by the Euler angles in degrees.</summary>
    public static void RoleRotation(long id, float x, float y, float z, bool isAnim, float rotateSpeed)
    {
        FinitePoint(nameof(RoleRotation), x, y, z);
        var entity = EntityOf<BaseEntity>(id);
        if (entity == null)
        {
            return;
        }
        var turn = Quaternion.Euler(x, y, z);
        entity.FaceToDirection(turn * Vector3.Forward, isAnim, rotateSpeed);
    }

    public static void FaceToPoint(long id, float x, float y, float z, bool isAnim, float rotateSpeed) =>
        EntityOf<BaseEntity>(id)?.FaceToPoint(FinitePoint(nameof(FaceToPoint), x, y, z), isAnim, rotateSpeed);

    /// <summary>The entity's world rotation; the identity without an entity or before its model stands.</summary>
    public static Quaternion GetRoleRotation(long id)
    {
        var go = EntityOf<BaseEntity>(id)?.GetGameObject();
        return EngineObject.IsAlive(go) ? go!.Transform.Rotation : Quaternion.Identity;
    }

    public static void JoystickControl(float x, float y, float z)
    {
        mStickDir = new Vector3(x, y, z);
        EngineObject.Alive(Hub)?.JoystickControl(mStickDir);
    }

    /// <summary>Locks or frees the hero; locking stops its move first.</summary>
    public static void SetHeroLocked(bool locked)
    {
        var hub = Hub;
        var hero = hub == null ? null : hub.GetHeroData();
        if (hub == null || hero == null)
        {
            return;
        }
        if (locked)
        {
            hub.GetObjectById<BaseEntity>(hero.id)?.StopMove();
        }
        hero.isLocked = locked;
    }

    public static void TouchScene(float x, float y, float z)
    {
        mTouchPos = FinitePoint(nameof(TouchScene), x, y, z);
        EngineObject.Alive(Hub)?.TouchScene(mTouchPos);
    }

    public static void TouchLock(bool locked) => EngineObject.Alive(Hub)?.TouchLock(locked);
}
