namespace Kelvarn.Engine;

/// <summary>
/// The tags defined in one world; the built-in ones are there from the start. Every tag comparison asks here, so
/// a read takes no lock: a definition replaces the whole set.
/// </summary>
internal sealed class TagRegistry
{
    private readonly object _gate = new();

    private volatile HashSet<string> _defined = new(StringComparer.Ordinal)
    {
        Tags.Untagged, "Respawn", "Finish", "EditorOnly", Tags.MainCamera, Tags.Player, "GameController",
    };

    public void Define(string tag)
    {
        lock (_gate)
        {
            if (!_defined.Contains(tag))
            {
                _defined = new HashSet<string>(_defined, StringComparer.Ordinal) { tag };
            }
        }
    }

    public bool IsDefined(string tag) => _defined.Contains(tag);
}
