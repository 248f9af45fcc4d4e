using System.Globalization;

namespace Kelvarn.Game;

/// <summary>The protocol manager's way to the scripts: the current Lua host, whichever instance that is after a relogin.</summary>
public sealed class LuaNetScriptBridge : INetScriptBridge
{
    public void DoProto(int sid, ByteBuf data)
    {
        var host = GlobalContext.luaManager;
        if (host != null)
        {
            host.DoProto(sid, data);
            return;
        }
        LogHelper.Warning("script reply without scripts: " + sid.ToString(CultureInfo.InvariantCulture));
        ByteBuf.Release(data);
    }
}
