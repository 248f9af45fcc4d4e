namespace Kelvarn.Engine;

/// <summary>The input latched at the start of a frame; constant for the rest of it.</summary>
internal sealed class InputFrame
{
    public const int MouseButtons = 3;

    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public Vector2 Scroll;
    public readonly bool[] MouseHeld = new bool[MouseButtons];
    public readonly bool[] MouseDown = new bool[MouseButtons];
    public readonly bool[] MouseUp = new bool[MouseButtons];
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysUp = new();
    public string Typed = string.Empty;

    /// <summary>Real touches (a device with a touch screen, or injected); while there are none the mouse stands in.</summary>
    public readonly List<TouchSlot> Touches = new();

    /// <summary>One finger's state for the frame.</summary>
    public sealed class TouchSlot
    {
        public int FingerId;
        public Vector2 Position;
        public Vector2 Delta;
        public bool Began;
        public bool Ended;
    }

    /// <summary>Clears what lasts one frame; held states stay until the device reports otherwise.</summary>
    public void BeginFrame()
    {
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        KeysDown.Clear();
        KeysUp.Clear();
        Scroll = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        Typed = string.Empty;
        Touches.RemoveAll(t => t.Ended);
        foreach (var t in Touches)
        {
            t.Began = false;
            t.Delta = Vector2.Zero;
        }
    }

    /// <summary>A finger goes down, moves (while down) or lifts.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        var slot = Touches.Find(t => t.FingerId == fingerId && !t.Ended);
        if (slot is null)
        {
            if (down)
            {
                Touches.Add(new TouchSlot { FingerId = fingerId, Position = position, Began = true });
            }
            return;
        }
        slot.Delta += position - slot.Position;
        slot.Position = position;
        if (!down)
        {
            slot.Ended = true;
        }
    }

    public void SetMouse(int button, bool held)
    {
        if (button < 0 || button >= MouseButtons || MouseHeld[button] == held)
        {
            return;
        }
        MouseHeld[button] = held;
        if (held)
        {
            MouseDown[button] = true;
        }
        else
        {
            MouseUp[button] = true;
        }
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            if (KeysHeld.Add(key))
            {
                KeysDown.Add(key);
            }
        }
        else if (KeysHeld.Remove(key))
        {
            KeysUp.Add(key);
        }
    }

    public void MoveMouse(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }
}
