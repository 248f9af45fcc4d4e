using Kelvarn.Scripting;

namespace Kelvarn.Game;

/// <summary>
/// Owns the client's one Lua VM: fetches the four script packages, starts the VM once all four have arrived,
/// serves <c>require</c> from their contents, runs <c>Main</c>, and then drives the scripts through their
/// callback slots. Every 31st loop gives the VM its housekeeping tick. Main thread only.
/// </summary>
public partial class LuaManager : FrameSingleton<LuaManager>, ILuaEventSink, INetScriptBridge, ILuaInGame
{
    public const string MAIN_ENTRY = "require(\"Main\")";
    public const string CHUNK_NAME = "chunk";
    private const int TICK_LOOPS = 31;

    /// <summary>How long the start-up (Main's requires, onStart, onInit) may run.</summary>
    public static readonly TimeSpan START_BUDGET = TimeSpan.FromSeconds(30);

    /// <summary>How long any other host call into the scripts may run.</summary>
    public static TimeSpan CallBudget = TimeSpan.FromSeconds(2);

    /// <summary>A per-frame error seen again this many times in a row gets one summary line.</summary>
    public const int REPEAT_SUMMARY = 600;

    public static int mIsOpenClearLuaConfig;
    public static readonly Dictionary<string, string> mLuaByteLengths = new(StringComparer.Ordinal);

    /// <summary>When set (non-empty), configuration entries are used as stored, without decompression.</summary>
    public static string? configPath;

    /// <summary>Where the packages come from; the resource manager unless a test or tool sets another.</summary>
    public static ILuaPackageSource? PackageSource;

    private static readonly LuaSlot[] s_releaseOrder =
    {
        LuaSlot.onStart, LuaSlot.onGame, LuaSlot.onInit, LuaSlot.onUninit, LuaSlot.onLogin, LuaSlot.onLogout,
        LuaSlot.onChangeBefore, LuaSlot.onChangeAfter, LuaSlot.onDaily, LuaSlot.onLoop, LuaSlot.onLateLoop,
        LuaSlot.onPause, LuaSlot.onClear, LuaSlot.onQuit, LuaSlot.onProto, LuaSlot.onPush, LuaSlot.onEvent,
        LuaSlot.onData, LuaSlot.onLowMemory, LuaSlot.luaHotUpdate,
    };

    private readonly LuaFunctionRef?[] mSlots = new LuaFunctionRef?[20];
    private LuaVm? mLuaEnv;
    private bool mInitComplete;
    private bool mInitLuaBack;
    private bool mInitConfigBack;
    private bool mInGameLuaLoaded;
    private bool mInGameConfigLoaded;
    private int mGetDataRef;
    private bool mHasTable;
    private int mCountFrame;
    private bool mUninited;
    private readonly Dictionary<LuaSlot, RepeatedError> mRepeats = new();

    private sealed class RepeatedError
    {
        public string Message = string.Empty;
        public int Count;
    }

    public bool IsComplete => mInitComplete;

    /// <summary>The running VM, or null before the fourth package and after <c>Uninit</c>.</summary>
    public LuaVm? Env => mLuaEnv;

    /// <summary>Result of the last data-table step.</summary>
    public bool HasDataTable => mHasTable;

    internal LuaFunctionRef? GetSlot(LuaSlot slot) => mSlots[(int)slot];

    /// <summary>Stores a script function in a slot (null empties it); the function it replaces is released.</summary>
    public void SetSlot(LuaSlot slot, LuaFunctionRef? function)
    {
        ref var current = ref mSlots[(int)slot];
        if (!ReferenceEquals(current, function))
        {
            current?.Dispose();
        }
        current = function;
    }

    protected override void Init()
    {
        base.Init();
        mInitComplete = false;
        var res = ResLoaderMgr.Instance;
        res.luaCaches.Clear();
        res.luaConfigCaches.Clear();
        LoadLua();
        mIsOpenClearLuaConfig = ParamConfigHelper.GetInt("clearConfigCache", 0);
    }

    protected override void Uninit()
    {
        base.Uninit();
        mUninited = true;
        mLuaByteLengths.Clear();
        try
        {
            GetSlot(LuaSlot.onUninit)?.Call();
        }
        catch (Exception e)
        {
            // The release and dispose below must still run.
            LogHelper.Error("onUninit failed: " + e);
        }
        foreach (var slot in s_releaseOrder)
        {
            SetSlot(slot, null);
        }
        mHasTable = false;
        if (mLuaEnv is not null)
        {
            try
            {
                mLuaEnv.ReleaseRef(mGetDataRef);
                mLuaEnv.Dispose();
                mLuaEnv = null;
            }
            catch (Exception e)
            {
                LogHelper.Error("LuaBinding dispose error: " + e.Message + "\n " + e.StackTrace);
            }
        }
    }

    protected override void Loop()
    {
        CallGuarded(LuaSlot.onLoop);
        mCountFrame++;
        if (mCountFrame >= TICK_LOOPS && mLuaEnv is not null)
        {
            mLuaEnv.Tick();
            mCountFrame = 0;
        }
    }

    protected override void LateLoop() => CallGuarded(LuaSlot.onLateLoop);

    // A script error in a per-frame callback leaves the frame and the next ones running. It is logged in full
    // once; the same error again is only counted, so a broken callback does not write a line every frame.
    private void CallGuarded(LuaSlot slot)
    {
        try
        {
            GetSlot(slot)?.Call();
        }
        catch (LuaScriptException e)
        {
            if (!mRepeats.TryGetValue(slot, out var seen))
            {
                mRepeats[slot] = seen = new RepeatedError();
            }
            if (seen.Message == e.Message)
            {
                if (++seen.Count % REPEAT_SUMMARY == 0)
                {
                    LogHelper.Error(slot + " error repeated " + seen.Count + " times: " + e.Message);
                }
                return;
            }
            seen.Message = e.Message;
            seen.Count = 0;
            LogHelper.Error(slot + " error: " + e.Message + "\n" + e.LuaTraceback);
        }
    }

    /// <summary>Loops since the last VM tick.</summary>
    internal int FramesSinceTick => mCountFrame;

    public void TestDoString(string text) => mLuaEnv?.DoString(text, CHUNK_NAME);

    public void UpdateLuaByteLength(string name, string length) => mLuaByteLengths[name] = length;
}
