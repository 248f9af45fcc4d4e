namespace Kelvarn.Data;

/// <summary>Evaluates a buff formula over a property table; the result, rounded up, is kept to be undone.</summary>
public class BuffArithParser : ArithParser
{
    protected PropData mPropData;
    protected float mPerValue;
    public bool isRevert;

    public BuffArithParser(PropData propData, bool revert)
    {
        mPropData = propData;
        isRevert = revert;
    }

    public float value => mPerValue;

    public string key => resultKey;

    protected override float GetValue(string word) => mPropData.GetFloatProp(word, false);

    protected override void SetValue(string word, float result)
    {
        if (string.IsNullOrEmpty(word))
        {
            LogHelper.Error("expression can't find the keyword!!");
            return;
        }
        mPerValue = MathF.Ceiling(result);
    }

    /// <summary>Takes the last result back out of the property.</summary>
    public void Restore()
    {
        if (isRevert && !string.IsNullOrEmpty(resultKey))
        {
            mPropData.AddVar(resultKey, -mPerValue);
        }
        mPerValue = 0;
    }
}
