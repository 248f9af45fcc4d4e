/*
 * Answers the engine's questions about screen size, DPI and full-screen state from the raylib
 * window, and copies raylib's mouse and keyboard state into an InputFrame. Everything depends on
 * the window being ready: until then the size comes from the constructor's values and both
 * resolution changes and polling do nothing. Polling walks a static table that pairs engine keys
 * with raylib key codes, so a key missing from that table is never reported.
 */
using Kelvarn.Engine.Hosting;
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>The window's screen, mouse and keyboard.</summary>
internal sealed class RaylibDevice : IPlatformDevice
{
    private static readonly (KeyCode Key, int Raylib)[] s_keys = BuildKeys();
    private readonly int _initialWidth;
    private readonly int _initialHeight;

    public RaylibDevice(int width, int height)
    {
        _initialWidth = width;
        _initialHeight = height;
    }

    public int ScreenWidth => RL.Raylib.IsWindowReady() ? RL.Raylib.GetScreenWidth() : _initialWidth;

    public int ScreenHeight => RL.Raylib.IsWindowReady() ? RL.Raylib.GetScreenHeight() : _initialHeight;

    /// <summary>
    /// The scale is relative to 96 DPI, so a scale of 1.5 gives 144; 0 means there is no window to
    /// measure yet.
    /// </summary>
    public float Dpi => RL.Raylib.IsWindowReady() ? RL.Raylib.GetWindowScaleDPI().X * 96f : 0f;

    public bool FullScreen => RL.Raylib.IsWindowReady() && RL.Raylib.IsWindowFullscreen();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (!RL.Raylib.IsWindowReady())
        {
            return;
        }
        // ToggleFullscreen only flips the current mode, so it must run only when the requested
        // mode differs.
        if (fullScreen != RL.Raylib.IsWindowFullscreen())
        {
            RL.Raylib.ToggleFullscreen();
        }
        RL.Raylib.SetWindowSize(width, height);
    }

    public void Poll(InputFrame frame)
    {
        // The frame is left untouched here, including its previous Scroll and Typed values.
        if (!RL.Raylib.IsWindowReady())
        {
            return;
        }
        var m = RL.Raylib.GetMousePosition();
        // Raylib measures y down from the top, while the frame gets it measured up from the
        // bottom: with a height of 600, y = 10 becomes 590.
        frame.MoveMouse(new Vector2(m.X, RL.Raylib.GetScreenHeight() - m.Y));
        for (var b = 0; b < InputFrame.MouseButtons; b++)
        {
            var button = b switch { 0 => RL.MouseButton.Left, 1 => RL.MouseButton.Right, _ => RL.MouseButton.Middle };
            // A press and release within one frame still reports both.
            if (RL.Raylib.IsMouseButtonPressed(button))
            {
                frame.SetMouse(b, true);
            }
            // The second test lets go of a button the frame still holds although raylib reports it
            // up, so a missed release event cannot leave it stuck.
            if (RL.Raylib.IsMouseButtonReleased(button) || (!RL.Raylib.IsMouseButtonDown(button) && frame.MouseHeld[b]))
            {
                frame.SetMouse(b, false);
            }
            else if (RL.Raylib.IsMouseButtonDown(button))
            {
                frame.SetMouse(b, true);
            }
        }
        var wheel = RL.Raylib.GetMouseWheelMoveV();
        frame.Scroll = new Vector2(wheel.X, wheel.Y);
        foreach (var (key, code) in s_keys)
        {
            var rk = (RL.KeyboardKey)code;
            if (RL.Raylib.IsKeyPressed(rk))
            {
                frame.SetKey(key, true);
            }
            // Same rule as for the mouse buttons: KeysHeld is reconciled with the real key state
            // even without a release event.
            if (RL.Raylib.IsKeyReleased(rk) || (!RL.Raylib.IsKeyDown(rk) && frame.KeysHeld.Contains(key)))
            {
                frame.SetKey(key, false);
            }
            else if (RL.Raylib.IsKeyDown(rk))
            {
                frame.SetKey(key, true);
            }
        }
        // Most frames type nothing: no builder for them.
        var first = RL.Raylib.GetCharPressed();
        if (first <= 0)
        {
            frame.Typed = string.Empty;
            return;
        }
        var typed = new System.Text.StringBuilder();
        // Starts from the character already taken off raylib's queue above, then drains the queue
        // until it returns 0.
        for (var c = first; c > 0; c = RL.Raylib.GetCharPressed())
        {
            // A code point above U+FFFF needs two chars, so a plain cast to char would corrupt it.
            typed.Append(char.ConvertFromUtf32(c));
        }
        frame.Typed = typed.ToString();
    }

    private static (KeyCode, int)[] BuildKeys()
    {
        var keys = new List<(KeyCode, int)>
        {
            (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46), (KeyCode.Slash, 47),
            (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91), (KeyCode.Backslash, 92),
            (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96), (KeyCode.Space, 32), (KeyCode.Escape, 256),
            (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259), (KeyCode.Insert, 260),
            (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263), (KeyCode.DownArrow, 264),
            (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267), (KeyCode.Home, 268),
            (KeyCode.End, 269), (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346), (KeyCode.KeypadEnter, 335),
        };
        // Relies on consecutive KeyCode values: i = 3 pairs Alpha3 with 51 and Keypad3 with 323.
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, 48 + i));
            keys.Add((KeyCode.Keypad0 + i, 320 + i));
        }
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyCode.A + i, 65 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyCode.F1 + i, 290 + i));
        }
        return keys.ToArray();
    }
}
