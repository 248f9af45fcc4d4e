/*
 * Pins down how formula text of the form "key = expression" is tokenised, evaluated, stored and
 * logged. A formula goes through RecordingParser.Parse, and the tests compare the returned value,
 * the recorded stores and the captured error texts. Tokenize and the shared ArithCache are also
 * checked directly. The texts and odd results in the table are exact expectations, so a change in
 * the evaluator's handling of malformed input shows up here.
 */
namespace Kelvarn.Client.Tests.Core;

public class ArithParserTests
{
    /// <summary>Records what the evaluator stores, and lets a test preset named values.</summary>
    private sealed class RecordingParser : DefalutParser
    {
        public List<(string Key, float Value)> Stored { get; } = new();

        /// <summary>
        /// Records the store and then passes it on, so that later formulas and Read still find the
        /// value.
        /// </summary>
        protected override void SetValue(string word, float value)
        {
            Stored.Add((word, value));
            base.SetValue(word, value);
        }

        /// <summary>
        /// Reads the inherited table directly and throws if the word was never stored, assuming
        /// mProp is a dictionary.
        /// </summary>
        public float Read(string word) => mProp[word];
    }

    /// <summary>
    /// Error texts are compared character for character, including the "Lexical:" prefix that sets
    /// the second apart from the first.
    /// </summary>
    private const string Format = "表达式格式错误";
    private const string Lexical = "Lexical:表达式格式错误";

    // formula, named values "k=v;k=v", result, key stored under (null: nothing stored), error texts in order
    public static TheoryData<string, string, float, string?, string[]> Cases => new()
    {
        { "x = 2 + 3 * 4", "", 14f, "x", [] },
        { "x = (2 + 3) * 4", "", 20f, "x", [] },
        { "x = 10 - 4 - 3", "", 3f, "x", [] },
        { "x = 2 ^ 3 ^ 2", "", 64f, "x", [] },
        { "x = 7 % 3", "", 1f, "x", [] },
        { "x = -7 % 3", "", -1f, "x", [] },
        { "x = 7 % -3", "", 1f, "x", [] },
        { "x = -2 * 3", "", -6f, "x", [] },
        { "x = 4 * -2", "", -8f, "x", [] },
        { "x = 4 - 2", "", 2f, "x", [] },
        { "x = 4 -2", "", 2f, "x", [] },
        { "x = (a) -1", "a=3", -1f, "x", [Format] },
        { "a + 1", "a=3", 4f, "a", [] },
        { "x = a * 2", "", 0f, "x", ["Can't find the keyword a"] },
        { "x = 3 +", "", 0f, "x", [Lexical] },
        { "x = atk2", "atk=5", 2f, "x", [Format] },
        { "x = 0.25 * 12.", "", 3f, "x", [] },
        { "x = 1 / 0", "", float.PositiveInfinity, "x", [] },
        { "x = 0 / 0", "", float.NaN, "x", [] },
        { "x = 16777216 + 1 + 1", "", 16777216f, "x", [] },
        { "hp = base_hp * (1 + rate) - 3 = 9", "base_hp=100;rate=0.5", -6f, "hp", [Format] },
        { "x = (2 + 3", "", 0f, "x", [Lexical] },
        { "x = 2 3 (", "", 0f, "x", ["未知操作符 ("] },
        { "x = 2 )", "", 0f, "x", [Format] },
        { "x =", "", 0f, "x", [Format] },
        { "x = .5", "", 0f, null, [Format] },
        { "x = 2 # 3", "", 0f, null, [Format] },
        { "   ", "", 0f, null, [Format] },
        { "", "", 0f, null, [] },
    };

    /// <summary>
    /// The table fixes some rules that are easy to break. Powers group from the left, so 2 ^ 3 ^ 2
    /// is 8 ^ 2 = 64, and a remainder takes the sign of its left operand. Sums are kept in single
    /// precision: 16777216 + 1 rounds back to 16777216 at each addition.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FormulaGivesItsValueStoresItAndLogsExactTexts(string formula, string props, float expected, string? storedKey, string[] errors)
    {
        var parser = new RecordingParser();
        foreach (var pair in props.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            // Invariant culture keeps "0.5" readable on machines whose decimal separator is a
            // comma.
            parser.SetProp(kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        // Presets must not count as results, so the record is emptied before the formula runs.
        parser.Stored.Clear();

        float result;
        using (var log = new ThreadLogCapture())
        {
            result = parser.Parse(formula);
            Assert.Equal(errors, log.Errors);
        }

        // A NaN result passes here because Assert.Equal uses Equals, under which NaN equals NaN.
        // The == operator would say otherwise.
        Assert.Equal(expected, result);
        if (storedKey == null)
        {
            Assert.Empty(parser.Stored);
        }
        else
        {
            // The formula must store exactly once, under its key. A failed formula may still store
            // its 0, and only the cases with a null key store nothing.
            Assert.Equal([(storedKey, result)], parser.Stored);
            Assert.Equal(result, parser.Read(storedKey));
        }
    }

    [Fact]
    public void MinusIsASignOnlyWhereANumberMayStart()
    {
        Assert.True(ArithParser.Tokenize("x = 4 -2", out var t1, out _));
        Assert.Equal(["x", "=", "4", "-", "2"], t1);
        Assert.True(ArithParser.Tokenize("-1*(-2)-a-3", out var t2, out var k2));
        // The minus at the start and the one after "(" join their numbers. Those after ")" and
        // after a word are operators.
        Assert.Equal(["-1", "*", "(", "-2", ")", "-", "a", "-", "3"], t2);
        Assert.Equal(ArithPartType.Number, k2[0]);
        // Kinds run parallel to the tokens, so index 6 is "a" and index 7 is the minus behind it.
        Assert.Equal(ArithPartType.Word, k2[6]);
        Assert.Equal(ArithPartType.Operation, k2[7]);
    }

    [Fact]
    public void EachDistinctTextIsTokenisedOnceAndCachedUnderItsExactText()
    {
        var parser = new RecordingParser();
        // The cache is shared between parsers, so these texts must not be parsed by another test.
        // Otherwise the null check on the spaced form would fail.
        const string tight = "cache_probe=1+2";
        const string spaced = "cache_probe = 1 + 2";
        Assert.Equal(3f, parser.Parse(tight));
        var first = ArithCache.GetContexts(tight);
        Assert.NotNull(first);
        Assert.Equal(3f, parser.Parse(tight));
        Assert.Same(first, ArithCache.GetContexts(tight));
        Assert.Null(ArithCache.GetContexts(spaced));
        Assert.Equal(3f, new RecordingParser().Parse(spaced));
        Assert.NotSame(first, ArithCache.GetContexts(spaced));
        // The spacing differs but the tokens do not: the two entries are separate objects with
        // equal contents.
        Assert.Equal(first, ArithCache.GetContexts(spaced));
    }

    [Fact]
    public void NamedValuesAreReadWhenEvaluatedAndResultsChainBetweenFormulas()
    {
        var parser = new RecordingParser();
        parser.SetProp("atk", 10);
        Assert.Equal(15f, parser.Parse("dmg = atk * 1.5"));
        // The second parse has the same text and so reuses its tokens. A result of 30 instead of
        // 15 shows that the value of atk is not cached with them.
        parser.SetProp("atk", 20);
        Assert.Equal(30f, parser.Parse("dmg = atk * 1.5"));
        Assert.Equal(31f, parser.Parse("total = dmg + 1"));
    }

    [Theory]
    [InlineData("x = 0 - 1.5", -2)]
    [InlineData("x = 2.9", 2)]
    [InlineData("x = 0 / 0", 0)]
    [InlineData("x = 1 / 0", int.MaxValue)]
    [InlineData("x = 0 - 1 / 0", int.MinValue)]
    public void ParseToIntRoundsTowardsMinusInfinity(string formula, int expected)
    {
        // Rounding down takes -1.5 to -2, where a plain cast would give -1. NaN becomes 0, and the
        // infinities stop at the ends of the int range.
        Assert.Equal(expected, new RecordingParser().ParseToInt(formula));
    }
}
