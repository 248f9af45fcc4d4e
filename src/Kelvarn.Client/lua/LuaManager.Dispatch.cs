using Kelvarn.Scripting;

namespace Kelvarn.Game;

/// <summary>The entry points through which the rest of the client calls the scripts.</summary>
public partial class LuaManager
{
    public void DoGame() => GetSlot(LuaSlot.onGame)?.Call();

    public override void DoLogin() => GetSlot(LuaSlot.onLogin)?.Call();

    public override void DoLogout() => GetSlot(LuaSlot.onLogout)?.Call();

    public override void DoChangeBefore() => GetSlot(LuaSlot.onChangeBefore)?.Call();

    public override void DoChangeAfter() => GetSlot(LuaSlot.onChangeAfter)?.Call();

    public override void DoDaily() => GetSlot(LuaSlot.onDaily)?.Call();

    public override void DoClean() => GetSlot(LuaSlot.onClear)?.Call();

    public void DoQuit() => GetSlot(LuaSlot.onQuit)?.Call();

    public void DoLowMemory() => GetSlot(LuaSlot.onLowMemory)?.Call();

    public void LuaHotUpdate(string path) => GetSlot(LuaSlot.luaHotUpdate)?.Call(path);

    public override void DoPauseLoop(bool paused)
    {
        base.DoPauseLoop(paused);
        GetSlot(LuaSlot.onPause)?.Call(paused);
    }

    /// <summary>Hands a script reply to the protocol callback; the buffer goes back to its pool in every case.</summary>
    public void DoProto(int session, ByteBuf buffer)
    {
        try
        {
            GetSlot(LuaSlot.onProto)?.Call(session, buffer);
        }
        finally
        {
            ByteBuf.Release(buffer);
        }
    }

    public void DoPush(int id, byte[] bytes)
    {
        var onPush = GetSlot(LuaSlot.onPush);
        if (onPush is null)
        {
            return;
        }
        if (GlobalConstant.IS_SHOW_LOG)
        {
            LogHelper.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "recv push id:{0}", id));
        }
        onPush.Call(id, bytes);
    }

    public void DoEvent(KvEventType id, long a) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a);

    public void DoEvent(KvEventType id, string a) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a);

    public void DoEvent(KvEventType id, int a) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a);

    public void DoEvent(KvEventType id, long a, long b) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b);

    public void DoEvent(KvEventType id, long a, bool b) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b);

    public void DoEvent(KvEventType id, long a, float b) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b);

    public void DoEvent(KvEventType id, long a, int b) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b);

    public void DoEvent(KvEventType id, long a, long b, int c) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b, c);

    public void DoEvent(KvEventType id, long a, long b, int c, int d) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b, c, d);

    public void DoEvent(KvEventType id, object a) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a);

    public void DoEvent(KvEventType id, object[] values) => GetSlot(LuaSlot.onEvent)?.Call((int)id, values);

    // The scripts take these two shapes as one array; it is made only when the callback is bound.
    void ILuaEventSink.DoEvent(KvEventType id, long a, string s) => GetSlot(LuaSlot.onEvent)?.Call((int)id, new object[] { a, s });

    void ILuaEventSink.DoEvent(KvEventType id, string s, long a) => GetSlot(LuaSlot.onEvent)?.Call((int)id, new object[] { s, a });

    public void DoEvent(KvEventType id, float a, float b) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b);

    public void DoEvent(KvEventType id, float a, float b, float c) => GetSlot(LuaSlot.onEvent)?.Call((int)id, a, b, c);

    /// <summary>A new empty script table, or null without a VM.</summary>
    public LuaTableRef? CreateTable() => mLuaEnv?.CreateTable();

    /// <summary>As <see cref="CreateTable()"/>, in <paramref name="reuse"/> when it is a live handle of this VM.</summary>
    public LuaTableRef? CreateTable(LuaTableRef? reuse) => mLuaEnv?.CreateTable(reuse);

    /// <summary>Hands a pair sent by the scripts to the scene manager's receiver.</summary>
    public void SendData(int type, KvKeyValue? pair)
    {
        var scene = GlobalContext.sceneManager;
        if (scene == null)
        {
            throw new InvalidOperationException("no scene manager to receive script data");
        }
        // The hub's script-data receiver comes with the entity facade; until then the hand-over is recorded.
        GlobalContext.Trace("SceneManager.RecvLuaData");
    }
}
