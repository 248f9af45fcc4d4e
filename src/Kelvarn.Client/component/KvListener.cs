/*
 * Relays entity events between components through one KvEvent table, keyed by the integer value of
 * ComEvent. AddEvent and RemoveEvent put a typed callback into that table or take it out, and a
 * Post overload executes the entry of its id with the given arguments. There is an overload per
 * delegate shape, so subscriber and poster have to agree on the argument types as well as on the
 * id. The table is created with the object and emptied by UnInit.
 */
namespace Kelvarn.Com;

/// <summary>The entity's bus, itself one of the entity's components; its event operations register on its own table.</summary>
public class KvListener : KvComponent, IListener
{
    protected KvEvent mEvent;

    public KvListener() : base(COM_LISTENER)
    {
        // Built in the constructor rather than in Init, so other components can register before
        // this one is initialised.
        mEvent = new KvEvent("entity");
    }

    /// <summary>
    /// The number behind the enum member is the key, so two members with the same number would
    /// share their callbacks.
    /// </summary>
    public override void AddEvent(ComEvent id, OneDelegate<long> callback) => mEvent.Reg((int)id, callback);
    public override void AddEvent(ComEvent id, OneBoolDelegate<string> callback) => mEvent.Reg((int)id, callback);
    public override void AddEvent(ComEvent id, TwoDelegate<long, bool> callback) => mEvent.Reg((int)id, callback);
    public override void AddEvent(ComEvent id, TwoDelegate<long, int> callback) => mEvent.Reg((int)id, callback);
    public override void AddEvent(ComEvent id, ThreeDelegate<int, long, int> callback) => mEvent.Reg((int)id, callback);
    public override void AddEvent(ComEvent id, FourDelegate<long, long, int, int> callback) => mEvent.Reg((int)id, callback);
    public override void AddEvent(ComEvent id, ParamsDelegate callback) => mEvent.Reg((int)id, callback);
    public override void AddEvent(ComEvent id, TwoDelegate<long, string> callback) => mEvent.Reg((int)id, callback);

    public override void RemoveEvent(ComEvent id, OneBoolDelegate<string> callback) => mEvent.Unreg((int)id, callback);
    public override void RemoveEvent(ComEvent id, OneDelegate<long> callback) => mEvent.Unreg((int)id, callback);
    public override void RemoveEvent(ComEvent id, TwoDelegate<long, bool> callback) => mEvent.Unreg((int)id, callback);
    public override void RemoveEvent(ComEvent id, TwoDelegate<long, int> callback) => mEvent.Unreg((int)id, callback);
    public override void RemoveEvent(ComEvent id, ThreeDelegate<int, long, int> callback) => mEvent.Unreg((int)id, callback);
    public override void RemoveEvent(ComEvent id, FourDelegate<long, long, int, int> callback) => mEvent.Unreg((int)id, callback);
    public override void RemoveEvent(ComEvent id, ParamsDelegate callback) => mEvent.Unreg((int)id, callback);
    public override void RemoveEvent(ComEvent id, TwoDelegate<long, string> callback) => mEvent.Unreg((int)id, callback);

    protected override void Init()
    {
    }

    /// <summary>
    /// Drops the callbacks that subscribers left behind. The table object itself stays, so whoever
    /// wants events afterwards has to register again.
    /// </summary>
    protected override void UnInit() => mEvent.Clear();

    /// <summary>
    /// The argument types choose the overload: Post(id, 5L, 2) goes with a TwoDelegate&lt;long,
    /// int&gt;, Post(id, 5L, true) with a TwoDelegate&lt;long, bool&gt;.
    /// </summary>
    public virtual void Post(ComEvent id, long value) => mEvent.Exec((int)id, value);
    public virtual void Post(ComEvent id, long value1, int value2) => mEvent.Exec((int)id, value1, value2);
    public virtual void Post(ComEvent id, long value1, bool value2) => mEvent.Exec((int)id, value1, value2);
    public virtual void Post(ComEvent id, long value1, string value2) => mEvent.Exec((int)id, value1, value2);
    public virtual void Post(ComEvent id, int value1, long value2, int value3) => mEvent.Exec((int)id, value1, value2, value3);
    public virtual void Post(ComEvent id, long value1, long value2, int value3, int value4) => mEvent.Exec((int)id, value1, value2, value3, value4);
    public virtual void Post(ComEvent id, string value) => mEvent.Exec((int)id, value);
    /// <summary>
    /// Not a params parameter: the caller builds the array, which goes with ParamsDelegate
    /// subscribers.
    /// </summary>
    public virtual void Post(ComEvent id, object[] values) => mEvent.Exec((int)id, values);
}
