namespace Kelvarn.Engine;

/// <summary>One UI element under a screen point.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Canvas? Canvas;

    /// <summary>Place in the front-to-back list (0 is the front).</summary>
    public int Index;

    public int SortingOrder;

    /// <summary>Draw position within the canvas (higher is drawn later, so nearer the front).</summary>
    public int Depth;

    public Vector2 ScreenPosition;

    public Camera? EventCamera;

    public readonly bool IsValid => GameObject is not null && EngineObject.IsAlive(GameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? GameObject!.Name + " #" + Index : "(none)";
}
