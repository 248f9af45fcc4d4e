/*
 * Wraps an array of key positions so that two arrays with the same numbers in the same order
 * compare equal and can share a dictionary entry.
 */
namespace FlexBuffers;

/// <summary>The key positions of one map, as the cache key for sharing keys vectors.</summary>
internal sealed class KeyPositionSequence : IEquatable<KeyPositionSequence>
{
    /// <summary>
    /// Held without a copy while the hash is computed once, so the array must not change after
    /// construction.
    /// </summary>
    private readonly long[] _positions;
    private readonly int _hash;

    internal KeyPositionSequence(long[] positions)
    {
        _positions = positions;
        var hash = 17;
        foreach (var position in positions)
        {
            hash = unchecked(hash * 23 + (int)position);
        }

        _hash = hash;
    }

    public bool Equals(KeyPositionSequence? other) =>
        other != null && _positions.AsSpan().SequenceEqual(other._positions);

    public override bool Equals(object? obj) => obj is KeyPositionSequence other && Equals(other);

    public override int GetHashCode() => _hash;
}
