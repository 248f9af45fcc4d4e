/*
 * Loop moves the hero along its current forward, not along the stick, and rotates it towards the
 * stick by at most mMaxAnglePreS degrees per second, so the path bends as the rotation catches up.
 * Without a hero parent or a stick direction it does nothing. The OnSkillEnd trigger sets a zero
 * direction.
 */
using System.Text.Json.Nodes;
using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>The hero runs forward and turns towards the stick at a limited rate.</summary>
public class ForwardControlData : SpecialSkillData
{
    protected float mSpeed;
    protected float mMaxAnglePreS;

    public ForwardControlData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData)
    {
        var values = configData!.AsArray();
        mSpeed = JsonHelper.ConvertToFloat(values[0]);
        mMaxAnglePreS = JsonHelper.ConvertToFloat(values[1]);
        RegTrigger(SkillTriggerType.OnSkillEnd, OnSkillOver);
    }

    /// <summary>The share of the turn made in the last loop (0 to 1).</summary>
    public float lastTurn { get; private set; }

    private void OnSkillOver(KvData data)
    {
        if (mParent is HeroData hero)
        {
            hero.moveHandler.SetDir(Vector3.Zero, mSpeed);
        }
    }

    public override void Loop()
    {
        base.Loop();
        if (mParent is not HeroData hero)
        {
            return;
        }
        var d = hero.stickDirection;
        if (d == Vector3.Zero)
        {
            return;
        }
        var core = hero.coreData;
        var f = core.forward;
        var now = EntityTime.now;
        var angle = AngleBetween(d, f);
        if (angle > 0f)
        {
            // The first turn has no earlier loop time to measure from, so it uses the frame time.
            var dt = mLastLoopTime == 0f ? Time.DeltaTime : now - mLastLoopTime;
            // At 90 degrees per second, 0.1 seconds and a gap of 45 degrees, the share is 9 / 45 =
            // 0.2; the cap of 1 prevents turning past the stick.
            lastTurn = mMaxAnglePreS == 0f ? 0f : Math.Min(mMaxAnglePreS * dt / angle, 1f);
            hero.rotateHandler.rotation = Quaternion.Lerp(core.rotation, Quaternion.LookRotation(d), lastTurn);
            hero.rotateHandler.DirtyData();
        }
        hero.moveHandler.SetDir(f, mSpeed);
        mLastLoopTime = now;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        var root = MathF.Sqrt(a.SqrMagnitude * b.SqrMagnitude);
        if (root < 1e-15f)
        {
            return 0f;
        }
        // Rounding can push the ratio just beyond 1, where Acos returns NaN; the factor converts
        // radians to degrees.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / root, -1f, 1f)) * 57.29578f;
    }
}
