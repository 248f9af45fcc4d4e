using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>What a clip source must hold to be built: a length a game can play and a wrap mode it knows.</summary>
public static class ClipChecks
{
    /// <summary>An hour: longer is a unit mistake (milliseconds given as seconds), not an animation.</summary>
    public const float MaxLength = 3600f;

    /// <summary>
    /// Whether the length is one a clip can have; one that is not a number, negative or longer than
    /// <see cref="MaxLength"/> is an error line, and the clip is left out.
    /// </summary>
    public static bool LengthOk(float length, string clip, ReferenceScope refs)
    {
        if (float.IsFinite(length) && length >= 0f && length <= MaxLength)
        {
            return true;
        }
        refs.Errors.Add($"{refs.Source}: clip \"{clip}\" has length {length} s (a clip lasts 0 to {MaxLength} s); it is left out");
        return false;
    }

    /// <summary>The wrap mode named; an unknown name is an error line and the clip wraps by default.</summary>
    public static ClipWrapMode Wrap(string? name, string clip, ReferenceScope refs)
    {
        if (name is null)
        {
            return ClipWrapMode.Default;
        }
        if (Enum.TryParse<ClipWrapMode>(name, ignoreCase: true, out var mode) && Enum.IsDefined(mode))
        {
            return mode;
        }
        refs.Errors.Add($"{refs.Source}: clip \"{clip}\" has unknown wrap mode \"{name}\"; it wraps by default");
        return ClipWrapMode.Default;
    }
}
