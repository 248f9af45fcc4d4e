/*
 * Collects the solid boxes of a scene's JSON into one triangle mesh and bakes it to navigation
 * data. Bake reads the settings, then Walk goes down each root's tree, passing the world matrix
 * from parent to child and adding boxes to the two shared lists. The scene is read as plain JSON,
 * so the pose rules in Walk decide where a box stands.
 */
using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// Bakes a level's navigation data when its scene source asks for it with a "navigation" block (agent radius,
/// height, slope, climb, cell size): the walkable geometry is the scene's solid box colliders, placed by their
/// objects' poses.
/// </summary>
public static class NavigationBake
{
    /// <summary>The object name the baked data is stored under, beside the scene.</summary>
    public static string ObjectName(string sceneName) => sceneName + ".navigation";

    /// <summary>The stored navigation data; null when the scene asks for none.</summary>
    public static byte[]? Bake(byte[] sceneJson)
    {
        using var doc = JsonValues.Parse(sceneJson);
        var nav = JsonValues.Get(doc.RootElement, "navigation");
        // Only an object asks for a bake: an empty one bakes with the default settings, while a
        // missing block or a plain true gives null.
        if (nav.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var defaults = new NavMeshBuildSettings();
        var settings = defaults with
        {
            AgentRadius = Number(nav, "agentRadius", defaults.AgentRadius),
            AgentHeight = Number(nav, "agentHeight", defaults.AgentHeight),
            AgentSlope = Number(nav, "agentSlope", defaults.AgentSlope),
            AgentClimb = Number(nav, "agentClimb", defaults.AgentClimb),
            CellSize = Number(nav, "cellSize", defaults.CellSize),
        };
        // One pair of lists serves all the roots, so boxes of different roots are baked as one
        // mesh.
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var root in JsonValues.Array(doc.RootElement, "roots"))
        {
            Walk(root, Matrix4x4.Identity, vertices, indices);
        }
        return NavMeshBaker.Bake(vertices, indices, settings).ToBytes();
    }

    private static float Number(JsonElement e, string name, float fallback) =>
        JsonValues.Get(e, name) is { ValueKind: JsonValueKind.Number } v ? v.GetSingle() : fallback;

    private static void Walk(JsonElement node, Matrix4x4 parent, List<Vector3> vertices, List<int> indices)
    {
        var rotation = JsonValues.Get(node, "rotation");
        var euler = JsonValues.Get(node, "euler");
        // A "rotation" quaternion wins over "euler" angles when both are given. It is normalised
        // because the matrix expects a unit quaternion, and rounded source numbers are rarely
        // exactly that.
        var q = rotation.ValueKind == JsonValueKind.Array
            ? Quaternion.Normalize(ToQuaternion(JsonValues.Vector4(rotation)))
            : euler.ValueKind == JsonValueKind.Array ? Quaternion.Euler(JsonValues.Vector3(euler)) : Quaternion.Identity;
        // A missing scale must fall back to one, as zero would flatten every box below this node.
        var local = Matrix4x4.TRS(JsonValues.Vector3(JsonValues.Get(node, "position")), q,
            JsonValues.Vector3(JsonValues.Get(node, "scale"), Vector3.One));
        // The parent stands on the left, so the local pose applies first: with no rotation or
        // scale, a child at x = 2 under a parent at x = 10 ends at x = 12.
        var world = parent * local;
        foreach (var c in JsonValues.Array(node, "components"))
        {
            if (JsonValues.String(c, "type") != nameof(BoxCollider))
            {
                continue;
            }
            var fields = JsonValues.Get(c, "fields");
            // A trigger is not solid and must not block or carry an agent; without the field the
            // box counts as solid.
            var trigger = fields.ValueKind == JsonValueKind.Object && JsonValues.Bool(fields, nameof(BoxCollider.IsTrigger), false);
            if (trigger)
            {
                continue;
            }
            // A collider without fields is a unit cube centred on its object, and each missing
            // field falls back in the same way.
            var center = fields.ValueKind == JsonValueKind.Object ? JsonValues.Vector3(JsonValues.Get(fields, nameof(BoxCollider.Center))) : Vector3.Zero;
            var size = fields.ValueKind == JsonValueKind.Object ? JsonValues.Vector3(JsonValues.Get(fields, nameof(BoxCollider.Size)), Vector3.One) : Vector3.One;
            NavMeshBaker.AddBox(vertices, indices, world, center, size);
        }
        // Children are walked whether or not this node has a box, since its pose still moves them.
        foreach (var child in JsonValues.Array(node, "children"))
        {
            Walk(child, world, vertices, indices);
        }
    }

    private static Quaternion ToQuaternion(Vector4 v) => new(v.x, v.y, v.z, v.w);
}
