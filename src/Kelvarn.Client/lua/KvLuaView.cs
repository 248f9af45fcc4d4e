using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Reports its UI object's life (awake, enable, disable, destroy) to the scripts' event callback.</summary>
public class KvLuaView : Behaviour
{
    private void Report(KvEventType id)
    {
        var host = GlobalContext.luaManager;
        if (IsAlive(host))
        {
            host!.DoEvent(id, (object)GameObject);
        }
    }

    protected override void OnCreated() => Report(KvEventType.OnViewAwake);

    protected override void OnEnabled() => Report(KvEventType.OnViewEnable);

    protected override void OnDisabled() => Report(KvEventType.OnViewDisable);

    protected override void OnDestroying() => Report(KvEventType.OnViewDestroy);
}
