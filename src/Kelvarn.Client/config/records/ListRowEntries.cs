using System.Collections;
using System.Text.Json.Nodes;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>
/// The entries of a row that is a list, read as records from any of its three forms (a JSON array, a JSON
/// data array, or the rows of a configuration stream's array form). A row that is no list has no entries;
/// empty entries are skipped.
/// </summary>
public static class ListRowEntries
{
    public static IEnumerable<T> Read<T>(JsonNode? data) where T : new() =>
        data is JsonArray entries ? entries.Where(e => e != null).Select(e => ConfigHelper.jsonSerializer.Read<T>(e)) : Enumerable.Empty<T>();

    public static IEnumerable<T> Read<T>(JsonData? data) where T : new() =>
        data is { IsArray: true } ? data.Where(e => e != null).Select(e => ConfigHelper.jsonSerializer.Read<T>(e)) : Enumerable.Empty<T>();

    public static IEnumerable<T> Read<T>(bool isArray, object? data) where T : new() =>
        isArray && data is IList entries ? entries.Cast<object?>().Where(e => e != null).Select(StreamCfgTool.ParseStream<T>) : Enumerable.Empty<T>();
}
