/*
 * Reads the settings in one pass: Read opens the document, Array walks each of the three lists,
 * and Style or Anim turns one element into a record with the small value readers below them. Those
 * readers throw on a malformed value instead of repairing it. Read catches this at the top, so a
 * single bad value empties all three lists, not just its own record.
 */
using System.Globalization;
using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The HUD settings written as JSON text: "titles" and "talks" (arrays of text styles, one per title type and per
/// bubble colour index) and "numbers" (one animation per damage-number type). A style names the record's own fields
/// ("Style" as None, Shadow or Outline; colours as [r, g, b, a], 0..1, except "clrShadow" in 0..255; "Color" sets
/// all four corners at once); a number animation gives its curves as lists of [time, value] keys. Absent fields
/// keep the record's defaults; a text that does not parse is logged and gives empty settings.
/// </summary>
public static class HudSettingsText
{
    /// <summary>
    /// The source name is used only in the log message. HudFonts stays empty here;
    /// HudSettingsHolder fills it from its font components.
    /// </summary>
    public static HudSettings Read(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            return new HudSettings
            {
                HudTitles = Array(root, "titles", Style),
                HudTalks = Array(root, "talks", Style),
                HudAnims = Array(root, "numbers", Anim),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            // Besides bad JSON this covers a value of the wrong kind, a fraction where an integer
            // is read, an unknown enum name and a curve key with fewer than two elements.
            LogHelper.Error("HUD settings " + source + " are not readable: " + e.Message);
            return new HudSettings();
        }
    }

    /// <summary>
    /// A missing list, or a property that is not an array, gives an empty array without an error.
    /// ToArray reads the elements at once, which matters because they are unusable after Read
    /// disposes the document.
    /// </summary>
    private static T[] Array<T>(JsonElement root, string name, Func<JsonElement, T> read) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Select(read).ToArray()
            : [];

    private static HudTitleAttribute Style(JsonElement e)
    {
        var a = new HudTitleAttribute();
        // Read before the loop so that a single corner overrides it wherever it stands in the
        // text: with "Color" red and "clrLeftUp" white, three corners are red and the upper left
        // is white.
        if (e.TryGetProperty("Color", out var all))
        {
            a.clrLeftUp = a.clrLeftDown = a.clrRightUp = a.clrRightDown = Colour(all);
        }
        foreach (var p in e.EnumerateObject())
        {
            // Property names are case-sensitive and unknown ones are skipped silently, so a
            // misspelt field just keeps its default. A name given twice takes its last value.
            switch (p.Name)
            {
                case "Style": a.Style = Enum.Parse<HudTitleAttribute.Effect>(p.Value.GetString()!, true); break;
                case "clrShadow": a.clrShadow = Colour32(p.Value); break;
                case "OffsetX": a.OffsetX = p.Value.GetInt32(); break;
                case "OffsetY": a.OffsetY = p.Value.GetInt32(); break;
                case "clrLeftUp": a.clrLeftUp = Colour(p.Value); break;
                case "clrLeftDown": a.clrLeftDown = Colour(p.Value); break;
                case "clrRightUp": a.clrRightUp = Colour(p.Value); break;
                case "clrRightDown": a.clrRightDown = Colour(p.Value); break;
                case "CharGap": a.CharGap = p.Value.GetInt32(); break;
                case "LineGap": a.LineGap = p.Value.GetInt32(); break;
                case "Height": a.Height = p.Value.GetInt32(); break;
                case "AlignType": a.AlignType = Align(p.Value); break;
                case "LockMaxHeight": a.LockMaxHeight = p.Value.GetInt32(); break;
                case "SpriteReduceHeight": a.SpriteReduceHeight = p.Value.GetInt32(); break;
                case "SpriteOffsetY": a.SpriteOffsetY = p.Value.GetInt32(); break;
                case "FontOffsetY": a.FontOffsetY = p.Value.GetInt32(); break;
            }
        }
        return a;
    }

    private static HudAnimAttibute Anim(JsonElement e)
    {
        // A curve left out stays null, and PlayAnimation then uses 1 for alpha and scale and 0 for
        // movement. An empty list is different: its HudCurve evaluates to 0, so an empty
        // "AlphaCurve" makes the number invisible.
        var a = new HudAnimAttibute();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "AlphaCurve": a.AlphaCurve = Curve(p.Value); break;
                case "ScaleCurve": a.ScaleCurve = Curve(p.Value); break;
                case "MoveCurve": a.MoveCurve = Curve(p.Value); break;
                case "MoveXCurve": a.MoveXCurve = Curve(p.Value); break;
                case "OffsetX": a.OffsetX = p.Value.GetSingle(); break;
                case "OffsetY": a.OffsetY = p.Value.GetSingle(); break;
                case "SpriteGap": a.SpriteGap = p.Value.GetInt32(); break;
                case "AlignType": a.AlignType = Align(p.Value); break;
            }
        }
        return a;
    }

    /// <summary>
    /// Accepts the enum's number or its name without the prefix, in any case: "Center" becomes
    /// "align_Center" and matches align_center. A number is cast without a range check.
    /// </summary>
    private static HUDAlignType Align(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number ? (HUDAlignType)e.GetInt32() : Enum.Parse<HUDAlignType>("align_" + e.GetString(), true);

    /// <summary>
    /// Keys may come in any order, since HudCurve sorts them by time; elements after the second are
    /// ignored.
    /// </summary>
    private static HudCurve Curve(JsonElement e) =>
        new(e.EnumerateArray().Select(k => (k[0].GetSingle(), k[1].GetSingle())).ToArray());

    private static Color Colour(JsonElement e)
    {
        // Channels are kept as written, without clamping to 0..1.
        var v = Floats(e, 1f);
        return new Color(v[0], v[1], v[2], v[3]);
    }

    private static Color32 Colour32(JsonElement e)
    {
        var v = Floats(e, 255f);
        return new Color32(Byte(v[0]), Byte(v[1]), Byte(v[2]), Byte(v[3]));
    }

    /// <summary>
    /// Rounds before clamping, with halves going to the even number: 126.5 gives 126, 127.5 gives
    /// 128 and 300 gives 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    // An RGB colour is opaque.
    private static float[] Floats(JsonElement e, float opaque)
    {
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToList();
        if (v.Count is < 3 or > 4)
        {
            throw new FormatException("a colour has 3 or 4 channels, not " + v.Count.ToString(CultureInfo.InvariantCulture));
        }
        // The added alpha is in the caller's own scale, 1 for float colours and 255 for byte
        // colours.
        if (v.Count == 3)
        {
            v.Add(opaque);
        }
        return v.ToArray();
    }
}
