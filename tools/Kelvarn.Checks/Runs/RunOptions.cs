using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>What a scripted run of the game does after the first playable frame, and how it ends.</summary>
internal sealed class RunOptions
{
    /// <summary>Frames before the run ends; 0 leaves it to the run.</summary>
    public int Frames { get; set; }

    /// <summary>The last frame as a PNG file here.</summary>
    public string? Screenshot { get; set; }

    /// <summary>"--shadows off": no real-time shadows and no blob shadows.</summary>
    public bool ShadowsOff { get; set; }

    /// <summary>The debug-lines switch on: the debug overlay draws, and entities draw the server's debug records.</summary>
    public bool DebugLines { get; set; }

    /// <summary>No window: frames are stepped by the real time that passed.</summary>
    public bool Headless { get; set; }

    /// <summary>End at the first playable frame, or fail when it has not come in time.</summary>
    public float? UntilPlayable { get; set; }

    /// <summary>Keys held on a schedule after the first playable frame, then the run ends.</summary>
    public List<(KeyCode Key, float From, float To)>? PressKeys { get; set; }

    /// <summary>The hero's keys and clicks from a schedule file (see <see cref="ScheduleText"/>).</summary>
    public List<ScheduleEntry>? Schedule { get; set; }

    /// <summary>Play that long after the first playable frame, then end.</summary>
    public float? PlayFor { get; set; }

    /// <summary>With <see cref="PlayFor"/>, the hero's part effects are put back to their own materials before the last frame.</summary>
    public bool PartEffectsDefault { get; set; }

    /// <summary>With <see cref="PlayFor"/>, the session's load and its frame times and allocations measured.</summary>
    public bool SessionBench { get; set; }

    /// <summary>With <see cref="SessionBench"/>, each measured frame's time and allocation written to this file (CSV).</summary>
    public string? FrameLog { get; set; }

    /// <summary>After the first playable frame, change into the streaming level and fly its check path.</summary>
    public bool Fly { get; set; }

    /// <summary>After the first playable frame, the hero walks to three points with its footstep effect and name plate.</summary>
    public bool Walk { get; set; }

    /// <summary>After the first playable frame, run that test case ("CLASS[:PARAM]") and end when it ends.</summary>
    public string? RunCase { get; set; }

    /// <summary>With <see cref="RunCase"/>, the run ends this many seconds after the case started.</summary>
    public float? CaseSeconds { get; set; }

    /// <summary>The local logic server adds its crowd of monsters.</summary>
    public bool Crowd { get; set; }

    /// <summary>The crowd with the monsters' skinned models, each drawn on its own.</summary>
    public bool CrowdSingle { get; set; }

    /// <summary>The quality level stays the player's however slow the frames (see <see cref="SteadyQuality"/>).</summary>
    public bool SteadyQuality { get; set; }

    /// <summary>The crowd run also saves its fade and cross-fade shots beside the screenshot.</summary>
    public bool CrowdShots { get; set; }

    /// <summary>The showcase: the outlook panel with the dressed avatar and loot flying.</summary>
    public bool Showcase { get; set; }
}
