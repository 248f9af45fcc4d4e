namespace Kelvarn.Engine;

/// <summary>The step of the frame being run.</summary>
internal enum FramePhase
{
    Idle = 0,
    FrameStart,
    FixedStep,
    Frame,
    TimedCalls,
    Completions,
    Routines,
    Continuations,
    Simulation,
    LateFrame,
    Render,
    EndOfFrame,
    Destroys,
}
