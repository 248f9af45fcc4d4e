using System.Collections.Concurrent;

namespace Kelvarn;

/// <summary>
/// Tokens of every formula text read so far, shared by all parsers; tokenising is the expensive step.
/// Concurrent maps only so that parsers used from test threads cannot corrupt the shared cache.
/// </summary>
public static class ArithCache
{
    private static readonly ConcurrentDictionary<string, List<string>> mContexts = new();
    private static readonly ConcurrentDictionary<string, List<ArithPartType>> mTypes = new();

    public static List<string>? GetContexts(string text) => mContexts.TryGetValue(text, out var tokens) ? tokens : null;

    public static List<ArithPartType>? GetTypes(string text) => mTypes.TryGetValue(text, out var types) ? types : null;

    public static void AddContexts(string text, List<string> tokens) => mContexts.TryAdd(text, tokens);

    public static void AddTypes(string text, List<ArithPartType> types) => mTypes.TryAdd(text, types);

    public static void Clear()
    {
        mContexts.Clear();
        mTypes.Clear();
    }
}
