using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// Scene objects beside the entered role: a crate stack that blocks the way, a crate for decoration, a deputy
/// standing at the role's side at one and a half times its size and swinging its skill, and a good that drops anew every few seconds
/// (the last one is taken away), all as "aoiEvent" adds.
/// </summary>
public sealed partial class LogicServer
{
    public const long FirstGoodsId = 570_001;
    public const long DeputyId = 570_100;
    public const long FirstDropId = 570_200;
    public const int BlockingDoodad = 5701;
    public const int DecorationDoodad = 5703;
    public const int DropGoods = 5701;
    public const int DeputyConfig = 5701;
    public const int DeputySkill = 10101;

    /// <summary>Where the crate stack stands, from the spawn point.</summary>
    public static readonly Vector3 DoodadOffset = new(-3f, 0f, 3f);

    /// <summary>Where the deputy stands, from the spawn point.</summary>
    public static readonly Vector3 DeputyOffset = new(5f, 0f, 5f);

    /// <summary>Scene objects, the deputy and drops when a role enters; off for none.</summary>
    public bool SceneGoods { get; set; } = true;

    /// <summary>How often a new good drops.</summary>
    public int DropIntervalMs { get; set; } = 4000;

    private readonly object mGoodsLock = new();
    private Timer? mDropTimer;
    private int mDrops;

    private void StartGoods()
    {
        if (!SceneGoods)
        {
            return;
        }
        var spawn = new Vector3(EntryPosition[0], EntryPosition[1], EntryPosition[2]);
        var adds = new List<(int, SpObject)>();
        lock (mCodecLock)
        {
            adds.Add((1, AddMessage(FirstGoodsId, 4, BlockingDoodad, spawn + DoodadOffset)));
            adds.Add((1, AddMessage(FirstGoodsId + 1, 4, DecorationDoodad, spawn + DoodadOffset + new Vector3(-2.5f, 0f, 0.5f))));
            var at = spawn + DeputyOffset;
            var extra = Extra("DeputyExtraInfo", ("modelScale", 150L),
                ("extraAttr", Message(("base_hp", 5000L), ("base_hpMax", 5000L), ("base_speed", 500L))));
            adds.Add((1, Message(("eid", DeputyId), ("sceneId", 1001), ("etype", 13), ("objId", (long)DeputyConfig), ("name", "Squire"),
                ("prof", 1), ("level", 10), ("posx", H(at.x)), ("posy", H(at.y)), ("posz", H(at.z)),
                ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("extra", extra), ("groupId", 1))));
        }
        lock (mGoodsLock)
        {
            mDrops = 0;
            mDropTimer?.Dispose();
            mDropTimer = new Timer(_ => OnTimer("drop", () => DropTick(spawn)), null, 500, DropIntervalMs);
        }
        PushAoi(adds);
        Log.Write("aoi: doodads and a deputy beside the spawn point");
    }

    // The last drop leaves as the next one falls out, so one good lies there at a time.
    private void DropTick(Vector3 spawn)
    {
        int n;
        lock (mGoodsLock)
        {
            if (mDropTimer == null)
            {
                return;
            }
            n = mDrops++;
        }
        var batch = new List<(int, SpObject)>();
        lock (mCodecLock)
        {
            if (n > 0)
            {
                batch.Add((2, Message(("eid", FirstDropId + n - 1))));
            }
            batch.Add((1, DropMessage(FirstDropId + n, spawn, n)));
            // The deputy swings at the ground before it, beside its owner.
            var at = spawn + DeputyOffset;
            batch.Add((10, Message(("eid", DeputyId), ("exprId", DeputySkill), ("posx", H(at.x)), ("posy", H(at.y)), ("posz", H(at.z)),
                ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("step", 1))));
        }
        PushAoi(batch);
    }

    /// <summary>A good falling out above a point beside the spawn and coming to rest a step further on.</summary>
    public SpObject DropMessage(long id, Vector3 spawn, int n)
    {
        var angle = n * 1.3f;
        var rest = spawn + new Vector3(2f + MathF.Cos(angle) * 0.8f, 0f, 1.5f + MathF.Sin(angle) * 0.8f);
        var from = spawn + new Vector3(1.2f, 1.5f, 1f);
        var extra = Extra("LootExtraInfo", ("ownerId", 0L), ("origPos", Message(("x", H(from.x)), ("y", H(from.y)), ("z", H(from.z)))),
            ("createTime", ServerTimeMs()), ("itemId", (long)DropGoods));
        return Message(("eid", id), ("sceneId", 1001), ("etype", 5), ("objId", (long)DropGoods), ("name", "Goods"),
            ("prof", 0), ("level", 1), ("posx", H(rest.x)), ("posy", H(rest.y)), ("posz", H(rest.z)),
            ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("extra", extra), ("groupId", 1));
    }

    /// <summary>An add message's extra: Base64 of the named type's encoding. Callers hold the codec lock.</summary>
    private string Extra(string typeName, params (string Key, object Value)[] fields)
    {
        var body = Message(fields);
        if (!TryEncode(mTypes.GetType(typeName), body, 1 << 10, out var stream))
        {
            throw new ArgumentException("extra does not encode as " + typeName, nameof(fields));
        }
        body.DestroyObj();
        return Convert.ToBase64String(stream.Buffer, 0, stream.Position);
    }

    private void StopGoods()
    {
        lock (mGoodsLock)
        {
            mDropTimer?.Dispose();
            mDropTimer = null;
        }
    }
}
