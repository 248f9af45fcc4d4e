using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// The hero's requests: moves, sprints, jumps, teleports and motion offsets are logged; skills are answered with
/// their seed and, when they report targets, followed by a damage push; some skills can be refused.
/// </summary>
public sealed partial class LogicServer
{
    public const int EntityDamagePush = 122;
    public const int KickOutPush = 107;
    public const int PositionRevisePush = 119;

    /// <summary>Skill ids answered with a refusal.</summary>
    public HashSet<int> RefusedSkills { get; } = new();

    /// <summary>Code answered to "sprint"; a refusal carries the last reported position.</summary>
    public int SprintRetCode { get; set; }

    /// <summary>Damage of each target a skill reports, before the client splits it over the hit boxes.</summary>
    public int SkillDamage { get; set; } = 100;

    /// <summary>Model whose motions give the attack's hit boxes on the client.</summary>
    public int SkillModelId { get; set; } = 1;

    /// <summary>Hit points the hero enters the game with.</summary>
    public int HeroHp { get; set; } = 1000;

    /// <summary>The hero's position of its last move request.</summary>
    public Vector3 LastHeroPosition { get; private set; }

    // Whether the request is answered; holds the codec lock.
    private bool HandleHero(Client client, string name, SpObject? args, SpObject response)
    {
        switch (name)
        {
            case "move":
                var cur = Vec(args?["curpos"]);
                LastHeroPosition = cur;
                ThreadPool.QueueUserWorkItem(_ => ScenarioHeroMoved(cur));
                Log.Write("move " + Text(cur) + " to " + Text(Vec(args?["tarpos"])) + " speed " + Hundredths(args?["speed"]));
                return false;
            case "sprint":
                Log.Write("sprint " + Text(Vec(args?["pos"])) + " along " + Text(Vec(args?["forward"])));
                response.Insert("retcode", SprintRetCode);
                if (SprintRetCode != 0)
                {
                    response.Insert("pos", VecObject(LastHeroPosition));
                }
                return true;
            case "jump":
                Log.Write("jump " + (args?["jumpId"]?.AsInt() ?? 0).ToString(CultureInfo.InvariantCulture));
                break;
            case "transmit":
                var to = new Vector3(Hundredths(args?["mapx"]), Hundredths(args?["mapy"]), Hundredths(args?["mapz"]));
                Log.Write("transmit " + (args?["type"]?.AsInt() ?? 0).ToString(CultureInfo.InvariantCulture) + " to " + Text(to));
                break;
            case "motionMove":
                Log.Write("motionMove " + Text(Vec(args?["pos"])));
                break;
            case "skill":
                Skill(client, args, response);
                return true;
            case "setVeteranMode":
                var mode = args?["mode"]?.AsBoolean() ?? false;
                Log.Write("veteran mode " + mode);
                response.Insert("retcode", 0);
                response.Insert("mode", mode);
                return true;
        }
        response.Insert("retcode", 0);
        return true;
    }

    private void Skill(Client client, SpObject? args, SpObject response)
    {
        var skill = args?["skill"]?.AsInt() ?? 0;
        var seed = args?["time"]?.AsInt() ?? 0;
        var step = args?["step"]?.AsInt() ?? 0;
        var bullet = args?["bullet"]?.AsInt() ?? 0;
        var targets = new List<long>();
        var tars = args?["tars"];
        if (tars != null && tars.IsTable())
        {
            foreach (var t in tars.AsTable()!.Values)
            {
                // The first place is the player's selection, 0 without one.
                if (t != null && t.AsLong() > 0)
                {
                    targets.Add(t.AsLong());
                }
            }
        }
        var refused = RefusedSkills.Contains(skill);
        Log.Write("skill " + skill.ToString(CultureInfo.InvariantCulture) + " seed " + seed.ToString(CultureInfo.InvariantCulture) + " step "
            + step.ToString(CultureInfo.InvariantCulture) + " targets " + string.Join(",", targets)
            + (bullet != 0 ? " bullet " + bullet.ToString(CultureInfo.InvariantCulture) : string.Empty) + (refused ? " refused" : string.Empty));
        response.Insert("retcode", refused ? 1 : 0);
        response.Insert("time", seed);
        if (refused || targets.Count == 0 || step <= 0)
        {
            return;
        }
        var attacker = client.Role?.Id ?? 0L;
        var damage = SkillDamage;
        var modelId = SkillModelId;
        // After the reply, as a real server applies the hit once it has accepted the skill.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            PushDamage(attacker, skill, step, bullet, modelId, targets.Select(t => (t, (long)damage)).ToList());
            ScenarioHits(targets, damage);
        });
    }

    // The hero's fight properties of "getPlayerInfo": alive, with its hit points full.
    private SpObject HeroFightAttr() => Message(("base_hp", HeroHp), ("base_hpMax", HeroHp));

    /// <summary>One attack's damages as the server pushes them.</summary>
    public void PushDamage(long attacker, int exprId, int step, int bullet, int modelId, IReadOnlyList<(long Target, long Damage)> damages)
    {
        SpObject body;
        lock (mCodecLock)
        {
            var list = SpCache.Instance().GetCacheSpObj(1);
            foreach (var (target, value) in damages)
            {
                list.Append(Message(("eid", target), ("damage", value)));
            }
            body = Message(("eid", attacker), ("exprId", exprId), ("step", step), ("bullet", bullet), ("modelId", modelId), ("list", list));
        }
        Log.Write("damage push of " + attacker.ToString(CultureInfo.InvariantCulture) + " skill " + exprId.ToString(CultureInfo.InvariantCulture)
            + " on " + string.Join(",", damages.Select(d => d.Target)));
        PushEvents(new[] { (EntityDamagePush, body) });
        LowerSurroundingHp(damages);
    }

    /// <summary>A kick-out of the given reason.</summary>
    public void PushKickOut(int type) => PushEvents(new[] { (KickOutPush, Message(("type", type))) });

    /// <summary>A correction of the hero's position.</summary>
    public void PushPositionRevise(Vector3 at)
    {
        SpObject body;
        lock (mCodecLock)
        {
            body = Message(("pos", VecObject(at)));
        }
        PushEvents(new[] { (PositionRevisePush, body) });
    }

    /// <summary>One "pushEvent" of typed messages.</summary>
    public void PushEvents(IReadOnlyList<(int Type, SpObject Body)> messages) => PushTyped("pushEvent", messages, PushTypeName);

    /// <summary>The message type of a push number, as the client names them.</summary>
    public static string? PushTypeName(int type) => type switch
    {
        101 => "EntityDrawBox",
        102 => "EntityDrawLine",
        103 => "PropsSync",
        104 => "EntityAttr",
        105 => "PushChangeScene",
        107 => "KickOut",
        119 => "PositionRevise",
        122 => "EntityDamage",
        136 => "PushDeputyInfo",
        141 => "AddFightBack",
        142 => "DecFightBack",
        143 => "FeatureUpdate",
        144 => "SendAttackDamage",
        145 => "AddBeFightBack",
        146 => "DecBeFightBack",
        147 => "TestPushData",
        _ => null,
    };

    private static SpObject VecObject(Vector3 v) => Message(("x", H(v.x)), ("y", H(v.y)), ("z", H(v.z)));

    private static Vector3 Vec(SpObject? v) =>
        v == null || !v.IsTable() ? Vector3.Zero : new Vector3(Hundredths(v["x"]), Hundredths(v["y"]), Hundredths(v["z"]));

    private static float Hundredths(SpObject? v) => v == null ? 0f : v.AsLong() / 100f;

    private static string Text(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.##}, {1:0.##}, {2:0.##})", v.x, v.y, v.z);
}
