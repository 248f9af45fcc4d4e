using System.Collections;

namespace Kelvarn.Engine;

/// <summary>
/// A running routine. Yielding it from another routine waits until it ends.
/// It ends when its enumerator ends, throws, is stopped, or its component is destroyed or deactivated.
/// </summary>
public sealed class RoutineHandle
{
    private readonly Stack<IEnumerator> _stack = new();

    internal RoutineHandle(Behaviour owner, IEnumerator routine, long order)
    {
        Owner = owner;
        Order = order;
        _stack.Push(routine);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal long Order { get; }

    internal Stack<IEnumerator> Frames => _stack;

    /// <summary>What the routine waits for: null (next frame) or a yield instruction.</summary>
    internal object? Waiting { get; set; }

    internal int YieldFrame { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>The awaited operation or routine had already finished when yielded.</summary>
    internal bool WaitedWasDone { get; set; }

    internal bool InStep { get; set; }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        _stack.Clear();
        Waiting = null;
    }
}
