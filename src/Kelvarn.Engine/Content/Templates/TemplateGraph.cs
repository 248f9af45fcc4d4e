namespace Kelvarn.Engine.Content;

/// <summary>
/// The stored form of an object template (one root, node 0) or a scene (its roots and settings): objects with their
/// pose and parent index, components by registered type with their fields.
/// </summary>
public sealed class TemplateGraph
{
    public List<TemplateNode> Nodes { get; } = new();

    /// <summary>Scene settings (ambient colour, fog and the like) as texts.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public IEnumerable<int> Roots()
    {
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Parent < 0)
            {
                yield return i;
            }
        }
    }
}
