namespace Kelvarn.Game;

/// <summary>A cell of the streamed world's grid by its three indices.</summary>
public struct Grid
{
    public int posX;
    public int posY;
    public int posZ;
}
