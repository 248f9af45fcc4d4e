/*
 * Looks up a flag by its exact name in a table that is filled once, when the type is first used,
 * and only read afterwards.
 */
namespace Kelvarn;

/// <summary>The fixed table of feature flags the scripts ask about.</summary>
public static class KvLuaSetting
{
    public const string CLIENT_CONFIG_TEXT_ASSET = "CLIENT_CONFIG_TEXT_ASSET";

    private static readonly Dictionary<string, bool> settings = new(StringComparer.Ordinal)
    {
        ["USE_NEW_ONDATA"] = true,
        ["USE_CUSTOM_OUTLINE"] = true,
        ["USE_HAIR_SCREEN"] = true,
        ["USE_REFLECTION_EFFECT"] = true,
        [CLIENT_CONFIG_TEXT_ASSET] = true,
        ["USE_NEW_ROLESCENE"] = true,
        ["CLAER_CONFIG_CACHE2"] = true,
        ["USE_REPLACESKILL"] = true,
        ["HTTP_SURE"] = true,
    };

    /// <summary>
    /// Null is answered first because TryGetValue throws on a null key; "http_sure" misses the
    /// ordinal table and reads as off.
    /// </summary>
    public static bool IsOn(string? name) => name is not null && settings.TryGetValue(name, out var on) && on;
}
