/*
 * Supplies subclasses of the engine's singleton and behaviour base types that turn each protected
 * hook call into a public count, a list entry or a test callback. A test runs frames, the base
 * types call the hooks, and the test then reads which hooks ran and, where Time.FrameCount is
 * stored, in which frame. That state belongs to the instance, except for the static LastUninit.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

/// <summary>Records the hooks it gets, stamped with the engine frame.</summary>
public sealed class ProbeManager : KvSingleton<ProbeManager>
{
    public readonly List<string> Trace = new();

    public int InitCount { get; private set; }

    public int UninitCount { get; private set; }

    public int LoopCount { get; private set; }

    /// <summary>
    /// Static, so a test can reach the instance whose Uninit ran last without going through the
    /// singleton. The value carries over between tests until it is set again.
    /// </summary>
    public static ProbeManager? LastUninit { get; set; }

    protected override void Init() => InitCount++;

    protected override void Loop() => LoopCount++;

    protected override void Uninit()
    {
        UninitCount++;
        LastUninit = this;
    }
}

public sealed class ProbeFrameManager : FrameSingleton<ProbeFrameManager>
{
    public readonly List<int> Loops = new();
    public readonly List<int> LateLoops = new();
    public readonly List<float> DeltasSeenInLoop = new();

    public int InitCount { get; private set; }

    public int UninitCount { get; private set; }

    public int Breaths { get; private set; }

    public int Period => mFramePeriod;

    protected override void Init()
    {
        // Runs before the count, so InitCount rises only when the base Init returned without
        // throwing.
        base.Init();
        InitCount++;
    }

    protected override void Uninit() => UninitCount++;

    protected override void Loop()
    {
        Loops.Add(Time.FrameCount);
        // Read inside Loop, so each delta matches by index the frame number just added to Loops.
        DeltasSeenInLoop.Add(GetDeltaTime());
    }

    protected override void LateLoop() => LateLoops.Add(Time.FrameCount);

    protected override void Breath() => Breaths++;
}

/// <summary>A frame behaviour that is not a singleton: it takes its period from the global switch.</summary>
public sealed class PlainFrameBehaviour : FrameBehaviour
{
    public readonly List<int> Loops = new();

    public int Period => mFramePeriod;

    protected override void Loop() => Loops.Add(Time.FrameCount);
}

public sealed class ProbeScript : ScriptBehaviour
{
    public int Loops { get; private set; }

    public int Breaths { get; private set; }

    protected override void Loop() => Loops++;

    protected override void Breath() => Breaths++;
}

/// <summary>Counts the engine's fixed steps and runs test actions in the frame and late-frame phases.</summary>
public sealed class EngineProbe : Behaviour
{
    public int FixedSteps { get; private set; }

    /// <summary>
    /// Stays set once assigned, so it runs in each later frame until cleared; null does nothing.
    /// </summary>
    public Action? FrameAction { get; set; }

    public Action? LateAction { get; set; }

    protected override void OnFixedStep() => FixedSteps++;

    protected override void OnFrame() => FrameAction?.Invoke();

    protected override void OnLateFrame() => LateAction?.Invoke();
}
