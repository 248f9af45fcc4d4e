/*
 * Runs a headless engine whose LuaManager takes its packages from memory, so a test decides what
 * each package holds and when it arrives. The constructor points static hooks at this world,
 * scripts are then added, and Start publishes a manager and steps one frame, in which it requests
 * its packages. ManualPackages answers inside the request or holds the callback until Deliver. The
 * manager, the asset mode and the package source are static, so worlds must not overlap and each
 * must be disposed.
 */
using System.Text;
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>A headless engine with the Lua host fed from packages held in memory.</summary>
internal sealed class LuaHostWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ManualPackages Packages = new();
    public readonly ThreadLogCapture Log = new();
    public readonly List<long> InitComplete = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the mode from before the
    /// constructor changes it, and Dispose can put it back.
    /// </summary>
    private readonly LoadAssetType mMode = GlobalConstant.LOAD_ASSET_TYPE;

    public LuaHostWorld(bool gzip = false)
    {
        GlobalContext.ResetForTests();
        GlobalConstant.LOAD_ASSET_TYPE = gzip ? LoadAssetType.AA_ASSET : LoadAssetType.LOCAL_ASSET;
        Gzip = gzip;
        LuaManager.PackageSource = Packages;
        // The manager is looked up on each call, so events follow the manager that a relogin puts
        // in place.
        EventDispatcher.ScriptHost = () => GlobalContext.luaManager;
        EventDispatcher.Instance.Register(KvEventType.OnLuaInitComplete, (OneDelegate<long>)InitComplete.Add);
    }

    public bool Gzip { get; }

    /// <summary>Starts a host (as the registry does) and runs its first frame.</summary>
    public LuaManager Start()
    {
        GlobalContext.luaManager = LuaManager.Instance;
        Host.Step();
        return GlobalContext.luaManager!;
    }

    public LuaManager Manager => GlobalContext.luaManager!;

    public List<string> Infos => Log.Messages.Where(m => m.Type == Kelvarn.Engine.LogType.Log).Select(m => m.Text).ToList();

    public void Script(string package, string name, string code)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        // Entries are compressed only in the AA_ASSET mode, where the module loader decompresses
        // what it reads.
        Packages.Add(package, name, Gzip ? CommonHelper.CompressBytes(bytes) : bytes);
    }

    /// <summary>The four packages with the given Main and nothing else.</summary>
    public void Main(string code)
    {
        Script("lua_init", "Main", code);
        Packages.Ensure("config_init", "lua_ingame", "config_ingame");
        Packages.AnswerAtOnce = true;
    }

    public void Dispose()
    {
        Log.Dispose();
        if (GlobalContext.luaManager != null)
        {
            // Deletion is finished by a frame, so the step must come before the engine host is
            // disposed.
            GlobalContext.luaManager.Delete();
            Host.Step();
        }
        Host.Dispose();
        LuaManager.PackageSource = null;
        GlobalConstant.LOAD_ASSET_TYPE = mMode;
        GlobalContext.ResetForTests();
    }
}

/// <summary>Packages answered at once, or held until <see cref="Deliver"/>.</summary>
internal sealed class ManualPackages : ILuaPackageSource
{
    private readonly Dictionary<string, Dictionary<string, byte[]>> mPackages = new();
    private readonly Dictionary<string, Action<Dictionary<string, byte[]>?>?> mWaiting = new();

    public bool AnswerAtOnce;

    public List<string> Requests { get; } = new();

    public void Add(string package, string name, byte[] bytes)
    {
        if (!mPackages.TryGetValue(package, out var entries))
        {
            mPackages[package] = entries = new Dictionary<string, byte[]>();
        }
        entries[name] = bytes;
    }

    public void Ensure(params string[] packages)
    {
        foreach (var p in packages)
        {
            mPackages.TryAdd(p, new Dictionary<string, byte[]>());
        }
    }

    public void LoadLuaPackageAsync(string name, Action<Dictionary<string, byte[]>?>? callback)
    {
        Requests.Add(name);
        if (AnswerAtOnce)
        {
            callback?.Invoke(Copy(name));
        }
        else
        {
            // A second request for a name still held replaces the first callback.
            mWaiting[name] = callback;
        }
    }

    public void Deliver(string name)
    {
        // Throws KeyNotFoundException when the name has no held request.
        var callback = mWaiting[name];
        mWaiting.Remove(name);
        callback?.Invoke(Copy(name));
    }

    /// <summary>
    /// An unknown package gives null. The dictionary is new for each answer, so taking entries out
    /// of it leaves the package whole for the next load; the byte arrays are shared.
    /// </summary>
    private Dictionary<string, byte[]>? Copy(string name) =>
        mPackages.TryGetValue(name, out var entries) ? new Dictionary<string, byte[]>(entries) : null;
}
