/*
 * Drops bullets around the caster, at most one per Loop. The constructor reads the delays and the
 * ring from the configuration and notes the start time; Loop waits out the current delay, copies
 * the caster's skill use into a new bullet and hands it to createHandler. One random number per
 * bullet sets its angle, its radius and the wait for the next.
 */
using System.Text.Json.Nodes;
using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>Bullets dropped at random points of a ring around the caster, at random intervals.</summary>
public class AreaRandomBulletsData : SpecialSkillData
{
    protected int mBulletId;
    protected float mFirstDalayTime;
    protected float mIgnoreAngle;
    protected float mInnerRadius;
    protected float mOuterRadius;
    protected float mRandomMinTime;
    protected float mRandomMaxTime;
    protected float mSkillStartTime;
    protected float mLastCreateAngle;
    protected float mLastCreateTime = -1f;
    protected float mNextDelayTime = -1f;
    protected int mSeed;

    public AreaRandomBulletsData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData)
    {
        // The layout is [bullet id, first delay, [min delay, max delay], [inner radius, outer
        // radius, ignored angle]].
        var values = configData!.AsArray();
        mBulletId = (int)JsonHelper.ConvertToFloat(values[0]);
        mFirstDalayTime = JsonHelper.ConvertToFloat(values[1]);
        var times = values[2]!.AsArray();
        mRandomMinTime = JsonHelper.ConvertToFloat(times[0]);
        mRandomMaxTime = JsonHelper.ConvertToFloat(times[1]);
        var ring = values[3]!.AsArray();
        mInnerRadius = JsonHelper.ConvertToFloat(ring[0]);
        mOuterRadius = JsonHelper.ConvertToFloat(ring[1]);
        mIgnoreAngle = JsonHelper.ConvertToFloat(ring[2]);
        mSkillStartTime = EntityTime.now;
    }

    public override void Loop()
    {
        base.Loop();
        var now = EntityTime.now;
        var fired = mLastCreateTime >= 0f;
        // The first bullet is timed from construction and later ones from the bullet before; the
        // negative start value of mLastCreateTime marks that none has been made.
        var due = fired ? now - mLastCreateTime > mNextDelayTime : now - mSkillStartTime > mFirstDalayTime;
        if (!due || mParent is not FightData caster || caster.skillHandler.skillData is not { } use)
        {
            return;
        }
        var bullet = new BulletCoreData { skillData = new AoiSkillData() };
        use.Copy(bullet.skillData);
        bullet.skillID = use.skillID;
        bullet.skillLvl = use.skillLvl;
        bullet.belongID = caster.id;
        bullet.configID = mBulletId;
        // The seed is taken from the use while it is still 0, then rises by one per bullet so that
        // each draw gets a new seed.
        if (mSeed == 0)
        {
            mSeed = use.seed;
        }
        var r = RandomHelper.RandomFloatA(mSeed, 1f, 0f);
        bullet.position = RandomPosition(r, caster.coreData.position);
        mSeed++;
        bullet.etype = caster is HeroData ? EntityType.HeroBullet : EntityType.Bullet;
        var towardsCaster = caster.coreData.position - bullet.position;
        // An inner radius of 0 with r at 0 puts the bullet on the caster, which leaves no
        // direction to look in.
        if (towardsCaster != Vector3.Zero)
        {
            bullet.rotation = Quaternion.LookRotation(towardsCaster);
        }
        caster.createHandler.AddCreateData(bullet);
        bullet.mode = caster.GetMode();
        mLastCreateTime = now;
        // Delays of 1 to 3 with r at 0.25 give a wait of 1.5.
        mNextDelayTime = mRandomMinTime + r * (mRandomMaxTime - mRandomMinTime);
    }

    /// <summary>The next point of the ring, never within half the ignored angle of the previous one.</summary>
    public Vector3 RandomPosition(float r, Vector3 centre)
    {
        // With an ignored angle of 60 and a previous angle of 0, r from 0 to 1 gives 30 to 330. At
        // r 0.5 on a ring of 2 to 6, the angle is 180 and the radius 4.
        var angle = (mLastCreateAngle + mIgnoreAngle * 0.5f + (360f - mIgnoreAngle) * r) % 360f;
        mLastCreateAngle = angle;
        var radius = mInnerRadius + (mOuterRadius - mInnerRadius) * r;
        var radians = angle * MathF.PI / 180f;
        return centre + new Vector3(MathF.Cos(radians) * radius, 0f, MathF.Sin(radians) * radius);
    }
}
