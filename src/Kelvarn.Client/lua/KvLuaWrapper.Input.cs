using System.Runtime.CompilerServices;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>Script routines on the client's routine host, automatic UI clicks, and members kept empty for the scripts.</summary>
public static partial class KvLuaWrapper
{
    // A routine is stopped by the object the script started it with; a Lua coroutine reaches C# as a new handle
    // on every call, so coroutines are known by their thread.
    private static readonly Dictionary<IntPtr, RoutineHandle> s_CoroutineHandles = new();
    private static readonly ConditionalWeakTable<object, RoutineHandle> s_RoutineHandles = new();
    private static readonly List<RaycastResult> s_Hits = new();

    /// <summary>Starts a coroutine, a function or a routine object; it advances once per frame until it ends.</summary>
    public static void StartCoroutine(object routine)
    {
        var handle = KvLuaRoutine.Start(routine);
        if (handle == null)
        {
            return;
        }
        PruneCoroutines();
        if (routine is LuaRoutine coroutine)
        {
            s_CoroutineHandles[coroutine.Thread] = handle;
        }
        else
        {
            s_RoutineHandles.AddOrUpdate(routine, handle);
        }
    }

    public static void StopCoroutine(object routine)
    {
        RoutineHandle? handle;
        if (routine is LuaRoutine coroutine)
        {
            s_CoroutineHandles.Remove(coroutine.Thread, out handle);
        }
        else if (s_RoutineHandles.TryGetValue(routine, out handle))
        {
            s_RoutineHandles.Remove(routine);
        }
        KvLuaRoutine.Stop(handle);
    }

    private static void PruneCoroutines()
    {
        foreach (var (thread, handle) in s_CoroutineHandles.ToList())
        {
            if (!handle.IsRunning)
            {
                s_CoroutineHandles.Remove(thread);
            }
        }
    }

    /// <summary>Clicks every UI object under the world point (x, y, 0) as the UI camera sees it, front first.</summary>
    public static void AutoClickPoint(float x, float y)
    {
        var events = EventSystem.Current;
        if (events == null)
        {
            return;
        }
        var world = new Vector3(x, y, 0f);
        var screen = EngineObject.Alive(GlobalContext.mUiCamera)?.WorldToScreenPoint(world) ?? world;
        var data = new PointerEventData(events) { Position = new Vector2(screen.x, screen.y), Button = PointerButton.Left };
        events.RaycastAll(data, s_Hits);
        var hits = s_Hits.ToArray();
        s_Hits.Clear();
        foreach (var hit in hits)
        {
            ExecuteEvents.Execute(hit.GameObject, data, ExecuteEvents.PointerClickHandler);
        }
    }

    public static void CheckIsOpenMultipleMount()
    {
    }

    public static void CheckIsOpenMagicMount()
    {
    }

    public static void CheckIsLootFlyModel()
    {
    }

    public static void CheckIsOpenRoleTransfer()
    {
    }

    public static void CheckIsOpenAntiaddiction()
    {
    }
}
