namespace Kelvarn.Engine;

/// <summary>The defined tags. Setting or comparing an undefined tag throws.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    private static readonly HashSet<string> s_defined = new(StringComparer.Ordinal) { Untagged };
    private static readonly object s_gate = new();

    public static void Define(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        lock (s_gate)
        {
            s_defined.Add(tag);
        }
    }

    public static bool IsDefined(string? tag)
    {
        if (tag is null)
        {
            return false;
        }
        lock (s_gate)
        {
            return s_defined.Contains(tag);
        }
    }

    internal static void Require(string? tag)
    {
        if (!IsDefined(tag))
        {
            throw new ArgumentException($"Tag \"{tag}\" is not defined.", nameof(tag));
        }
    }
}
