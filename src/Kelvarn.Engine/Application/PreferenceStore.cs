namespace Kelvarn.Engine;

/// <summary>The preferences of one world: the values loaded from its persistent-data folder and whether they changed.</summary>
internal sealed class PreferenceStore
{
    public readonly object Gate = new();

    /// <summary>Null until first use, and again after the root folder changed.</summary>
    public Dictionary<string, Preferences.Entry>? Entries;

    public bool Dirty;
}
