using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// The hero's surroundings: when a role has entered its level, monsters, NPCs and other players are added around
/// the spawn point and some of them walk their rounds, all as "aoiEvent" batches; tests (and the desktop run's
/// local-fault setting) can have it send deaths, revivals, removals and a large add batch.
/// </summary>
public sealed partial class LogicServer
{
    public const long FirstAoiId = 100_001;
    public const long FirstBurstId = 500_001;

    /// <summary>The sample monsters the surroundings are made of.</summary>
    public static readonly int[] AoiMonsters = { 2101, 2102 };

    public const int AoiNpc = 3001;

    /// <summary>Entities added around the spawn point when a role enters; 0 for none.</summary>
    public int AoiEntityCount { get; set; } = 20;

    /// <summary>How often the walkers report their moves.</summary>
    public int AoiMoveIntervalMs { get; set; } = 400;

    /// <summary>What the surroundings do besides walking, a few seconds after they are added.</summary>
    public AoiEventKinds AoiEvents { get; set; }

    /// <summary>The adds of the large batch, sent in pushes that fit one frame each.</summary>
    public int AoiBurstCount { get; set; } = 2000;

    private readonly object mAoiLock = new();
    private Timer? mAoiTimer;
    private List<Walker>? mWalkers;
    private int mAoiTicks;
    private long mAoiStarted;

    private sealed class Walker(long id, Vector3 home, float radius, float speed)
    {
        public readonly long Id = id;
        public readonly Vector3 Home = home;
        public readonly float Radius = radius;
        public readonly float Speed = speed;
        public float Angle;

        public Vector3 At(float angle) => Home + new Vector3(MathF.Cos(angle) * Radius, 0f, MathF.Sin(angle) * Radius);
    }

    /// <summary>The kinds of a comma list ("deaths,revivals,removals,burst,crowd"); false for an unknown name.</summary>
    public static bool TryParseAoiEvents(string text, out AoiEventKinds kinds)
    {
        kinds = AoiEventKinds.None;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<AoiEventKinds>(part, true, out var one))
            {
                return false;
            }
            kinds |= one;
        }
        return true;
    }

    // Spread over the test level so that no two head titles meet in the opening view (the camera 40 degrees over
    // the hero, 9 m above its focus); the walkers' circles are kept clear too. Past the table, rings farther out.
    private static readonly Vector3[] SurroundingOffsets =
    {
        new(-4f, 0f, -8f), new(3f, 0f, -7f), new(-9f, 0f, 0f), new(-6f, 0f, -5f), new(-5f, 0f, 6f),
        new(-8f, 0f, -3f), new(7f, 0f, -8f), new(8f, 0f, -3f), new(8f, 0f, 2f), new(-8f, 0f, 3f),
        new(11f, 0f, 6f), new(10f, 0f, 0f), new(-9f, 0f, -9f), new(-9f, 0f, -6f), new(-6f, 0f, 9f),
        new(10f, 0f, -5f), new(-12f, 0f, 7f), new(-11f, 0f, -3f), new(12f, 0f, -2f), new(12f, 0f, 2f),
    };

    /// <summary>Where the i-th entity of the surroundings stands, from the spawn point.</summary>
    public static Vector3 SurroundingOffset(int i)
    {
        if (i < SurroundingOffsets.Length)
        {
            return SurroundingOffsets[i];
        }
        var angle = i * 2.39996f;
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (6f + i % 4 * 1.5f);
    }

    // The entered role's surroundings start once per entry; the last entry's replace an earlier one's.
    private void StartSurroundings()
    {
        if (AoiEntityCount <= 0)
        {
            return;
        }
        var spawn = new Vector3(EntryPosition[0], EntryPosition[1], EntryPosition[2]);
        var adds = new List<(int, SpObject)>();
        var walkers = new List<Walker>();
        lock (mCodecLock)
        {
            for (int i = 0; i < AoiEntityCount; i++)
            {
                var id = FirstAoiId + i;
                var at = spawn + SurroundingOffset(i);
                var (type, config) = (i % 5) switch
                {
                    3 => (8, AoiNpc),
                    4 => (1, 1 + i / 5 % 3),
                    _ => (2, AoiMonsters[i % 2]),
                };
                adds.Add((1, type == 1 ? PlayerAddMessage(id, at, i / 5) : AddMessage(id, type, config, at, type == 2 ? MonsterExtra(config) : string.Empty)));
                if (type == 2 && i % 2 == 0)
                {
                    walkers.Add(new Walker(id, at, 1.5f, 1.5f));
                }
            }
        }
        lock (mAoiLock)
        {
            mWalkers = walkers;
            mAoiTicks = 0;
            mAoiStarted = Environment.TickCount64;
            mAoiTimer?.Dispose();
            mAoiTimer = new Timer(_ => OnTimer("aoi", AoiTick), null, AoiMoveIntervalMs, AoiMoveIntervalMs);
        }
        PushAoi(adds);
        Log.Write("aoi: " + adds.Count.ToString(CultureInfo.InvariantCulture) + " entities around the spawn point");
    }

    private void AoiTick()
    {
        List<(int, SpObject)> batch = new();
        AoiEventKinds due = AoiEventKinds.None;
        lock (mAoiLock)
        {
            if (mWalkers == null)
            {
                return;
            }
            mAoiTicks++;
            var dt = AoiMoveIntervalMs / 1000f;
            lock (mCodecLock)
            {
                foreach (var w in mWalkers)
                {
                    var from = w.At(w.Angle);
                    w.Angle += w.Speed * dt / w.Radius;
                    batch.Add((3, MoveMessage(w.Id, from, w.At(w.Angle), w.Speed)));
                }
            }
            var seconds = (Environment.TickCount64 - mAoiStarted) / 1000f;
            // Each extra happens once, on the first tick after its moment.
            foreach (var (kind, at) in new[] { (AoiEventKinds.Deaths, 3f), (AoiEventKinds.Revivals, 5f), (AoiEventKinds.Removals, 6f), (AoiEventKinds.Burst, 7f), (AoiEventKinds.Crowd, 1f), (AoiEventKinds.Thrones, 4f), (AoiEventKinds.Jumps, 4.5f) })
            {
                var previous = seconds - dt;
                if ((AoiEvents & kind) != 0 && seconds >= at && previous < at)
                {
                    due |= kind;
                }
            }
        }
        if (batch.Count > 0)
        {
            PushAoi(batch);
        }
        if (due != AoiEventKinds.None)
        {
            SendAoiEvents(due);
        }
    }

    /// <summary>Sends the extras now: two monsters die, revive, one is removed, and the large add batch.</summary>
    public void SendAoiEvents(AoiEventKinds kinds)
    {
        var batch = new List<(int, SpObject)>();
        lock (mCodecLock)
        {
            if ((kinds & AoiEventKinds.Deaths) != 0)
            {
                batch.Add((6, Message(("eid", FirstAoiId), ("isSoul", 0))));
                batch.Add((6, Message(("eid", FirstAoiId + 1), ("isSoul", 1))));
            }
            if ((kinds & AoiEventKinds.Revivals) != 0)
            {
                batch.Add((7, Message(("eid", FirstAoiId))));
                batch.Add((7, Message(("eid", FirstAoiId + 1))));
            }
            if ((kinds & AoiEventKinds.Removals) != 0)
            {
                batch.Add((2, Message(("eid", FirstAoiId + 2))));
            }
        }
        if (batch.Count > 0)
        {
            PushAoi(batch);
            Log.Write("aoi: " + kinds.ToString());
        }
        if ((kinds & AoiEventKinds.Burst) != 0)
        {
            SendAddBurst(AoiBurstCount);
        }
        if ((kinds & AoiEventKinds.Crowd) != 0)
        {
            SendCrowd(CrowdCount);
        }
        SendPlayerActs(kinds);
    }

    /// <summary>Adds many monsters at once around the spawn point, in pushes of 200.</summary>
    public void SendAddBurst(int count)
    {
        var spawn = new Vector3(EntryPosition[0], EntryPosition[1], EntryPosition[2]);
        for (int start = 0; start < count; start += 200)
        {
            var batch = new List<(int, SpObject)>();
            lock (mCodecLock)
            {
                for (int i = start; i < Math.Min(count, start + 200); i++)
                {
                    var at = spawn + new Vector3(-20f + i % 40, 0f, 10f + i / 40);
                    batch.Add((1, AddMessage(FirstBurstId + i, 2, AoiMonsters[i % 2], at, MonsterExtra(AoiMonsters[i % 2]))));
                }
            }
            PushAoi(batch);
        }
        Log.Write("aoi: " + count.ToString(CultureInfo.InvariantCulture) + " adds at once");
    }

    /// <summary>One "aoiEvent" push of typed messages, each body Base64 of its type's encoding.</summary>
    public void PushAoi(IReadOnlyList<(int Type, SpObject Body)> messages) => PushTyped("aoiEvent", messages, AoiTypeName);

    // One push of the protocol whose "msgList" holds each body Base64-encoded as the type its number names.
    private void PushTyped(string protocol, IReadOnlyList<(int Type, SpObject Body)> messages, Func<int, string?> typeName)
    {
        SpObject envelope;
        lock (mCodecLock)
        {
            var list = SpCache.Instance().GetCacheSpObj(1);
            foreach (var (type, body) in messages)
            {
                var name = typeName(type) ?? throw new ArgumentException("no " + protocol + " message type " + type, nameof(messages));
                if (!TryEncode(mTypes.GetType(name), body, 1 << 12, out var stream))
                {
                    throw new ArgumentException(protocol + " message does not encode as " + name, nameof(messages));
                }
                body.DestroyObj();
                var entry = SpCache.Instance().GetCacheSpObj(1);
                entry.Insert("type", type);
                entry.Insert("msg", Convert.ToBase64String(stream.Buffer, 0, stream.Position));
                list.Append(entry);
            }
            envelope = SpCache.Instance().GetCacheSpObj(1);
            envelope.Insert("retcode", 0);
            envelope.Insert("msgList", list);
        }
        Push(protocol, envelope);
        lock (mCodecLock)
        {
            envelope.DestroyObj();
        }
    }

    /// <summary>A message body of the given fields (numbers as they travel: positions in hundredths).</summary>
    public static SpObject Message(params (string Key, object Value)[] fields)
    {
        var obj = SpCache.Instance().GetCacheSpObj(1);
        foreach (var (k, v) in fields)
        {
            obj.Insert(k, v);
        }
        return obj;
    }

    private static long H(float v) => (long)MathF.Round(v * 100f);

    public static SpObject AddMessage(long id, int type, int config, Vector3 at, string extra = "") => Message(
        ("eid", id), ("sceneId", 1001), ("etype", type), ("objId", (long)config), ("name", KindName(type) + " " + id.ToString(CultureInfo.InvariantCulture)),
        ("prof", type == 1 ? config : 0), ("level", 10), ("posx", H(at.x)), ("posy", H(at.y)), ("posz", H(at.z)),
        ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("extra", extra), ("groupId", 1));

    private static string KindName(int type) => type switch
    {
        1 => "Player",
        8 => "Guard",
        _ => "Monster",
    };

    public static SpObject MoveMessage(long id, Vector3 from, Vector3 to, float speed) => Message(
        ("eid", id), ("curx", H(from.x)), ("cury", H(from.y)), ("curz", H(from.z)),
        ("tarx", H(to.x)), ("tary", H(to.y)), ("tarz", H(to.z)), ("speed", H(speed)), ("isSkilling", 0));

    /// <summary>The message type of an envelope number, as the client names them.</summary>
    public static string? AoiTypeName(int type) => type switch
    {
        1 => "EntityAdd",
        2 => "EntityDel",
        3 => "EntityMove",
        5 => "EntityRoll",
        6 => "EntityDie",
        7 => "EntityRevive",
        8 => "EntityAttrChanged",
        9 => "EntityInterest",
        10 => "EntitySkillNew",
        11 => "BuffAdd",
        12 => "BuffRemove",
        13 => "BuffUpdate",
        14 => "EntityInfoChanged",
        15 => "TransmitPosition",
        16 => "EntityFly",
        17 => "EntityHp",
        18 => "TestAoiData",
        19 => "ChangeEffectList",
        _ => null,
    };

    private void StopSurroundings()
    {
        lock (mAoiLock)
        {
            mAoiTimer?.Dispose();
            mAoiTimer = null;
            mWalkers = null;
        }
    }
}
