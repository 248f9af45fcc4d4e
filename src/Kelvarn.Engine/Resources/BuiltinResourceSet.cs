namespace Kelvarn.Engine;

/// <summary>The templates packaged with the program, registered by path in one world.</summary>
internal sealed class BuiltinResourceSet
{
    public Dictionary<string, Func<GameObject>> Templates { get; } = new(StringComparer.Ordinal);
}
