/*
 * Reads the C# sources as plain text, picks out the message codes and hint keys with regular
 * expressions, and looks each one up in the sample hint JSON files. Reflection turns a constant's
 * name into its value, so the sources and the compiled client must come from the same build. The
 * second test compares the hint files with one another instead. Both need the repository on disk
 * above the folder the tests run from.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>Every message code the client's code shows has a text in the sample hint tables.</summary>
public sealed partial class HintTextCoverageTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Kelvarn.slnx. Above the file
    /// system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvarn.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// MessageCode.cs is left out because it declares the codes and does not show them. The
    /// sequence is lazy, so each enumeration walks the folders again.
    /// </summary>
    private static IEnumerable<string> Sources(string root) =>
        new[] { "src/Kelvarn.Client", "src/Kelvarn.Desktop", "src/Kelvarn.Composition", "tools/Kelvarn.Checks" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(root, d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal)
                && Path.GetFileName(f) != "MessageCode.cs");

    /// <summary>
    /// A member counts only if it can give a text: a string that is not empty, or an object, the
    /// form HintMsg.json uses to hold one text per language. A member like "12": "" is therefore
    /// reported as missing.
    /// </summary>
    private static HashSet<string> Keys(string root, string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content/source/streaming", file)));
        return doc.RootElement.EnumerateObject()
            .Where(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()!.Length > 0 : p.Value.ValueKind == JsonValueKind.Object)
            .Select(p => p.Name).ToHashSet();
    }

    /// <summary>
    /// The name must be a public static field of MessageCode whose value unboxes to int; any other
    /// name the pattern picks up ends the test with an exception.
    /// </summary>
    private static int Code(string name) => (int)typeof(MessageCode).GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    [GeneratedRegex(@"MessageCode\.([A-Z0-9_]+)")]
    private static partial Regex MessageCodeUse();

    /// <summary>
    /// Knows two forms of call: GetHintMsg(MessageCode.X) fills group 1 and GetHintMsg("12") fills
    /// group 2. A key passed in a variable is not matched, and HintMsgTable keys have a pattern of
    /// their own.
    /// </summary>
    [GeneratedRegex(@"GetHintMsg\((?:MessageCode\.([A-Z0-9_]+)|""(\d+)"")")]
    private static partial Regex HintUse();

    [Fact]
    public void EveryCodeTheCodeRaisesHasAText()
    {
        var root = RepoRoot();
        var texts = Keys(root, "msgConfig/main.json");
        var hints = Keys(root, "Msg/HintMsg.json");
        // Gaps are collected and reported together, sorted and without repeats, so one run shows
        // the whole list.
        var missing = new SortedSet<string>();
        var seen = 0;
        foreach (var file in Sources(root))
        {
            var source = File.ReadAllText(file);
            foreach (Match m in MessageCodeUse().Matches(source))
            {
                // SUCCESS needs no text, and skipping it before the count keeps it out of the
                // minimum checked at the end.
                if (m.Groups[1].Value == nameof(MessageCode.SUCCESS))
                {
                    continue;
                }
                seen++;
                var code = Code(m.Groups[1].Value).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!texts.Contains(code))
                {
                    missing.Add("main.json " + code + " (" + m.Groups[1].Value + ", " + Path.GetFileName(file) + ")");
                }
            }
            // A GetHintMsg(MessageCode.X) call also matches the loop above, so its code needs a
            // text in both files.
            foreach (Match m in HintUse().Matches(source))
            {
                var code = m.Groups[1].Success ? Code(m.Groups[1].Value).ToString(System.Globalization.CultureInfo.InvariantCulture) : m.Groups[2].Value;
                if (!hints.Contains(code))
                {
                    missing.Add("HintMsg.json " + code + " (" + Path.GetFileName(file) + ")");
                }
            }
        }
        // The sources are searched as one text here, so the message can name the field but not the
        // file that uses it.
        foreach (Match m in HintKeyUse().Matches(string.Join("\n", Sources(root).Select(File.ReadAllText))))
        {
            var key = (string)typeof(HintMsgTable).GetField(m.Groups[1].Value)!.GetValue(null)!;
            if (!hints.Contains(key))
            {
                missing.Add("HintMsg.json " + key + " (HintMsgTable." + m.Groups[1].Value + ")");
            }
        }
        // Guards against an empty walk: with wrong folders or a broken pattern nothing would be
        // missing and the test would pass.
        Assert.True(seen > 20, "the walk found only " + seen + " uses");
        Assert.True(missing.Count == 0, "no text for: " + string.Join("; ", missing));
    }

    /// <summary>
    /// The lookahead skips method calls, and \b stops the match from shrinking to a shorter name to
    /// get round it: HintMsgTable.Retry matches, HintMsgTable.Find( does not.
    /// </summary>
    [GeneratedRegex(@"HintMsgTable\.([A-Z][A-Za-z]+)\b(?!\()")]
    private static partial Regex HintKeyUse();

    [Fact]
    public void TheDefaultAndTheCnHintsHaveTheSameCodesAndEveryPlatformHintBothLanguages()
    {
        var root = RepoRoot();
        // Keys drops empty texts, so a code left blank in just one of the two languages fails here
        // too.
        Assert.Equal(Keys(root, "msgConfig/main.json").Order(), Keys(root, "msgConfig/main_CN.json").Order());
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content/source/streaming/Msg/HintMsg.json")));
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var languages = entry.Value.EnumerateObject().Select(p => p.Name).Order().ToArray();
            Assert.True(languages.SequenceEqual(["CN", "EN"]), entry.Name + " has " + string.Join(",", languages));
        }
        // The default texts are the English ones: Latin letters only.
        var latin = new Regex(@"^[\x20-\x7E]*$");
        // The range runs from space to tilde and covers whole lines, keys included, so a tab used
        // for indentation would fail as well.
        Assert.All(File.ReadAllLines(Path.Combine(root, "content/source/streaming/msgConfig/main.json")), l => Assert.Matches(latin, l));
    }
}
