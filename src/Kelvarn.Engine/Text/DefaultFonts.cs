namespace Kelvarn.Engine;

/// <summary>The fonts of one world that text uses when it names none.</summary>
internal sealed class DefaultFonts : IWorldModule
{
    public Font? Builtin { get; set; }

    public Font? Default { get; set; }
}
