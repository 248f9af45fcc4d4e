namespace Kelvarn.Engine;

/// <summary>A computed path: its corners from the start to the end, and whether it reaches the target.</summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>A copy of the corners, the start first.</summary>
    public Vector3[] Corners => _corners.ToArray();

    public int CornerCount => _corners.Count;

    internal List<Vector3> CornerList => _corners;

    /// <summary>Forgets the corners; the path reads invalid until computed again.</summary>
    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, _corners.Count);
        _corners.CopyTo(0, results, 0, n);
        return n;
    }
}
