/*
 * Reads a placed doodad whose payload class depends on its type. ConfigJsonReader sets the fields
 * first, and the load hook then replaces the payload with one read from the same "data" member,
 * because the declared BlockData type has no fields to fill.
 */
using System.Text.Json.Nodes;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>A placed doodad; jump and teleporter doodads carry a payload under "data".</summary>
public class DoodadDistributeConfig : BaseDistributeConfig
{
    public PatrolType patrolType;
    public float patrolSpeed;
    public bool isReBron;
    public float reBronTime;
    public DoodadType type;
    public BlockData? data;

    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        var member = data is JsonObject obj && obj.TryGetPropertyValue("data", out var d) ? d : null;
        // The type column must be set by now, as it picks the class. Other types get null, which
        // also discards the bare BlockData made by the field pass. The parameter hides the field,
        // hence this.data.
        this.data = type switch
        {
            DoodadType.JumpBlock => member == null ? null : ConfigHelper.jsonSerializer.Read<JumpBlockData>(member),
            DoodadType.Teleporter => member == null ? null : ConfigHelper.jsonSerializer.Read<TeleporterBlockData>(member),
            _ => null,
        };
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        base.ProcessOnLoad(data);
        // A row that is no object, or lacks the member, ends with a null payload.
        var member = data is { IsObject: true } && data.ContainsKey("data") ? data["data"] : null;
        this.data = type switch
        {
            DoodadType.JumpBlock => member == null ? null : ConfigHelper.jsonSerializer.Read<JumpBlockData>(member),
            DoodadType.Teleporter => member == null ? null : ConfigHelper.jsonSerializer.Read<TeleporterBlockData>(member),
            _ => null,
        };
    }
}
