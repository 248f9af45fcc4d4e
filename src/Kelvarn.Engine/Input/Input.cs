namespace Kelvarn.Engine;

/// <summary>
/// Keyboard, mouse and touch input, latched at the start of each frame. Positions are in pixels from the
/// bottom-left corner of the screen. While no finger touches, the left mouse button, while held (and in the frame it
/// is released), is touch 0.
/// </summary>
public static class Input
{
    /// <summary>Name of the scroll axis for <see cref="GetAxis"/>.</summary>
    public const string ScrollAxis = "Mouse ScrollWheel";

    private static InputFrame Frame => EngineWorld.Current.Input.Frame;

    /// <summary>
    /// Holds or releases a key as if on the keyboard, from the next frame on, whatever the device reports; for
    /// scripted runs that play the game without a player.
    /// </summary>
    public static void SimulateKey(KeyCode key, bool held) => EngineWorld.Current.Input.SimulateKey(key, held);

    /// <summary>
    /// Clicks a mouse button at a screen point (pixels from the bottom left) as if with the mouse: pressed in the
    /// next frame, released in the one after; clicks asked for in a row follow one another.
    /// </summary>
    public static void SimulateClick(Vector2 position, int button = 0)
    {
        if (button is < 0 or >= InputFrame.MouseButtons)
        {
            throw new ArgumentOutOfRangeException(nameof(button), "No mouse button " + button + ".");
        }
        EngineWorld.Current.Input.SimulateClick(position, button);
    }

    public static Vector3 MousePosition
    {
        get
        {
            var p = Frame.MousePosition;
            return new Vector3(p.x, p.y, 0f);
        }
    }

    /// <summary>Scroll of this frame; y is the wheel (positive away from the user).</summary>
    public static Vector2 MouseScrollDelta => Frame.Scroll;

    public static bool GetMouseButton(int button) => button is >= 0 and < InputFrame.MouseButtons && Frame.MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < InputFrame.MouseButtons && Frame.MouseDown[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputFrame.MouseButtons && Frame.MouseUp[button];

    public static bool GetKey(KeyCode key) => Frame.KeysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Frame.KeysDown.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Frame.KeysUp.Contains(key);

    public static bool AnyKey => Frame.KeysHeld.Count > 0 || Frame.MouseHeld.Contains(true);

    public static bool AnyKeyDown => Frame.KeysDown.Count > 0 || Frame.MouseDown.Contains(true);

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Frame.Typed;

    /// <summary>Value of a named axis; only <see cref="ScrollAxis"/> is known, others read 0.</summary>
    public static float GetAxis(string axisName) => axisName == ScrollAxis ? Frame.Scroll.y : 0f;

    public static int TouchCount
    {
        get
        {
            var f = Frame;
            if (f.Touches.Count > 0)
            {
                return f.Touches.Count;
            }
            return f.MouseHeld[0] || f.MouseUp[0] ? 1 : 0;
        }
    }

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "No touch with index " + index + ".");
        }
        var f = Frame;
        if (f.Touches.Count > 0)
        {
            var t = f.Touches[index];
            var touchPhase = t.Began && !t.Ended ? TouchPhase.Began
                : t.Ended ? TouchPhase.Ended
                : t.Delta.SqrMagnitude > 0f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            return new Touch(t.FingerId, t.Position, t.Delta, touchPhase, 1);
        }
        TouchPhase phase;
        if (f.MouseDown[0] && !f.MouseUp[0])
        {
            phase = TouchPhase.Began;
        }
        else if (f.MouseUp[0])
        {
            phase = TouchPhase.Ended;
        }
        else
        {
            phase = f.MouseDelta.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        // A touch begins where it lands: the pointer's travel before the press is no movement of the touch.
        return new Touch(0, f.MousePosition, phase == TouchPhase.Began ? Vector2.Zero : f.MouseDelta, phase, 1);
    }
}
