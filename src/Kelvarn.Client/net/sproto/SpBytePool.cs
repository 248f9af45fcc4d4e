using System.Buffers;

namespace Kelvarn;

/// <summary>
/// Byte buffers for string values kept as bytes (<see cref="SpField.KeepBytes"/>) and for whoever keeps a copy of
/// them. Sized to hold a few full area-of-interest batches, so that steady traffic rents without allocating.
/// </summary>
public static class SpBytePool
{
    /// <summary>Longer buffers are made and dropped, not pooled.</summary>
    public const int MAX_POOLED_LENGTH = 1 << 16;

    /// <summary>Buffers kept per size class.</summary>
    public const int MAX_PER_SIZE = 1024;

    // Locked rather than per-thread: a batch rents hundreds at once and returns them frames later.
    public static readonly ArrayPool<byte> Shared = ArrayPool<byte>.Create(MAX_POOLED_LENGTH, MAX_PER_SIZE);
}
