namespace Kelvarn.Engine;

/// <summary>Routine yield: resume at the end of the frame, after rendering. Reusable.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>A shared instance; yielding it is the same as yielding a new one.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
