namespace Kelvarn.Game;

public sealed partial class SpriteMgr
{
    /// <summary>A chunk coordinate: x the column along world x, y the row along world z.</summary>
    public readonly struct IntPair : IEquatable<IntPair>
    {
        public static readonly IntPair None = new(int.MaxValue, int.MaxValue);

        public readonly int x;
        public readonly int y;

        public IntPair(int x, int y)
        {
            this.x = x;
            this.y = y;
        }

        public bool Equals(IntPair other) => x == other.x && y == other.y;

        public override bool Equals(object? obj) => obj is IntPair other && Equals(other);

        // Both halves mixed: with x ^ y every cell of a square's diagonal shares one hash.
        public override int GetHashCode() => HashCode.Combine(x, y);

        public static bool operator ==(IntPair a, IntPair b) => a.Equals(b);

        public static bool operator !=(IntPair a, IntPair b) => !a.Equals(b);

        public override string ToString() => $"({x}, {y})";
    }
}
