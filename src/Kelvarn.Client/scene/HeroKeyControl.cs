using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// Keyboard and mouse in place of the joystick and the skill buttons: WASD or the arrows steer (relative to the
/// camera), a click on the ground walks there, the number keys use the skills of the tunable "heroSkillKeys",
/// Space sprints, holding Q quick-runs and R mounts or dismounts (Shift stays with the wheel for the zoom).
/// </summary>
public sealed class HeroKeyControl
{
    public const KeyCode QUICK_RUN_KEY = KeyCode.Q;
    public const KeyCode SPRINT_KEY = KeyCode.Space;
    public const KeyCode MOUNT_KEY = KeyCode.R;

    private const int ROLL_SPRINT = 1;
    private const int ROLL_QUICK_ON = 2;
    private const int ROLL_QUICK_OFF = 3;

    private static readonly (KeyCode Key, Vector2 Dir)[] sSteer =
    {
        (KeyCode.W, new Vector2(0f, 1f)), (KeyCode.UpArrow, new Vector2(0f, 1f)),
        (KeyCode.S, new Vector2(0f, -1f)), (KeyCode.DownArrow, new Vector2(0f, -1f)),
        (KeyCode.A, new Vector2(-1f, 0f)), (KeyCode.LeftArrow, new Vector2(-1f, 0f)),
        (KeyCode.D, new Vector2(1f, 0f)), (KeyCode.RightArrow, new Vector2(1f, 0f)),
    };

    private readonly SceneManager mHub;
    private readonly ThreeDelegate<float, float, float> mOnTouchGround;
    private Vector3 mStick;
    private int[]? mSkillKeys;

    public HeroKeyControl(SceneManager hub)
    {
        mHub = hub;
        mOnTouchGround = (x, y, z) => OnTouchGround(new Vector3(x, y, z));
    }

    public void Start() => mHub.AddEvent(MgrEvent.OnTouchGround, mOnTouchGround);

    public void Stop()
    {
        mHub.RemoveEvent(MgrEvent.OnTouchGround, mOnTouchGround);
        mStick = Vector3.Zero;
    }

    /// <summary>The hero's entity while it can be steered from here.</summary>
    private FightEntity? Hero()
    {
        var data = mHub.GetHeroData();
        return data == null ? null : mHub.GetObjectById<FightEntity>(data.id);
    }

    public void Tick()
    {
        var data = mHub.GetHeroData();
        if (data == null)
        {
            return;
        }
        var stick = SteerDirection();
        if (stick != mStick)
        {
            mStick = stick;
            mHub.JoystickControl(stick);
        }
        if (Input.GetKeyDown(SPRINT_KEY))
        {
            Roll(data, ROLL_SPRINT);
        }
        if (Input.GetKeyDown(MOUNT_KEY))
        {
            KvLuaWrapper.HeroRide();
        }
        if (Input.GetKeyDown(QUICK_RUN_KEY))
        {
            Roll(data, ROLL_QUICK_ON);
        }
        else if (Input.GetKeyUp(QUICK_RUN_KEY))
        {
            Roll(data, ROLL_QUICK_OFF);
        }
        mSkillKeys ??= ParamConfigHelper.GetInts("heroSkillKeys") ?? Array.Empty<int>();
        for (var i = 0; i < mSkillKeys.Length && i < 9; i++)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1 + i) && mSkillKeys[i] > 0)
            {
                UseSkill(mHub, mSkillKeys[i]);
            }
        }
    }

    /// <summary>
    /// Uses a skill of the hero as a skill button does (the number keys and the scripts' buttons alike): level 1
    /// and no target chosen, so the hero picks its own. False without a hero.
    /// </summary>
    public static bool UseSkill(SceneManager? hub, int skillId)
    {
        var data = EngineObject.Alive(hub)?.GetHeroData();
        var hero = data == null ? null : hub!.GetObjectById<FightEntity>(data.id);
        if (hero == null)
        {
            return false;
        }
        hero.UseSkill(skillId, 1, -1L, false);
        return true;
    }

    private static void Roll(HeroData data, int type)
    {
        data.rollHandler.type = type;
        data.rollHandler.DirtyData();
    }

    // The keys' direction on the ground, turned so that up is away from the camera.
    private static Vector3 SteerDirection()
    {
        var sum = Vector2.Zero;
        foreach (var (key, dir) in sSteer)
        {
            if (Input.GetKey(key))
            {
                sum += dir;
            }
        }
        if (sum.SqrMagnitude < 1e-6f)
        {
            return Vector3.Zero;
        }
        var forward = Vector3.Forward;
        var camera = Camera.Main;
        if (camera != null)
        {
            var look = camera.Transform.Forward;
            look.y = 0f;
            if (look.SqrMagnitude > 1e-6f)
            {
                forward = look.Normalized;
            }
        }
        var right = new Vector3(forward.z, 0f, -forward.x);
        return ((right * sum.x) + (forward * sum.y)).Normalized;
    }

    private void OnTouchGround(Vector3 point)
    {
        if (mStick == Vector3.Zero)
        {
            Hero()?.MoveToPoint(point, false, false);
        }
    }
}
