namespace Kelvarn;

/// <summary>
/// Counts the edits of every state graph (transitions, pipelines, conditions, targets). A state that keeps a flat
/// copy of its transitions builds it again once the count moved; graphs are edited while built, rarely after.
/// </summary>
internal static class GraphEdits
{
    private static int sCount;

    public static int Count => Volatile.Read(ref sCount);

    public static void Touch() => Interlocked.Increment(ref sCount);
}
