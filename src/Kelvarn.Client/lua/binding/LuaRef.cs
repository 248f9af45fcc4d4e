using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// A C# hold on a Lua value through the registry, tagged with its VM's generation: once that VM is
/// disposed the handle reads as dead and is never used on any VM. A handle dropped without
/// <see cref="Dispose"/> is released on the main thread at the VM's next tick.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly LuaVm mVm;
    private int mRef;

    private protected LuaRef(LuaVm vm, IntPtr L, int idx)
    {
        mVm = vm;
        Generation = vm.Generation;
        lua_pushvalue(L, idx);
        mRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Takes the value on top of the stack (popped).</summary>
    private protected LuaRef(LuaVm vm, IntPtr L)
    {
        mVm = vm;
        Generation = vm.Generation;
        mRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    ~LuaRef()
    {
        if (mRef > 0)
        {
            mVm.QueueRelease(mRef);
        }
    }

    public int Generation { get; }

    public LuaVm Vm => mVm;

    /// <summary>The VM still runs and the handle has not been released.</summary>
    public bool IsAlive => mRef > 0 && !mVm.IsDisposed && mVm.Generation == Generation;

    internal int Reference => mRef;

    /// <summary>Holds the value on top of the stack (popped) in place of the old one, which is let go.</summary>
    private protected void Retarget(IntPtr L)
    {
        var old = mRef;
        mRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (old > 0)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, old);
        }
    }

    /// <summary>Pushes the value, or nil when the handle is dead or belongs to another VM.</summary>
    internal void PushTo(LuaVm vm, IntPtr L)
    {
        if (IsAlive && ReferenceEquals(vm, mVm))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, mRef);
        }
        else
        {
            lua_pushnil(L);
        }
    }

    internal void ThrowIfDead()
    {
        if (!IsAlive)
        {
            throw new ObjectDisposedException(GetType().Name, "the Lua VM of this handle is closed");
        }
    }

    public void Dispose()
    {
        if (mRef > 0)
        {
            if (!mVm.IsDisposed)
            {
                mVm.Unref(mRef);
            }
            mRef = 0;
        }
        GC.SuppressFinalize(this);
    }
}
