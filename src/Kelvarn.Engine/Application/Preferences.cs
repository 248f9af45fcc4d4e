/*
 * Keeps a typed key-value table in memory and stores it as a JSON file. The table, its lock and
 * its changed flag live in the current world's PreferenceStore, and the first access under the
 * lock loads the file. Setters and deletes touch only memory and mark it dirty; Save does the
 * writing, and Application.Quit calls it. Application.Configure calls Reload after changing the
 * root folder, so changes not saved by then are dropped.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvarn.Engine;

/// <summary>
/// Stored player preferences: int, float and string values by key, kept in "preferences.json" in the
/// persistent-data folder. Loaded on first use; written by <see cref="Save"/> and when the application quits.
/// A key holds one value of one type; a typed get of another type returns the default.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static PreferenceStore S => EngineWorld.Current.Preferences;

    internal enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Kind tells which of the other members counts; the setters leave the rest at 0 or null.
    /// </summary>
    internal readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    /// <summary>Full path of the file.</summary>
    public static string FilePath => Application.PersistentDataPath + "/" + FileName;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (S.Gate)
        {
            // No conversion between kinds: after SetFloat("a", 2f), GetInt("a", 7) returns 7.
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (S.Gate)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (S.Gate)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? string.Empty : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public static bool HasKey(string key)
    {
        lock (S.Gate)
        {
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (S.Gate)
        {
            // Deleting an absent key changes nothing, so it does not cause a file write.
            if (Entries.Remove(key))
            {
                S.Dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (S.Gate)
        {
            if (Entries.Count > 0)
            {
                Entries.Clear();
            }
            // Set even when the table was already empty, so the next Save still writes a file,
            // holding an empty object.
            S.Dirty = true;
        }
    }

    /// <summary>Writes the file when anything changed since the last load or save (through a temporary file, so a crash never leaves half a file).</summary>
    public static void Save()
    {
        lock (S.Gate)
        {
            // Tests the stored field, not the Entries property, which would load the file just to
            // find nothing to save.
            if (S.Entries == null || !S.Dirty)
            {
                return;
            }
            var path = FilePath;
            try
            {
                // Configure only logs a folder it could not create, so the folder may still be
                // missing here.
                Directory.CreateDirectory(Application.PersistentDataPath);
                // One temporary file per process: two copies of the program may save at once.
                var temp = path + "." + Environment.ProcessId + ".tmp";
                // The temporary file sits beside the target, so the move below is a rename within
                // one folder. The encoding writes no byte order mark.
                System.IO.File.WriteAllText(temp, Serialize(S.Entries), new UTF8Encoding(false));
                System.IO.File.Move(temp, path, true);
                // Cleared only after the move succeeded; a failed save stays dirty and the next
                // Save tries again.
                S.Dirty = false;
            }
            catch (Exception e)
            {
                EngineLog.LogError("Cannot save preferences to " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Forgets the loaded values; the next use reads the file again (the root folder may have changed).</summary>
    internal static void Reload()
    {
        lock (S.Gate)
        {
            S.Entries = null;
            S.Dirty = false;
        }
    }

    /// <summary>
    /// Callers hold Gate, so two threads cannot both load. A missing or unreadable file gives an
    /// empty table, not null, so it is not read again on each access.
    /// </summary>
    private static Dictionary<string, Entry> Entries => S.Entries ??= Load();

    /// <summary>
    /// Replaces whatever the key held, including a value of another kind, and marks the table dirty
    /// even when the value is the same.
    /// </summary>
    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            Entries[key] = entry;
            S.Dirty = true;
        }
    }

    private static Dictionary<string, Entry> Load()
    {
        // Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var path = FilePath;
        // No file is the normal state before the first save, so nothing is logged.
        if (!System.IO.File.Exists(path))
        {
            return result;
        }
        try
        {
            // Parse returns null for the JSON text "null"; a root that is an array or a plain
            // value makes AsObject throw InvalidOperationException, caught below.
            var root = JsonNode.Parse(System.IO.File.ReadAllText(path))?.AsObject()
                ?? throw new JsonException("empty document");
            foreach (var (key, node) in root)
            {
                // One bad entry rejects the whole file: the handler below returns a fresh table,
                // without the entries read so far. A JSON null as value also counts as bad.
                if (node is not JsonObject item || item["type"] is not JsonValue typeNode || item["value"] is not JsonValue valueNode)
                {
                    throw new JsonException("bad entry \"" + key + "\"");
                }
                switch (typeNode.GetValue<string>())
                {
                    case "int":
                        result[key] = new Entry(Kind.Int, valueNode.GetValue<long>(), 0f, null);
                        break;
                    case "float":
                        result[key] = new Entry(Kind.Float, 0, ReadFloat(valueNode), null);
                        break;
                    case "string":
                        result[key] = new Entry(Kind.String, 0, 0f, valueNode.GetValue<string>());
                        break;
                    default:
                        throw new JsonException("bad type of \"" + key + "\"");
                }
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file aside rather than overwrite it on the next save.
            var aside = path + ".bad";
            try
            {
                System.IO.File.Move(path, aside, true);
            }
            catch (Exception)
            {
                aside = "(could not move it)";
            }
            EngineLog.LogError("Preferences file " + path + " is unreadable (" + e.Message + "); starting empty, old file kept as " + aside);
            // Dirty stays false here, so Save writes no new file until something is set or
            // deleted.
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Counterpart of the float case in Serialize: finite values are JSON numbers, while "NaN" or
    /// "-Infinity" arrive as strings and are parsed. Other text throws FormatException, which Load
    /// treats as an unreadable file.
    /// </summary>
    private static float ReadFloat(JsonValue node)
    {
        if (node.TryGetValue<float>(out var f))
        {
            return f;
        }
        return float.Parse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static string Serialize(Dictionary<string, Entry> entries)
    {
        var root = new JsonObject();
        // Sorting by key makes equal tables give the same text, whatever order the keys were set
        // in.
        foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            JsonNode value = e.Kind switch
            {
                Kind.Int => JsonValue.Create(e.Int),
                // JSON has no NaN or infinity: those go as text.
                Kind.Float => float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(CultureInfo.InvariantCulture)),
                _ => JsonValue.Create(e.Text ?? string.Empty),
            };
            // The type names must match the cases in Load, which rejects the file on an unknown
            // one. SetInt("level", 3) is stored under "level" as type "int" and value 3.
            root[key] = new JsonObject
            {
                ["type"] = e.Kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" },
                ["value"] = value,
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
