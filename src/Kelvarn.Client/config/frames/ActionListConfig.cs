/*
 * Builds a lookup of action rows by their "name" value. The three load methods accept the same
 * table as a JsonNode, a JsonData or plain collections; each calls its base method, ignores data
 * that is no list and parses the named rows into actionDic. Nothing clears the dictionary, so
 * loading the same rows twice into one instance raises.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>The table "frame_action" as a whole: actions by name.</summary>
public class ActionListConfig : KvConfig
{
    public const string CHECK_KEY = "name";

    public Dictionary<string, ActionConfig> actionDic = new();

    /// <summary>
    /// Gives null for an unknown name; a null name raises.
    /// </summary>
    public ActionConfig? GetActionCfg(string name) => actionDic.TryGetValue(name, out var cfg) ? cfg : null;

    /// <summary>A second action of one name raises.</summary>
    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        if (data is not JsonArray list)
        {
            return;
        }
        foreach (var entry in list)
        {
            // Rows that are no object, or whose name is missing or null, are skipped silently. A
            // numeric name is stored as text, so 7 is found under "7".
            if (entry is JsonObject obj && obj.TryGetPropertyValue(CHECK_KEY, out var name) && name != null)
            {
                actionDic.Add(name.ToString(), ConfigHelper.jsonSerializer.Read<ActionConfig>(entry));
            }
        }
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        base.ProcessOnLoad(data);
        if (data is not { IsArray: true })
        {
            return;
        }
        foreach (var entry in data)
        {
            if (entry is { IsObject: true } && entry.ContainsKey(CHECK_KEY) && entry[CHECK_KEY] != null)
            {
                actionDic.Add(entry[CHECK_KEY]!.ToString(), ConfigHelper.jsonSerializer.Read<ActionConfig>(entry));
            }
        }
    }

    public override void StreamOnLoad(bool isArray, object data)
    {
        base.StreamOnLoad(isArray, data);
        if (!isArray || data is not IList list)
        {
            return;
        }
        foreach (var entry in list)
        {
            if (entry is IDictionary row && row.Contains(CHECK_KEY) && row[CHECK_KEY] != null)
            {
                actionDic.Add(row[CHECK_KEY]!.ToString()!, StreamCfgTool.ParseStream<ActionConfig>(row));
            }
        }
    }
}
