/*
 * Keeps callbacks by event id and calls them when that id is raised, with overload resolution
 * choosing the table from the static types at the call site. Registration goes through Add and
 * removal through Remove, which build replacement arrays with CallbackHelper and store them back
 * in the table. A raise fetches the array of its own table and calls the entries one after another
 * on the caller's stack, in registration order. No exception is caught here, so one thrown by a
 * listener reaches the raiser and the listeners after it are not called.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kelvarn;

/// <summary>
/// Named table of listeners keyed by event id, one table per call signature. A listener hears an id only
/// when it is registered under the signature the id is raised with. Lists are never changed in place:
/// registration and removal store a new array, so a running dispatch keeps the snapshot it fetched.
/// Main thread only.
/// </summary>
public class KvEvent
{
    /// <summary>
    /// The tables share no entries: the same id can hold a separate list in several of them, and a
    /// raise reads just one. A new signature needs its own field, Reg, Unreg and Exec, and a line
    /// in Clear.
    /// </summary>
    private readonly KvEventTable<OneBoolDelegate<string>> mOneBoolDelegates = new();
    private readonly KvEventTable<OneDelegate<long>> mLongDelegates = new();
    private readonly KvEventTable<TwoDelegate<long, bool>> mLongBoolDelegates = new();
    private readonly KvEventTable<TwoDelegate<long, int>> mLongIntDelegates = new();
    private readonly KvEventTable<TwoDelegate<long, string>> mLongStringDelegates = new();
    private readonly KvEventTable<TwoDelegate<int, int>> mIntIntDelegates = new();
    private readonly KvEventTable<ThreeDelegate<int, long, int>> mIntLongIntDelegates = new();
    private readonly KvEventTable<ThreeDelegate<float, float, float>> mFloatFloatFloatDelegates = new();
    private readonly KvEventTable<FourDelegate<long, long, int, int>> mLongLongIntIntDelegates = new();
    private readonly KvEventTable<FiveDelegate<long, long, int, int, bool>> mLongLongIntIntBoolDelegates = new();
    private readonly KvEventTable<ParamsDelegate> mParamsDeletages = new();

    /// <summary>
    /// Only a label: no lookup uses it, and the log messages below give the event id without it.
    /// </summary>
    private readonly string mName = string.Empty;

    public KvEvent(string name)
    {
        mName = name;
    }

    public string name => mName;

    // A method group taking (long, int) also converts to the (int, int) signature, and one taking three floats
    // to (int, long, int); the priority sends such a method to the table its own parameters name.
    public void Reg(int id, OneBoolDelegate<string> callback) => Add(mOneBoolDelegates, id, callback);
    public void Reg(int id, OneDelegate<long> callback) => Add(mLongDelegates, id, callback);
    public void Reg(int id, TwoDelegate<long, bool> callback) => Add(mLongBoolDelegates, id, callback);
    [OverloadResolutionPriority(1)]
    public void Reg(int id, TwoDelegate<long, int> callback) => Add(mLongIntDelegates, id, callback);
    public void Reg(int id, TwoDelegate<long, string> callback) => Add(mLongStringDelegates, id, callback);
    public void Reg(int id, TwoDelegate<int, int> callback) => Add(mIntIntDelegates, id, callback);
    public void Reg(int id, ThreeDelegate<int, long, int> callback) => Add(mIntLongIntDelegates, id, callback);
    [OverloadResolutionPriority(1)]
    public void Reg(int id, ThreeDelegate<float, float, float> callback) => Add(mFloatFloatFloatDelegates, id, callback);
    public void Reg(int id, FourDelegate<long, long, int, int> callback) => Add(mLongLongIntIntDelegates, id, callback);
    public void Reg(int id, FiveDelegate<long, long, int, int, bool> callback) => Add(mLongLongIntIntBoolDelegates, id, callback);
    public void Reg(int id, ParamsDelegate callback) => Add(mParamsDeletages, id, callback);

    public void Unreg(int id, OneBoolDelegate<string> callback) => Remove(mOneBoolDelegates, id, callback);
    public void Unreg(int id, OneDelegate<long> callback) => Remove(mLongDelegates, id, callback);
    public void Unreg(int id, TwoDelegate<long, bool> callback) => Remove(mLongBoolDelegates, id, callback);
    /// <summary>
    /// The priorities mirror those on Reg, so a method group resolves to the same table for both
    /// calls. If they differed, removal would search another table, find nothing and leave the
    /// listener registered without any message.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void Unreg(int id, TwoDelegate<long, int> callback) => Remove(mLongIntDelegates, id, callback);
    public void Unreg(int id, TwoDelegate<long, string> callback) => Remove(mLongStringDelegates, id, callback);
    public void Unreg(int id, TwoDelegate<int, int> callback) => Remove(mIntIntDelegates, id, callback);
    public void Unreg(int id, ThreeDelegate<int, long, int> callback) => Remove(mIntLongIntDelegates, id, callback);
    [OverloadResolutionPriority(1)]
    public void Unreg(int id, ThreeDelegate<float, float, float> callback) => Remove(mFloatFloatFloatDelegates, id, callback);
    public void Unreg(int id, FourDelegate<long, long, int, int> callback) => Remove(mLongLongIntIntDelegates, id, callback);
    public void Unreg(int id, FiveDelegate<long, long, int, int, bool> callback) => Remove(mLongLongIntIntBoolDelegates, id, callback);
    public void Unreg(int id, ParamsDelegate callback) => Remove(mParamsDeletages, id, callback);

    public void Exec(int id, string value)
    {
        if (mOneBoolDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                // The bool answer is dropped, so a listener cannot stop the ones after it by
                // returning false.
                callback(value);
            }
        }
    }

    /// <summary>
    /// An int argument also lands here, since widening to long is preferred to boxing for the array
    /// overload. A single float does not convert to long and goes to the array listeners.
    /// </summary>
    public void Exec(int id, long value)
    {
        if (mLongDelegates.TryGetValue(id, out var list))
        {
            // The loop holds the array fetched above. A listener removed by an earlier callback is
            // still called in this pass, and one added during it is first called on the next
            // raise.
            foreach (var callback in list)
            {
                callback(value);
            }
        }
    }

    public void Exec(int id, long value1, bool value2)
    {
        if (mLongBoolDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2);
            }
        }
    }

    /// <summary>
    /// The first argument must be typed long to get here: Exec(id, 5L, 2) reaches these listeners,
    /// while Exec(id, 5, 2) matches the two-int overload exactly and reaches only that table.
    /// </summary>
    public void Exec(int id, long value1, int value2)
    {
        if (mLongIntDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2);
            }
        }
    }

    public void Exec(int id, long value1, string value2)
    {
        if (mLongStringDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2);
            }
        }
    }

    public void Exec(int id, int value1, int value2)
    {
        if (mIntIntDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2);
            }
        }
    }

    public void Exec(int id, int value1, long value2, int value3)
    {
        if (mIntLongIntDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2, value3);
            }
        }
    }

    /// <summary>
    /// Also takes longs that fit no closer overload, such as (long, long, float). A float holds
    /// whole numbers exactly only up to 16777216, so 16777217 arrives as 16777216; large ids do not
    /// survive this path.
    /// </summary>
    public void Exec(int id, float value1, float value2, float value3)
    {
        if (mFloatFloatFloatDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2, value3);
            }
        }
    }

    public void Exec(int id, long value1, long value2, int value3, int value4)
    {
        if (mLongLongIntIntDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2, value3, value4);
            }
        }
    }

    public void Exec(int id, long value1, long value2, int value3, int value4, bool value5)
    {
        if (mLongLongIntIntBoolDelegates.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                callback(value1, value2, value3, value4, value5);
            }
        }
    }

    /// <summary>
    /// Catches the shapes no fixed overload accepts, for example two longs or two floats, boxing
    /// each value. With no values the listeners get an empty array.
    /// </summary>
    public void Exec(int id, params object[] values)
    {
        if (mParamsDeletages.TryGetValue(id, out var list))
        {
            foreach (var callback in list)
            {
                // Every listener receives the same array instance, so an element overwritten by
                // one is seen by the next.
                callback(values);
            }
        }
    }

    /// <summary>Whether a raise of <paramref name="id"/> with an object array would reach anyone.</summary>
    internal bool HasArrayListeners(int id) => mParamsDeletages.TryGetValue(id, out var list) && list.Length > 0;

    /// <summary>Empties every table; the name stays.</summary>
    public void Clear()
    {
        // Each table must be cleared here, or its listeners would outlive the call. A raise in
        // progress still finishes the array it already holds.
        mOneBoolDelegates.Clear();
        mLongDelegates.Clear();
        mLongBoolDelegates.Clear();
        mLongIntDelegates.Clear();
        mLongStringDelegates.Clear();
        mIntIntDelegates.Clear();
        mIntLongIntDelegates.Clear();
        mFloatFloatFloatDelegates.Clear();
        mLongLongIntIntDelegates.Clear();
        mLongLongIntIntBoolDelegates.Clear();
        mParamsDeletages.Clear();
    }

    private static void Add<TDelegate>(KvEventTable<TDelegate> table, int id, TDelegate callback) where TDelegate : Delegate
    {
        if (callback is null)
        {
            // Script-side callers can hand in nil; a null entry would break every later raise of the id.
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "null listener for event:{0}", id));
            return;
        }

        if (table.TryGetValue(id, out var list))
        {
            // Duplicates are judged within this table and id only, by target and method. The
            // length test merely skips the search when removals have left an empty list.
            if (list.Length > 0 && CallbackHelper.IndexOf(list, callback) >= 0)
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "reapeat reg event:{0}", id));
                return;
            }

            // Appending keeps registration order, which is also call order; a listener removed and
            // registered again moves to the end.
            table.Set(id, CallbackHelper.Append(list, callback));
        }
        else
        {
            table.Set(id, [callback]);
        }
    }

    private static void Remove<TDelegate>(KvEventTable<TDelegate> table, int id, TDelegate callback) where TDelegate : Delegate
    {
        if (table.TryGetValue(id, out var list))
        {
            // With no match, null included, Without returns the same array and storing it changes
            // nothing. Removing the last listener stores an empty array, so the id stays present
            // and a raise loops zero times; finding an id therefore does not prove that anyone
            // listens.
            table.Set(id, CallbackHelper.Without(list, callback));
        }
    }
}
