using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// The crowd: a large add batch of monsters of the two crowd-drawn sample models on a grid over the test level's
/// ground, and on request a death for the first of them, so its corpse fades out among the living.
/// </summary>
public sealed partial class LogicServer
{
    public const long FirstCrowdId = 700_001;

    /// <summary>The crowd-drawn sample monsters, alternating on the grid.</summary>
    public static readonly int[] CrowdMonsters = { 5501, 5502 };

    /// <summary>The same two monsters with their skinned models, each drawn on its own.</summary>
    public static readonly int[] SingleDrawnMonsters = AoiMonsters;

    /// <summary>What the crowd is made of: <see cref="CrowdMonsters"/> unless a comparison asks for other rows.</summary>
    public int[] CrowdConfigs { get; set; } = CrowdMonsters;

    /// <summary>Monsters of the crowd batch.</summary>
    public int CrowdCount { get; set; } = 500;

    /// <summary>Columns of the crowd's grid; rows follow from the count.</summary>
    public const int CrowdColumns = 25;

    // The test level's ground spans -10..10 on both axes: the grid fills its far half.
    private const float CrowdLeft = -9.3f;
    private const float CrowdNear = -0.5f;
    private const float CrowdColumnStep = 0.775f;
    private const float CrowdRowStep = 0.525f;

    /// <summary>Where the crowd's <paramref name="index"/>th monster stands: rows going away from the camera along +z.</summary>
    public static Vector3 CrowdPosition(int index) =>
        new(CrowdLeft + index % CrowdColumns * CrowdColumnStep, 0f, CrowdNear + index / CrowdColumns * CrowdRowStep);

    /// <summary>Adds the crowd in pushes that fit one frame each.</summary>
    public void SendCrowd(int count)
    {
        for (int start = 0; start < count; start += 200)
        {
            var batch = new List<(int, SpObject)>();
            lock (mCodecLock)
            {
                for (int i = start; i < Math.Min(count, start + 200); i++)
                {
                    var config = CrowdConfigs[i % CrowdConfigs.Length];
                    batch.Add((1, AddMessage(FirstCrowdId + i, 2, config, CrowdPosition(i), MonsterExtra(config))));
                }
            }
            PushAoi(batch);
        }
        Log.Write("aoi: a crowd of " + count.ToString(CultureInfo.InvariantCulture) + " monsters");
    }

    /// <summary>Hit points every monster is added with.</summary>
    public const int MonsterHp = 1000;

    // The imps of both kinds are fast enough for their quick run.
    private static int MonsterSpeed(int config) => config is 2102 or 5502 ? 4 : 2;

    /// <summary>
    /// The extra record of a monster's add, Base64 of its encoding: standing at once, with its hit points and speed
    /// (a monster added without hit points counts as dead). Called with the codec lock held.
    /// </summary>
    private string MonsterExtra(int config, int hp = MonsterHp, int maxHp = MonsterHp)
    {
        var attr = SpCache.Instance().GetCacheSpObj(1);
        attr.Insert("base_hp", (long)hp);
        attr.Insert("base_hpMax", (long)maxHp);
        attr.Insert("base_speed", (long)MonsterSpeed(config));
        var extra = SpCache.Instance().GetCacheSpObj(1);
        extra.Insert("isAppearing", false);
        extra.Insert("extraAttr", attr);
        var encoded = TryEncode(mTypes.GetType("MonsterExtraInfo"), extra, 1 << 8, out var stream);
        extra.DestroyObj();
        if (!encoded)
        {
            throw new InvalidOperationException("a monster's extra record does not encode");
        }
        return Convert.ToBase64String(stream.Buffer, 0, stream.Position);
    }

    /// <summary>The first crowd monster dies (no soul), so it falls and fades out.</summary>
    public void SendCrowdDeath()
    {
        var batch = new List<(int, SpObject)>();
        lock (mCodecLock)
        {
            batch.Add((6, Message(("eid", FirstCrowdId), ("isSoul", 0))));
        }
        PushAoi(batch);
        Log.Write("aoi: crowd monster " + FirstCrowdId.ToString(CultureInfo.InvariantCulture) + " dies");
    }
}
