/*
 * Stores one property value in the form its prop_type row asks for. Init reads that type, Store
 * converts each written value into the cached typed fields, and the getters return those caches
 * without converting again. Buff changes stay apart in the variation and are joined to the base
 * only in the totals. A change sets isNeedAysn and calls DirtyData; RefreshAysnData clears the
 * flag when PropData collects the change list. Nodes are pooled, so Init and Recycle both reset
 * them through Clear.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>
/// One typed property: a base value with its typed forms cached, plus the variation buffs add. A change
/// notifies at once and passes to the owning table.
/// </summary>
public class PropBaseData : KvData
{
    public PropValueType valueType = PropValueType.FLOAT;
    /// <summary>
    /// True from a change until RefreshAysnData reports it; PropData lists only nodes with this
    /// flag.
    /// </summary>
    public bool isNeedAysn;
    public KvKeyValue? aysnData;
    /// <summary>
    /// Set on a current value, naming the property that caps it: base_hp names base_hpMax. PropData
    /// reads it when it sets or varies the value.
    /// </summary>
    public string? maxRelativeKey;
    /// <summary>
    /// The reverse link, set on a maximum and naming its current value. It also makes DoubleTotal
    /// include the variation.
    /// </summary>
    public string? minRelativeKey;
    protected float mVar;
    protected object? mValue;
    protected string mStringValue = "";
    protected float mFloatValue;
    protected int mIntValue;
    protected long mLongValue;
    protected bool mBoolValue;
    /// <summary>
    /// Marks a FLOAT stored in ten-thousandths, which FloatTotal scales down.
    /// </summary>
    public bool isNeedFix;
    /// <summary>
    /// Makes writes of an equal value or variation count as changes.
    /// </summary>
    public bool alwaysUpdate;
    protected double mDoubleValue;

    public PropBaseData(string name) : base(name, true, true)
    {
        Init(name);
    }

    /// <summary>
    /// Serves new nodes and those popped from the pool. Clear must come first, because it resets
    /// the type and the fix flag that the row then sets. A name without a row is logged and stays a
    /// FLOAT.
    /// </summary>
    public void Init(string name)
    {
        Clear();
        mName = name ?? "";
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.PropsType, mName);
        if (row.Length <= 0)
        {
            LogHelper.Error("prop must define in  prop_type.txt !!  prop = " + mName);
            return;
        }
        // The first nonzero column wins, in the order secType, secTypeTwo, secTypeThree, type: 0,
        // 0, 4, 1 gives 4.
        int type = row["secType"].AsInt;
        if (type == 0)
        {
            type = row["secTypeTwo"].AsInt;
        }
        if (type == 0)
        {
            type = row["secTypeThree"].AsInt;
        }
        if (type == 0)
        {
            type = row["type"].AsInt;
        }
        valueType = (PropValueType)type;
        isNeedFix = row["isFix"].AsBool;
    }

    public object? value
    {
        set => Store(value);
    }

    /// <summary>
    /// Replaces the whole buff sum and does not add to it; PropData.AddVar passes the old variation
    /// plus the change.
    /// </summary>
    public float variation
    {
        get => mVar;
        set
        {
            if (value == mVar && !alwaysUpdate)
            {
                return;
            }
            mVar = value;
            isNeedAysn = true;
            DirtyData();
        }
    }

    /// <summary>The value with the variation, as change lists report it.</summary>
    public object totalValue => valueType switch
    {
        PropValueType.FLOAT => FloatTotal(),
        PropValueType.INT => IntTotal(),
        PropValueType.LONG => mLongValue,
        PropValueType.BOOL => mBoolValue,
        PropValueType.Double => DoubleTotal(),
        _ => mStringValue,
    };

    /// <summary>
    /// The value as last written, in the writer's own type: an INT property fed a long holds a
    /// boxed long here. PropData compares against it to skip repeated writes.
    /// </summary>
    public object? rawValue => mValue;

    /// <summary>
    /// Reads the cache without the variation. The typed getters do not convert, so a form that
    /// Store does not fill for this type keeps its default: a LONG property reads 0 here.
    /// </summary>
    public int GetIntValue() => mIntValue;

    public float GetFloatValue() => mFloatValue;

    public long GetLongValue() => mLongValue;

    public string GetStringValue() => mStringValue;

    public bool GetBoolValue() => mBoolValue;

    public double GetDoubleValue() => mDoubleValue;

    /// <summary>The number in the form this property's type stores.</summary>
    public double GetNumber() => valueType switch
    {
        PropValueType.INT => mIntValue,
        PropValueType.FLOAT => mFloatValue,
        PropValueType.LONG => mLongValue,
        _ => mDoubleValue,
    };

    /// <summary>Stores a whole number in the form this property's type reads back.</summary>
    internal void StoreNumber(long number)
    {
        // The boxed type matters, since StoreNumeric branches on it and mValue keeps it for the
        // next comparison. Other types receive the long, which Store converts.
        switch (valueType)
        {
            case PropValueType.INT:
                Store((int)number);
                break;
            case PropValueType.FLOAT:
                Store((float)number);
                break;
            default:
                Store(number);
                break;
        }
    }

    public void Recycle() => Clear();

    protected override void Clear()
    {
        base.Clear();
        isNeedAysn = false;
        // The entry is dropped, not reused, so one already handed out in a change list is not
        // renamed when this node returns from the pool under another name.
        aysnData = null;
        maxRelativeKey = null;
        minRelativeKey = null;
        mValue = null;
        mVar = 0f;
        mFloatValue = 0f;
        mIntValue = 0;
        mLongValue = 0;
        mDoubleValue = 0;
        mBoolValue = false;
        isNeedFix = false;
        alwaysUpdate = false;
        mStringValue = "";
        valueType = PropValueType.FLOAT;
    }

    /// <summary>The change-list entry with the current total; clears the pending flag.</summary>
    internal KvKeyValue RefreshAysnData()
    {
        aysnData ??= new KvKeyValue(mName, null);
        aysnData.key = mName;
        aysnData.value = ReuseBox(aysnData.value);
        isNeedAysn = false;
        return aysnData;
    }

    protected override string ToStr() =>
        "\t\t" + mID.ToString(CultureInfo.InvariantCulture) + " : " + mName + " = " + (mValue == null ? "null" : Text(mValue));

    // A box already handed out keeps its value: it is reused only while the total is unchanged, so an
    // unchanged property reports without allocating and a reader holding an old list sees no rewrite.
    private object ReuseBox(object? box)
    {
        // Equals is used for float and double because it treats NaN as equal to itself, which the
        // == operator does not. Booleans and strings take the default branch.
        switch (valueType)
        {
            case PropValueType.FLOAT when box is float f && f.Equals(FloatTotal()):
            case PropValueType.INT when box is int i && i == IntTotal():
            case PropValueType.LONG when box is long l && l == mLongValue:
            case PropValueType.Double when box is double d && d.Equals(DoubleTotal()):
                return box;
            default:
                return totalValue;
        }
    }

    /// <summary>
    /// Adds the variation before the floor and the scaling: a base of 3000 with -500 gives 2500,
    /// reported as 0.25 when isNeedFix is set. A sum of 0 or less reports 0.
    /// </summary>
    private float FloatTotal()
    {
        float total = mFloatValue + mVar;
        if (total <= 0f)
        {
            return 0f;
        }
        return isNeedFix ? total * 0.0001f : total;
    }

    // A maximum reports what caps its current value, its buffs' raise included.
    private double DoubleTotal() => minRelativeKey != null ? mDoubleValue + mVar : mDoubleValue;

    private int IntTotal()
    {
        // The variation loses its fraction before the addition: 10 with -2.7 gives 8. Sums below 0
        // report 0.
        int total = mIntValue + (int)mVar;
        return total < 0 ? 0 : total;
    }

    private void Store(object? newValue)
    {
        // Boxed values are equal only if their types match too, so a long 5 after an int 5 counts
        // as a change. While mValue is null the first write always passes, even a 0, and so gets
        // reported.
        if (mValue != null && mValue.Equals(newValue) && !alwaysUpdate)
        {
            return;
        }
        mValue = newValue;
        try
        {
            switch (valueType)
            {
                case PropValueType.STRING:
                    mStringValue = newValue == null ? "" : Text(newValue);
                    break;
                case PropValueType.LONG:
                    // Convert turns null into 0, rounds a fraction to the nearest whole number
                    // with halves going to the even one (2.5 gives 2), and throws on text that is
                    // not a whole number.
                    mLongValue = Convert.ToInt64(newValue, CultureInfo.InvariantCulture);
                    break;
                case PropValueType.BOOL:
                    // This unboxes and does not convert: a number throws InvalidCastException and
                    // null throws NullReferenceException, both caught below.
                    mBoolValue = (bool)newValue!;
                    break;
                case PropValueType.Double:
                    mDoubleValue = Convert.ToDouble(newValue, CultureInfo.InvariantCulture);
                    break;
                case PropValueType.FLOAT:
                case PropValueType.INT:
                    StoreNumeric(newValue);
                    break;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or NullReferenceException)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "PropData:{0} 's valueType is error,valueType = {1},mValue = {2} error = {3}",
                mName, valueType, newValue, e.Message));
        }
        // Set before DirtyData, so code reacting to the notification already finds the property
        // pending.
        isNeedAysn = true;
        DirtyData();
    }

    /// <summary>
    /// Fills both the int and the float form, so either getter works for both types. The int form
    /// drops the fraction: 2.9f gives 2.
    /// </summary>
    private void StoreNumeric(object? newValue)
    {
        switch (newValue)
        {
            case float f:
                mFloatValue = f;
                mIntValue = (int)f;
                break;
            case int i:
                mIntValue = i;
                mFloatValue = i;
                break;
            // The server sends whole numbers as 64-bit values and some as doubles: the number forms read them too,
            // an integer beyond 32 bits held at the nearest end.
            case long l:
                mLongValue = l;
                // 5,000,000,000 is held as 2147483647 here, while mLongValue keeps the full
                // number.
                mIntValue = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                mFloatValue = l;
                break;
            case double d:
                mDoubleValue = d;
                mFloatValue = (float)d;
                // NaN needs its own case because Clamp passes it through and its cast to int has
                // no dependable result. Otherwise the fraction is cut first: -3.7 gives -3.
                mIntValue = double.IsNaN(d) ? 0 : (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
                break;
            case string s:
                mStringValue = s;
                // Whole numbers are tried first because going through float would lose digits:
                // 16777217 would become 16777216. "2.5" falls to the float branch and gives 2.5
                // and 2; text that is no number sets both to 0 and is logged.
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsedInt))
                {
                    mIntValue = parsedInt;
                    mFloatValue = parsedInt;
                }
                else if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsedFloat))
                {
                    mFloatValue = parsedFloat;
                    mIntValue = (int)parsedFloat;
                }
                else
                {
                    mIntValue = 0;
                    mFloatValue = 0f;
                    LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "PropData:{0} 's valueType is error,valueType = {1},mValue = {2}", mName, valueType, s));
                }
                break;
        }
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on systems that write a decimal comma, matching the
    /// parsing above.
    /// </summary>
    private static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
