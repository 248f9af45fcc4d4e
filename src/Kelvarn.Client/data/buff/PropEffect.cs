using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>A formula that adds its result to a property's variation; a reverting one takes it back at the end.</summary>
public class PropEffect : BuffEffect
{
    protected BuffArithParser mParser;
    protected int mDelayExcuteCount;

    public PropEffect(FightData data, FlxMap config) : base(data, config)
    {
        mParser = new BuffArithParser(data.propertyData, effectType == BuffEffectType.PropChangeRevert);
    }

    public float lastValue => mParser.value;

    /// <summary>While the table waits for fresh fighting properties the execution is counted and done later.</summary>
    public override void Excute()
    {
        var table = mSelfData.propertyData;
        if (table.IsNeedReq())
        {
            mDelayExcuteCount++;
            table.AddBuffCalc();
        }
        else
        {
            Compute();
        }
        base.Excute();
    }

    public override void DelayExcute()
    {
        for (; mDelayExcuteCount > 0; mDelayExcuteCount--)
        {
            Compute();
        }
    }

    public override void Destroy()
    {
        if (effectType == BuffEffectType.PropChangeRevert)
        {
            mParser.Restore();
        }
    }

    private void Compute()
    {
        mParser.Parse(effectValue);
        if (mConfig["needClientCount"].AsBool && !string.IsNullOrEmpty(mParser.key))
        {
            mSelfData.propertyData.AddVar(mParser.key, mParser.value);
        }
    }
}
