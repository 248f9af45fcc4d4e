/*
 * Turns a list row into the legs of a jump, with one load hook for each input form. Each hook
 * replaces paths only when its data is a list; otherwise paths keeps what it already holds.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>Row of the table "jump_path": the legs of a jump, in order.</summary>
public class JumpPathConfig : KvConfig
{
    public JumpPathInfoConfig[]? paths;

    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        if (data is JsonArray)
        {
            // ToArray runs the lazy query now, so bad entries raise during the load; an empty list
            // gives an empty array, not null.
            paths = ListRowEntries.Read<JumpPathInfoConfig>(data).ToArray();
        }
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        base.ProcessOnLoad(data);
        if (data is { IsArray: true })
        {
            paths = ListRowEntries.Read<JumpPathInfoConfig>(data).ToArray();
        }
    }

    public override void StreamOnLoad(bool isArray, object data)
    {
        base.StreamOnLoad(isArray, data);
        if (isArray && data is IList)
        {
            paths = ListRowEntries.Read<JumpPathInfoConfig>(isArray, data).ToArray();
        }
    }
}
