namespace Kelvarn.Engine;

/// <summary>The defined tags. Setting or comparing an undefined tag throws; the built-in tags are always defined.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    public const string MainCamera = "MainCamera";

    public const string Player = "Player";

    public static void Define(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        EngineWorld.Current.Tags.Define(tag);
    }

    public static bool IsDefined(string? tag) => tag is not null && EngineWorld.Current.Tags.IsDefined(tag);

    internal static void Require(string? tag)
    {
        if (!IsDefined(tag))
        {
            throw new ArgumentException($"Tag \"{tag}\" is not defined.", nameof(tag));
        }
    }
}
