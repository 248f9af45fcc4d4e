/*
 * Takes callbacks and outgoing messages from the scripts and forwards them to the client's Lua
 * host and protocol manager. The targets are looked up in GlobalContext at the moment of each
 * call, so nothing is cached here and a replaced manager is picked up by the next call. A missing
 * target is handled differently per path: callbacks are disposed, requests return 0 and SendData
 * throws.
 */
using System.Globalization;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// The scripts' core facade: one write-only property per callback slot (stored in the Lua host when it
/// exists), the flag <see cref="isOnLateLoop"/>, and the scripts' own protocol sends.
/// </summary>
public static class KvLuaCore
{
    public static bool isOnLateLoop = true;

    /// <summary>
    /// Takes over the reference: it goes to the host, or is disposed here so that it is not left
    /// unreleased. A callback assigned while there is no host is therefore dropped, not queued, and
    /// must be assigned again. With a host present, null is still passed on to SetSlot.
    /// </summary>
    private static void Set(LuaSlot slot, LuaFunctionRef? function)
    {
        var host = GlobalContext.luaManager;
        if (host != null)
        {
            host.SetSlot(slot, function);
        }
        else
        {
            function?.Dispose();
        }
    }

    public static LuaFunctionRef? onStart { set => Set(LuaSlot.onStart, value); }
    public static LuaFunctionRef? onGame { set => Set(LuaSlot.onGame, value); }
    public static LuaFunctionRef? onInit { set => Set(LuaSlot.onInit, value); }
    public static LuaFunctionRef? onUninit { set => Set(LuaSlot.onUninit, value); }
    public static LuaFunctionRef? onLogin { set => Set(LuaSlot.onLogin, value); }
    public static LuaFunctionRef? onLogout { set => Set(LuaSlot.onLogout, value); }
    public static LuaFunctionRef? onChangeBefore { set => Set(LuaSlot.onChangeBefore, value); }
    public static LuaFunctionRef? onChangeAfter { set => Set(LuaSlot.onChangeAfter, value); }
    public static LuaFunctionRef? onDaily { set => Set(LuaSlot.onDaily, value); }
    public static LuaFunctionRef? onLoop { set => Set(LuaSlot.onLoop, value); }
    public static LuaFunctionRef? onLateLoop { set => Set(LuaSlot.onLateLoop, value); }
    public static LuaFunctionRef? onPause { set => Set(LuaSlot.onPause, value); }
    public static LuaFunctionRef? onClear { set => Set(LuaSlot.onClear, value); }
    public static LuaFunctionRef? onQuit { set => Set(LuaSlot.onQuit, value); }
    public static LuaFunctionRef? onProto { set => Set(LuaSlot.onProto, value); }
    public static LuaFunctionRef? onPush { set => Set(LuaSlot.onPush, value); }
    public static LuaFunctionRef? onEvent { set => Set(LuaSlot.onEvent, value); }
    public static LuaFunctionRef? onLowMemory { set => Set(LuaSlot.onLowMemory, value); }
    public static LuaFunctionRef? luaHotUpdate { set => Set(LuaSlot.luaHotUpdate, value); }
    public static LuaFunctionRef? onData { set => Set(LuaSlot.onData, value); }

    /// <summary>Sends a request given as Base64 text; the session, or 0 (no text, no protocol manager, refused).</summary>
    public static int SendProto(int tag, string? text)
    {
        var proto = GlobalContext.protoManager;
        // Null text must stop here, since FromBase64String throws on it. IsAlive, unlike a plain
        // null test, also turns away a manager that is still referenced but was destroyed.
        if (text is null || !Kelvarn.Engine.EngineObject.IsAlive(proto))
        {
            return 0;
        }
        LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "send proto id:{0}", tag));
        // The text "AQI=" goes out as the bytes 1 and 2. Malformed text throws a FormatException,
        // by which time the log line is already written.
        return proto!.SendProto(tag, Convert.FromBase64String(text));
    }

    /// <summary>Sends a request the script encoded itself; the session, or 0.</summary>
    public static int SendSproto(int tag, byte[]? bytes)
    {
        var proto = GlobalContext.protoManager;
        if (bytes is null || !Kelvarn.Engine.EngineObject.IsAlive(proto))
        {
            return 0;
        }
        LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "send proto id:{0}", tag));
        return proto!.SendProto(tag, bytes);
    }

    /// <summary>
    /// There is no return value to report a refusal with, so a missing host throws instead.
    /// </summary>
    public static void SendData(int type, KvKeyValue? pair)
    {
        var host = GlobalContext.luaManager;
        if (host == null)
        {
            throw new InvalidOperationException("no Lua host");
        }
        host.SendData(type, pair);
    }
}
