namespace Kelvarn;

/// <summary>Kind of a tween; also the key of its pool.</summary>
public enum TweenType
{
    Parallel = 0,
    Sequence = 1,
    Material = 2,
    Position = 3,
    Callback = 4,
    ParamsCallback = 5,
    Interval = 6,
    Jump = 7,
    GpuMaterial = 8,
}
