/*
 * Tracks script sample nesting in one static counter, which returns to its earlier value only if
 * each begin is matched by an end.
 */
namespace Kelvarn;

/// <summary>Script profiling markers: keeps the sample names and the nesting depth; records no timing.</summary>
public static class KvLuaProfiler
{
    private static readonly Dictionary<int, string> _showNames = new();
    private static int _sampleDepth;

    public static int Depth => _sampleDepth;

    public static string? NameOf(int id) => _showNames.GetValueOrDefault(id);

    public static void BeginSample(int id) => _sampleDepth++;

    public static void BeginSample(int id, string? name)
    {
        _showNames[id] = name ?? string.Empty;
        _sampleDepth++;
    }

    internal static void BeginSample(string name) => _sampleDepth++;

    public static void EndSample()
    {
        // A surplus end is ignored: begin, end, end leaves 0, and the next begin gives 1.
        if (_sampleDepth > 0)
        {
            _sampleDepth--;
        }
    }
}
