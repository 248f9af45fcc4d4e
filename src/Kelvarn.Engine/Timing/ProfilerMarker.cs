using System.Diagnostics;

namespace Kelvarn.Engine;

/// <summary>A named span of work: counts its begins and sums the time between each begin and its end.</summary>
public sealed class ProfilerMarker
{
    private readonly Stack<long> _starts = new();

    public ProfilerMarker(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    public int Count { get; private set; }

    public int Depth => _starts.Count;

    public double TotalSeconds { get; private set; }

    public void Begin()
    {
        Count++;
        _starts.Push(Stopwatch.GetTimestamp());
    }

    /// <summary>Closes the innermost open span; an end without a begin does nothing.</summary>
    public void End()
    {
        if (_starts.TryPop(out var start))
        {
            TotalSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
    }

    public void Reset()
    {
        _starts.Clear();
        Count = 0;
        TotalSeconds = 0;
    }
}
