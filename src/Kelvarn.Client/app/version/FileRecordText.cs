using System.Text;

namespace Kelvarn.Game;

/// <summary>The file-record line format: "name,md5" per line, both trimmed; other lines are skipped.</summary>
public static class FileRecordText
{
    /// <summary>Adds every valid line of <paramref name="text"/> to <paramref name="into"/>; a later line for a name wins. The count taken.</summary>
    public static int Parse(string text, IDictionary<string, string> into)
    {
        var taken = 0;
        foreach (var raw in text.Split('\n'))
        {
            if (TryParseLine(raw, out var name, out var md5))
            {
                into[name] = md5;
                taken++;
            }
        }
        return taken;
    }

    public static bool TryParseLine(string line, out string name, out string md5)
    {
        name = md5 = string.Empty;
        var parts = line.Trim().Split(',');
        if (parts.Length != 2)
        {
            return false;
        }
        name = parts[0].Trim();
        md5 = parts[1].Trim();
        return name.Length > 0;
    }

    public static string Format(IEnumerable<KeyValuePair<string, string>> records)
    {
        var text = new StringBuilder();
        foreach (var (name, md5) in records)
        {
            text.Append(name).Append(',').Append(md5).Append(Environment.NewLine);
        }
        return text.ToString();
    }
}
