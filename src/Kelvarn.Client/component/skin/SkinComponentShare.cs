namespace Kelvarn.Game;

/// <summary>The crowd marker of a model whose baked data is shared with other models.</summary>
public sealed class SkinComponentShare : SkinComponent
{
}
