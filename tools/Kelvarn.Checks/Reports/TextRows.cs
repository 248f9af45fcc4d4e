using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>
/// Prints every drawn label's glyph rows as "text rows: {json}" lines, so that a check can tell that the lines of
/// a label do not overlap (a run's error panel is readable) without reading pixels.
/// </summary>
internal static class TextRows
{
    public static void Print()
    {
        var roots = new List<GameObject>();
        foreach (var scene in SceneLoader.LoadedScenes.Append(SceneLoader.PersistentSet))
        {
            scene.GetRootObjects(roots);
            foreach (var root in roots)
            {
                foreach (var text in root.GetComponentsInChildren<Text>())
                {
                    if (text.LastLayout is not { } layout || string.IsNullOrWhiteSpace(text.Content))
                    {
                        continue;
                    }

                    var rows = layout.GlyphRows().Select(r => new[] { MathF.Round(r.Bottom, 2), MathF.Round(r.Top, 2) }).ToArray();
                    Console.WriteLine("text rows: " + JsonSerializer.Serialize(new { label = PathOf(text.Transform), text = text.Content, rows }));
                }
            }
        }
    }

    private static string PathOf(Transform t) => EngineObject.Alive(t.Parent) is { } parent ? PathOf(parent) + "/" + t.Name : t.Name;
}
