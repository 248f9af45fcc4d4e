namespace Kelvarn.Engine;

/// <summary>
/// The mouse cursor. With an image set the window hides the system cursor and the engine draws the image at the
/// pointer, over everything, its hot spot (pixels from the image's top-left corner) on the pointer. The cursor keeps
/// a copy of the image, as a window's cursor does, so unloading the asset it came from leaves the cursor as it is.
/// </summary>
public static class Cursor
{
    public static void SetCursor(Texture2D? texture, Vector2 hotspot, CursorMode cursorMode)
    {
        var module = RenderModule.Current;
        if (module.CursorTexture is { } previous)
        {
            EngineObject.Destroy(previous);
        }
        Texture2D? copy = null;
        if (EngineObject.IsAlive(texture))
        {
            copy = new Texture2D(texture!.Width, texture.Height) { Name = texture.Name + " (cursor)" };
            copy.SetPixels32(texture.GetPixels32());
            copy.Apply();
        }
        module.CursorTexture = copy;
        module.CursorHotspot = hotspot;
        module.CursorMode = cursorMode;
    }

    /// <summary>The cursor image; null for the system cursor.</summary>
    public static Texture2D? Texture => EngineObject.Alive(RenderModule.Current.CursorTexture);

    public static Vector2 Hotspot => RenderModule.Current.CursorHotspot;

    public static CursorMode Mode => RenderModule.Current.CursorMode;

    /// <summary>Off: no cursor is shown at all.</summary>
    public static bool Visible
    {
        get => RenderModule.Current.CursorVisible;
        set => RenderModule.Current.CursorVisible = value;
    }

    /// <summary>
    /// Where the image's top-left corner goes this frame, in screen pixels from the top left; null when the
    /// system cursor shows (no image, or the cursor hidden).
    /// </summary>
    public static Vector2? ImagePosition(int screenHeight)
    {
        var module = RenderModule.Current;
        if (!module.CursorVisible || EngineObject.Alive(module.CursorTexture) == null)
        {
            return null;
        }
        var p = Input.MousePosition;
        return new Vector2(p.x - module.CursorHotspot.x, screenHeight - p.y - module.CursorHotspot.y);
    }
}
