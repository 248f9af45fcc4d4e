/*
 * Registers scene listeners by event id and argument types, and raises events to them. Each
 * SendEvent overload first runs the scene's own listeners through mEvent, then asks Global whether
 * the event should also go to the application-wide dispatcher. The delegate type chosen in
 * AddEvent decides which raises reach a listener, so the overloads on both sides have to be kept
 * in step.
 */
namespace Kelvarn.Game;

/// <summary>The scene bus: every raise below <see cref="MgrEvent.OnNone"/> also goes to the global bus and the scripts.</summary>
public sealed partial class SceneManager
{
    /// <summary>
    /// The first purely local id: OnNone itself and anything above it stay on the scene bus.
    /// </summary>
    private const int LocalEventStart = (int)MgrEvent.OnNone;

    /// <summary>
    /// Raising an event directly on this object skips the forwarding to the global dispatcher,
    /// which is done in SendEvent.
    /// </summary>
    public KvEvent sceneEvent => mEvent;

    /// <summary>
    /// The listener's parameter types must match the raise: a TwoDelegate&lt;int, int&gt; belongs
    /// to SendEvent(id, int, int).
    /// </summary>
    public void AddEvent(MgrEvent id, OneDelegate<long> listener) => mEvent.Reg((int)id, listener);
    public void AddEvent(MgrEvent id, TwoDelegate<long, bool> listener) => mEvent.Reg((int)id, listener);
    public void AddEvent(MgrEvent id, TwoDelegate<long, int> listener) => mEvent.Reg((int)id, listener);
    public void AddEvent(MgrEvent id, TwoDelegate<int, int> listener) => mEvent.Reg((int)id, listener);
    public void AddEvent(MgrEvent id, ThreeDelegate<int, long, int> listener) => mEvent.Reg((int)id, listener);
    public void AddEvent(MgrEvent id, ThreeDelegate<float, float, float> listener) => mEvent.Reg((int)id, listener);
    public void AddEvent(MgrEvent id, FourDelegate<long, long, int, int> listener) => mEvent.Reg((int)id, listener);
    public void AddEvent(MgrEvent id, ParamsDelegate listener) => mEvent.Reg((int)id, listener);

    /// <summary>
    /// Pass the same delegate type used in AddEvent, since the overload selects what is
    /// unregistered.
    /// </summary>
    public void RemoveEvent(MgrEvent id, OneDelegate<long> listener) => mEvent.Unreg((int)id, listener);
    public void RemoveEvent(MgrEvent id, TwoDelegate<long, bool> listener) => mEvent.Unreg((int)id, listener);
    public void RemoveEvent(MgrEvent id, TwoDelegate<long, int> listener) => mEvent.Unreg((int)id, listener);
    public void RemoveEvent(MgrEvent id, TwoDelegate<int, int> listener) => mEvent.Unreg((int)id, listener);
    public void RemoveEvent(MgrEvent id, ThreeDelegate<int, long, int> listener) => mEvent.Unreg((int)id, listener);
    public void RemoveEvent(MgrEvent id, ThreeDelegate<float, float, float> listener) => mEvent.Unreg((int)id, listener);
    public void RemoveEvent(MgrEvent id, FourDelegate<long, long, int, int> listener) => mEvent.Unreg((int)id, listener);
    public void RemoveEvent(MgrEvent id, ParamsDelegate listener) => mEvent.Unreg((int)id, listener);

    /// <summary>
    /// Taken when no typed overload fits the arguments. A single int does not come here: it
    /// converts to long and picks the overload below.
    /// </summary>
    public void SendEvent(MgrEvent id, params object[] values)
    {
        mEvent.Exec((int)id, values);
        // Looked up after the scene listeners have run, so a dispatcher that went away during them
        // is not called.
        var global = Global(id);
        if (global != null)
        {
            // The id is cast by number, so MgrEvent values below OnNone must agree with
            // KvEventType.
            global.Execute((KvEventType)id, values);
        }
    }

    public void SendEvent(MgrEvent id, long value)
    {
        mEvent.Exec((int)id, value);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value);
        }
    }

    public void SendEvent(MgrEvent id, long value1, bool value2)
    {
        mEvent.Exec((int)id, value1, value2);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value1, value2);
        }
    }

    public void SendEvent(MgrEvent id, int value1, int value2)
    {
        mEvent.Exec((int)id, value1, value2);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value1, value2);
        }
    }

    /// <summary>
    /// Three plain ints also land here, not in the float overload, because int to long is the
    /// better conversion.
    /// </summary>
    public void SendEvent(MgrEvent id, int value1, long value2, int value3)
    {
        mEvent.Exec((int)id, value1, value2, value3);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value1, value2, value3);
        }
    }

    public void SendEvent(MgrEvent id, float value1, float value2, float value3)
    {
        mEvent.Exec((int)id, value1, value2, value3);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value1, value2, value3);
        }
    }

    // The bus has no two-float or two-long tables: those raises reach its three-float listeners.
    public void SendEvent(MgrEvent id, float value1, float value2)
    {
        // The third value is filled with 0 for the scene listeners only; global listeners get the
        // two values as given.
        mEvent.Exec((int)id, value1, value2, 0f);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value1, value2);
        }
    }

    public void SendEvent(MgrEvent id, long value1, long value2)
    {
        // Scene listeners receive the ids as floats, exact for whole numbers only up to 2^24:
        // 16777217 arrives as 16777216. The global dispatcher gets the full longs.
        mEvent.Exec((int)id, (float)value1, (float)value2, 0f);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value1, value2);
        }
    }

    public void SendEvent(MgrEvent id, long value1, long value2, int value3, int value4)
    {
        mEvent.Exec((int)id, value1, value2, value3, value4);
        var global = Global(id);
        if (global != null)
        {
            global.Execute((KvEventType)id, value1, value2, value3, value4);
        }
    }

    public void SendEvent(MgrEvent id, long value1, long value2, int value3, int value4, bool value5)
    {
        // AddEvent has no five-value delegate type, unlike the shorter raises.
        mEvent.Exec((int)id, value1, value2, value3, value4, value5);
        var global = Global(id);
        if (global != null)
        {
            // The five values travel as one array, in argument order.
            global.Execute((KvEventType)id, new object[] { value1, value2, value3, value4, value5 });
        }
    }

    /// <summary>
    /// Null tells the caller not to forward: the id is OnNone or higher, or the dispatcher is not
    /// alive. With OnNone at n, id n - 1 is forwarded and n is not.
    /// </summary>
    private static EventDispatcher? Global(MgrEvent id) =>
        (int)id < LocalEventStart ? Kelvarn.Engine.EngineObject.Alive(GlobalContext.eventDispatcher) : null;
}
