namespace Kelvarn.Engine.Content;

/// <summary>A component of a graph node: its registered type name and stored fields by name.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string typeName)
    {
        TypeName = typeName;
    }

    public string TypeName { get; }

    public List<KeyValuePair<string, TemplateValue>> Fields { get; } = new();
}
