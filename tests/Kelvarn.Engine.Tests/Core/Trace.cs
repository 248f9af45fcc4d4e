/*
 * Collects hook calls in call order, each stamped with the current frame, for tests to compare or
 * search.
 */
namespace Kelvarn.Engine.Tests.Core;

/// <summary>Shared trace of hook calls: "frame:who:hook".</summary>
internal sealed class Trace
{
    public List<string> Lines { get; } = new();

    public void Add(string who, string what) => Lines.Add($"{Time.FrameCount}:{who}:{what}");

    /// <summary>
    /// Counts over all frames; the leading colon keeps p from matching a longer label such as up.
    /// </summary>
    public int Count(string who, string what) => Lines.Count(l => l.EndsWith($":{who}:{what}", StringComparison.Ordinal));

    public int IndexOf(string line) => Lines.IndexOf(line);
}
