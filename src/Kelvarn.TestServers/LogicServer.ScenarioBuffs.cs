using System.Globalization;
using System.Text.Json;

namespace Kelvarn.TestServers;

/// <summary>
/// The session's buffs on the hero and its acts: a buff is added ("BuffAdd"), its elapsed time sent again once
/// ("BuffUpdate") and removed when it runs out ("BuffRemove"); acts change spawns' properties on the session's clock.
/// </summary>
public sealed partial class LogicServer
{
    public const int BuffAddAoi = 11;
    public const int BuffRemoveAoi = 12;
    public const int BuffUpdateAoi = 13;
    public const int EntityInfoAoi = 14;

    private sealed record BuffStep(float At, int Type, int Buff, float Start, float Seconds);

    private readonly List<BuffStep> mBuffSteps = new();

    // Holds both locks. The buff starts now on the hero; its update and removal follow on the clock.
    private void StartScenarioBuff(ScenarioBuff buff, long creator, float now, List<(int, SpObject)> aoi, List<string> lines)
    {
        if (mScenarioHero == 0)
        {
            return;
        }
        // A buff given again replaces the one running: its steps are dropped.
        mBuffSteps.RemoveAll(s => s.Buff == buff.Buff);
        aoi.Add((BuffAddAoi, BuffMessage(buff.Buff, 0f, buff.Seconds, creator)));
        if (buff.UpdateAt > 0f)
        {
            mBuffSteps.Add(new BuffStep(now + buff.UpdateAt, BuffUpdateAoi, buff.Buff, now, buff.Seconds));
        }
        mBuffSteps.Add(new BuffStep(now + buff.Seconds, BuffRemoveAoi, buff.Buff, now, buff.Seconds));
        lines.Add("scenario: buff " + buff.Buff.ToString(CultureInfo.InvariantCulture) + " on the hero for " + buff.Seconds.ToString("0.##", CultureInfo.InvariantCulture) + " s");
    }

    // Holds both locks.
    private void BuffSteps(float now, List<(int, SpObject)> aoi, List<string> lines)
    {
        for (var i = 0; i < mBuffSteps.Count; i++)
        {
            var step = mBuffSteps[i];
            if (now < step.At)
            {
                continue;
            }
            mBuffSteps.RemoveAt(i--);
            if (step.Type == BuffRemoveAoi)
            {
                aoi.Add((BuffRemoveAoi, Message(("eid", mScenarioHero), ("id", step.Buff))));
                lines.Add("scenario: buff " + step.Buff.ToString(CultureInfo.InvariantCulture) + " ends");
            }
            else
            {
                aoi.Add((BuffUpdateAoi, BuffMessage(step.Buff, now - step.Start, step.Seconds, 0L)));
                lines.Add("scenario: buff " + step.Buff.ToString(CultureInfo.InvariantCulture) + " updated");
            }
        }
    }

    // Holds the codec lock. Times travel in milliseconds: what has passed and the whole.
    private SpObject BuffMessage(int buff, float passed, float seconds, long creator)
    {
        var info = Message(("id", buff), ("curLayer", 1), ("totalTick", (long)(passed * 1000f)), ("duration", (long)(seconds * 1000f)), ("creator", creator));
        return Message(("eid", mScenarioHero), ("info", info));
    }

    // Holds both locks. Each act happens once, on the first tick after its moment, while the hero is in the home level.
    private void ScenarioActs(SessionScenario scenario, float now, float last, List<(int, SpObject)> aoi, List<string> lines)
    {
        foreach (var act in scenario.Acts)
        {
            if (now < act.At || last >= act.At)
            {
                continue;
            }
            var props = SpCache.Instance().GetCacheSpObj(1);
            foreach (var (key, value) in act.Props)
            {
                props.Insert(key, PropValue(value));
            }
            var body = Message(("eid", act.Id));
            body.Insert("extraAttr", props);
            aoi.Add((EntityInfoAoi, body));
            lines.Add("scenario: " + act.What + " of " + act.Id.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static object PropValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.Number => value.GetInt64(),
        _ => throw new InvalidDataException("a property is a number, a boolean or a text"),
    };
}
