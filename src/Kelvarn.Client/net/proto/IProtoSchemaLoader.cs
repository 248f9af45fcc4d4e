namespace Kelvarn;

/// <summary>Loads the schema text assets of a bundle label.</summary>
public interface IProtoSchemaLoader
{
    /// <summary>(asset name, text) pairs; null when nothing could be loaded.</summary>
    Task<IReadOnlyList<KeyValuePair<string, string>>?> LoadTextAssetsAsync(string label);
}
