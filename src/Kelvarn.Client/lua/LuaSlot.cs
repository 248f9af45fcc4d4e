namespace Kelvarn.Game;

/// <summary>The twenty script callback slots, in declaration order.</summary>
public enum LuaSlot
{
    onStart,
    onGame,
    onInit,
    onUninit,
    onLogin,
    onLogout,
    onChangeBefore,
    onChangeAfter,
    onDaily,
    onLoop,
    onPause,
    onClear,
    onQuit,
    onLowMemory,
    luaHotUpdate,
    onLateLoop,
    onProto,
    onPush,
    onEvent,
    onData,
}
