/*
 * Replaces a story's target and blocks with instances of the classes their type numbers select,
 * because the declared field types are only the base classes. Both ProcessOnLoad overloads wrap
 * their JSON form in two reader delegates and pass them to SecondPass, which works on the
 * typeTarget and typeBlocks already filled in.
 */
using System.Text.Json.Nodes;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>
/// A story scene: a target and a timeline of blocks. JSON fills it in two passes: first every block as the base
/// record, then each block again as the class of its kind.
/// </summary>
public class StoryConfig : KvConfig
{
    public TargetData? typeTarget;
    public BaseBlockData[]? typeBlocks;

    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        var obj = data as JsonObject;
        SecondPass(
            t => obj?["typeTarget"] is { } n ? ConfigHelper.jsonSerializer.Read(t, n) : null,
            (t, i) => obj?["typeBlocks"] is JsonArray a && i < a.Count && a[i] is { } n ? ConfigHelper.jsonSerializer.Read(t, n) : null);
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        var obj = data is { IsObject: true } ? data : null;
        JsonData? Member(string key) => obj != null && obj.ContainsKey(key) ? obj[key] : null;
        SecondPass(
            t => Member("typeTarget") is { } n ? ConfigHelper.jsonSerializer.Read(t, n) : null,
            (t, i) => Member("typeBlocks") is { IsArray: true } a && i < a.Count && a[i] is { } n ? ConfigHelper.jsonSerializer.Read(t, n) : null);
        base.ProcessOnLoad(data);
    }

    private void SecondPass(Func<Type, object?> readTarget, Func<Type, int, object?> readBlock)
    {
        // A story without a target ends here, so its blocks stay base records as well.
        if (typeTarget == null)
        {
            return;
        }
        var targetClass = typeTarget.type switch
        {
            (int)StoryTargetType.CameraTarget or (int)StoryTargetType.ScreenTarget => typeof(TargetData),
            (int)StoryTargetType.RoleTarget => typeof(RoleTargetData),
            _ => null,
        };
        if (targetClass != null && readTarget(targetClass) is TargetData target)
        {
            typeTarget = target;
        }
        if (typeBlocks == null)
        {
            return;
        }
        // Block i is read again from element i of the JSON array, so typeBlocks must keep the
        // array's order. A block of type 3 becomes a MoveToPointData; when the kind has no class
        // or the read gives null, the base block stays.
        for (var i = 0; i < typeBlocks.Length; i++)
        {
            var blockClass = typeBlocks[i] == null ? null : StoryBlockClasses.Of(typeBlocks[i].type);
            if (blockClass != null && readBlock(blockClass, i) is BaseBlockData block)
            {
                typeBlocks[i] = block;
            }
        }
    }
}
