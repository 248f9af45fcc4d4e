namespace Kelvarn.Engine.Content;

/// <summary>One object of a template or scene graph; parents come before their children.</summary>
public sealed class TemplateNode
{
    public TemplateNode(string name, int parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>Index of the parent node; -1 for a root.</summary>
    public int Parent { get; }

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = Tags.Untagged;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>A template this object is a copy of (a name in the same bundle or "bundle:asset"); null for a plain object.</summary>
    public string? Template { get; set; }

    public List<TemplateComponent> Components { get; } = new();
}
