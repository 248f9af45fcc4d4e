using System.Globalization;

namespace Kelvarn.TestServers;

/// <summary>
/// The surroundings' monsters lose the hit points of the damages pushed for the hero's skills, sent as "EntityHp"
/// after each damage push. They never drop below 1: deaths stay with the pushes that send them.
/// </summary>
public sealed partial class LogicServer
{
    public const int EntityHpAoi = 17;

    private readonly object mHitLock = new();
    private readonly Dictionary<long, int> mHitHp = new();
    private long mHitSurroundings;

    /// <summary>The hit points a monster of the surroundings has left; its full hit points before any hit.</summary>
    public int SurroundingHp(long id)
    {
        lock (mHitLock)
        {
            return mHitSurroundings == mAoiStarted && mHitHp.TryGetValue(id, out var hp) ? hp : MonsterHp;
        }
    }

    private void LowerSurroundingHp(IReadOnlyList<(long Target, long Damage)> damages)
    {
        var changed = new List<(long Id, int Hp)>();
        lock (mHitLock)
        {
            // A new entry adds the surroundings again at full hit points.
            if (mHitSurroundings != mAoiStarted)
            {
                mHitSurroundings = mAoiStarted;
                mHitHp.Clear();
            }
            foreach (var (target, damage) in damages)
            {
                if (!IsSurroundingMonster(target))
                {
                    continue;
                }
                var before = mHitHp.TryGetValue(target, out var hp) ? hp : MonsterHp;
                var after = (int)Math.Max(1L, before - Math.Max(0L, damage));
                mHitHp[target] = after;
                changed.Add((target, after));
            }
        }
        if (changed.Count == 0)
        {
            return;
        }
        var batch = new List<(int, SpObject)>();
        lock (mCodecLock)
        {
            foreach (var (id, hp) in changed)
            {
                batch.Add((EntityHpAoi, Message(("eid", id), ("base_hpMax", (long)MonsterHp), ("base_hp", (long)hp))));
            }
        }
        PushAoi(batch);
        foreach (var (id, hp) in changed)
        {
            Log.Write("hit: " + id.ToString(CultureInfo.InvariantCulture) + " has " + hp.ToString(CultureInfo.InvariantCulture) + "/"
                + MonsterHp.ToString(CultureInfo.InvariantCulture) + " hit points");
        }
    }

    // The surroundings' layout: every fifth entry from the fourth is an NPC, from the fifth a player.
    private bool IsSurroundingMonster(long id)
    {
        var i = id - FirstAoiId;
        return i >= 0 && i < AoiEntityCount && i % 5 is not (3 or 4);
    }
}
