namespace Kelvarn.Test;

/// <summary>The score columns the render timing cases share.</summary>
public static class RenderTiming
{
    /// <summary>Milliseconds a frame above the 33 ms budget; a wait of 0 frames divides by 1, never by 0.</summary>
    public static int TimeMs(int tick, int waitFrames) => tick / Math.Max(waitFrames, 1) - 33;

    /// <summary>Draw calls a copy, never below 0; a count of 0 copies divides by 1.</summary>
    public static int DrawCalls(int max, int last, int copies) => Math.Max((max - last) / Math.Max(copies, 1), 0);
}
