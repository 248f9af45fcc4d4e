using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>
/// Reads hero schedule files: one step a line ("FROM[-TO] key KEY", "AT click X Y Z" at a world point,
/// "AT click-screen X Y" in pixels from the bottom left; '#' starts a comment), in seconds after the first playable
/// frame; keys and times as "--press-keys" reads them.
/// </summary>
internal static class ScheduleText
{

    /// <summary>A schedule file's steps; false with the file's name, the line and the reason for a bad one.</summary>
    public static bool TryReadFile(string path, out List<ScheduleEntry> schedule, out string? error)
    {
        schedule = new List<ScheduleEntry>();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = "cannot read the schedule " + path + ": " + e.Message;
            return false;
        }
        if (!TryParseLines(lines, out schedule, out var why, out var line))
        {
            error = "schedule " + path + " line " + line.ToString(CultureInfo.InvariantCulture) + ": " + why;
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>Steps of a schedule's lines; false with the reason and the 1-based line of a bad one.</summary>
    public static bool TryParseLines(IReadOnlyList<string> lines, out List<ScheduleEntry> schedule, out string? error, out int line)
    {
        schedule = new List<ScheduleEntry>();
        error = null;
        for (line = 1; line <= lines.Count; line++)
        {
            var text = lines[line - 1];
            var comment = text.IndexOf('#');
            var words = (comment >= 0 ? text[..comment] : text).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            if (!TryTimes(words[0], out var from, out var to, out error))
            {
                error = "wants " + error + ", not \"" + words[0] + "\"";
                return false;
            }
            var step = words.Length > 1 ? words[1] : string.Empty;
            var holds = words[0].Contains('-');
            switch (step)
            {
                case "key" when words.Length == 3 && KeySchedule.TryKey(words[2], out var key):
                    schedule.Add(ScheduleEntry.Hold(key, from, to));
                    continue;
                case "click" when words.Length == 5 && !holds && TryNumbers(words, 2, 3, out var p):
                    schedule.Add(ScheduleEntry.ClickWorld(from, new Vector3(p[0], p[1], p[2])));
                    continue;
                case "click-screen" when words.Length == 4 && !holds && TryNumbers(words, 2, 2, out var s) && s[0] >= 0f && s[1] >= 0f:
                    schedule.Add(ScheduleEntry.ClickScreen(from, s[0], s[1]));
                    continue;
                default:
                    error = "wants \"FROM[-TO] key KEY\", \"AT click X Y Z\" or \"AT click-screen X Y\", not \"" + string.Join(' ', words) + "\"";
                    return false;
            }
        }
        line = 0;
        if (schedule.Count == 0)
        {
            error = "holds no step";
            return false;
        }
        return true;
    }

    // "FROM" (a tap) or "FROM-TO" in seconds.
    private static bool TryTimes(string text, out float from, out float to, out string? why)
    {
        var times = text.Split('-');
        to = 0f;
        if (times.Length > 2 || !KeySchedule.TrySeconds(times[0], out from))
        {
            from = 0f;
            why = "seconds after the first playable frame";
            return false;
        }
        to = from + KeySchedule.TAP_SECONDS;
        if (times.Length == 2 && (!KeySchedule.TrySeconds(times[1], out to) || to <= from))
        {
            why = "a release after the press";
            return false;
        }
        why = null;
        return true;
    }

    private static bool TryNumbers(string[] words, int first, int count, out float[] values)
    {
        values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!float.TryParse(words[first + i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                return false;
            }
        }
        return true;
    }
}
