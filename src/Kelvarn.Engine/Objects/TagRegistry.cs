namespace Kelvarn.Engine;

/// <summary>The tags defined in one world; the built-in ones are there from the start.</summary>
internal sealed class TagRegistry
{
    private readonly HashSet<string> _defined = new(StringComparer.Ordinal)
    {
        Tags.Untagged, "Respawn", "Finish", "EditorOnly", Tags.MainCamera, Tags.Player, "GameController",
    };

    public void Define(string tag)
    {
        lock (_defined)
        {
            _defined.Add(tag);
        }
    }

    public bool IsDefined(string tag)
    {
        lock (_defined)
        {
            return _defined.Contains(tag);
        }
    }
}
