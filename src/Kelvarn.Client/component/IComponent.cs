/*
 * Common contract for the parts of an entity: identity, hide and view flags, a model object handed
 * in through UpdateComponent, and the Create, Loop, LateLoop and Destroy hooks. Parts talk through
 * ComEvent ids, and the delegate shapes accepted here mirror the Post overloads of IListener.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>What an entity drives on each of its components.</summary>
public interface IComponent
{
    long id { get; }

    string name { get; }

    bool inHide { get; set; }

    bool inView { get; set; }

    void SetID(long id);

    void AddEvent(ComEvent id, OneBoolDelegate<string> callback);
    void AddEvent(ComEvent id, OneDelegate<long> callback);
    void AddEvent(ComEvent id, TwoDelegate<long, bool> callback);
    void AddEvent(ComEvent id, TwoDelegate<long, int> callback);
    void AddEvent(ComEvent id, TwoDelegate<long, string> callback);
    void AddEvent(ComEvent id, ThreeDelegate<int, long, int> callback);
    void AddEvent(ComEvent id, FourDelegate<long, long, int, int> callback);
    void AddEvent(ComEvent id, ParamsDelegate callback);

    /// <summary>
    /// The overload has to match the one used in AddEvent, because handlers are kept by id and
    /// signature.
    /// </summary>
    void RemoveEvent(ComEvent id, OneBoolDelegate<string> callback);
    void RemoveEvent(ComEvent id, OneDelegate<long> callback);
    void RemoveEvent(ComEvent id, TwoDelegate<long, bool> callback);
    void RemoveEvent(ComEvent id, TwoDelegate<long, int> callback);
    void RemoveEvent(ComEvent id, TwoDelegate<long, string> callback);
    void RemoveEvent(ComEvent id, ThreeDelegate<int, long, int> callback);
    void RemoveEvent(ComEvent id, FourDelegate<long, long, int, int> callback);
    void RemoveEvent(ComEvent id, ParamsDelegate callback);

    void AddEventListener(IListener listener);

    /// <summary>
    /// The object may be null, so an implementation has to cope with a missing model.
    /// </summary>
    void UpdateComponent(GameObject? go);

    void Create();

    void Loop();

    void LateLoop();

    void Destroy();
}
