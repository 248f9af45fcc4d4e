namespace Kelvarn.Game;

/// <summary>What the atlas manager tells the HUD renderers: an atlas's texture size changed, so quads built on it are stale.</summary>
public interface IHudAtlasListener
{
    void OnAtlasSizeChange(UITexAtlas atlas);
}
