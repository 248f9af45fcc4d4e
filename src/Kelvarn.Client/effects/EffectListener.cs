using Kelvarn.Com;

namespace Kelvarn.Effect;

/// <summary>
/// The event bus of one world effect, to which its model and material post: one handler table per signature,
/// so an event reaches only the handlers registered with the signature it is posted with.
/// </summary>
public sealed class EffectListener : IModelBus
{
    private readonly KvEvent mEvent = new("effect");

    public void Create()
    {
    }

    public void Destroy() => mEvent.Clear();

    public void AddEvent(int eventId, ParamsDelegate handler) => mEvent.Reg(eventId, handler);

    public void AddEvent(int eventId, OneBoolDelegate<string> handler) => mEvent.Reg(eventId, handler);

    public void AddEvent(int eventId, OneDelegate<long> handler) => mEvent.Reg(eventId, handler);

    public void RemoveEvent(int eventId, ParamsDelegate handler) => mEvent.Unreg(eventId, handler);

    public void RemoveEvent(int eventId, OneBoolDelegate<string> handler) => mEvent.Unreg(eventId, handler);

    public void RemoveEvent(int eventId, OneDelegate<long> handler) => mEvent.Unreg(eventId, handler);

    public void Post(int eventId, long value) => mEvent.Exec(eventId, value);

    public void Post(int eventId, string value) => mEvent.Exec(eventId, value);

    public void Post(int eventId, object[] args) => mEvent.Exec(eventId, args);
}
