namespace Kelvarn.Engine;

/// <summary>What advancing a playing clip state needs: its time, speed, weight and fade.</summary>
internal interface IFadingState
{
    float Time { get; set; }

    float Speed { get; }

    float Weight { get; set; }

    /// <summary>The weight a fade moves to; below 0 when no fade runs.</summary>
    float FadeTarget { get; set; }

    float FadeSpeed { get; }

    void Halt();
}
