/*
 * Keeps preset values and formula results in one case-sensitive table, so a later formula can use
 * an earlier result by name; an unknown name is logged and counts as 0.
 */
namespace Kelvarn;

/// <summary>Formula evaluator over its own table of named values.</summary>
public class DefalutParser : ArithParser
{
    protected readonly Dictionary<string, float> mProp = new();

    protected override float GetValue(string word)
    {
        if (mProp.TryGetValue(word, out var value))
        {
            return value;
        }
        LogHelper.Error("Can't find the keyword " + word);
        return 0f;
    }

    protected override void SetValue(string word, float value) => mProp[word] = value;

    public void SetProp(string word, float value) => SetValue(word, value);
}
