namespace Kelvarn.Engine;

/// <summary>Something that draws debug aids (with <see cref="Graphics.DrawLine(Vector3, Vector3, Color, float)"/>) in the debug overlay pass.</summary>
public interface IDebugOverlayDrawer
{
    void OnDrawDebugOverlay();
}
