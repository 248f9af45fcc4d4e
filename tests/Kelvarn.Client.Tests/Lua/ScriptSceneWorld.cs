using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// The headless scene of <see cref="EntityWorld"/> with the Lua host running a Main that records every event it
/// gets in the global "events" ({ id, a } each), and the sample effect prefabs in the loader.
/// </summary>
internal sealed class ScriptSceneWorld : IDisposable
{
    private const string MAIN = """
        events = {}
        Kelvarn.KvLuaCore.onEvent = function(id, a, b) events[#events + 1] = { id = id, a = a } end
        W = Kelvarn.KvLuaWrapper
        function GetOnDataTable() return {} end
        """;

    public readonly EntityWorld Scene = new();
    private readonly ManualPackages mPackages = new();
    private readonly GameObject mEffectRoot = new("EffectRoot");
    private readonly LoadAssetType mMode = GlobalConstant.LOAD_ASSET_TYPE;

    /// <summary>With <paramref name="sampleGame"/> the sample in-game packages stand beside the recording Main.</summary>
    public ScriptSceneWorld(bool sampleGame = false)
    {
        try
        {
            Start(sampleGame);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void Start(bool sampleGame)
    {
        // Packages held here are plain text.
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.LOCAL_ASSET;
        foreach (var name in new[] { "buff_aura", "fire", "hit_spark", "skill_slash", "scene_fireflies", "script_beacon" })
        {
            var fx = new GameObject(name);
            fx.AddComponent<ParticleSystem>();
            Scene.W.Loader.Add("Effects/" + name + ".prefab", fx);
        }
        GlobalContext.effectParent = mEffectRoot;
        mPackages.Add("lua_init", "Main", System.Text.Encoding.UTF8.GetBytes(MAIN));
        if (sampleGame)
        {
            foreach (var package in new[] { "lua_ingame", "config_ingame" })
            {
                foreach (var (name, bytes) in LuaScriptPackager.Entries(Path.Combine(TestContent.Root, "lua", package), false))
                {
                    mPackages.Add(package, name, bytes);
                }
            }
        }
        mPackages.Ensure("config_init", "lua_ingame", "config_ingame");
        mPackages.AnswerAtOnce = true;
        LuaManager.PackageSource = mPackages;
        EventDispatcher.ScriptHost = () => GlobalContext.luaManager;
        GlobalContext.luaManager = LuaManager.Instance;
        Scene.Step();
        if (!Scene.Run(() => Manager.IsComplete, 200))
        {
            throw new InvalidOperationException("the Lua host did not start: " + string.Join(" | ", Scene.W.Log.Lines.Select(l => l.Text)));
        }
        // The host's start made the resource manager, which put its own loader in place.
        ResourceHelper.resLoader = Scene.W.Loader;
    }

    public LuaManager Manager => GlobalContext.luaManager!;

    public LuaVm Vm => Manager.Env!;

    public object?[] Lua(string code) => Vm.Eval(code);

    public T Lua<T>(string code) => LuaConvert.TryTo(Vm.Eval(code)[0], out T value) ? value : throw new InvalidCastException(code + " gave " + Vm.Eval(code)[0]);

    /// <summary>The ids of the events of that number the script got, in order.</summary>
    public List<long> Events(int id) => ((LuaTableRef)Lua("local r = {} for _, e in ipairs(events) do if e.id == " + id + " then r[#r + 1] = e.a end end return r")[0]!).ToList<long>();

    public EntityData Data(long id) => Scene.Hub.GetEntityData(id) ?? throw new InvalidOperationException("no data for " + id);

    public BaseEntity Shown(long id)
    {
        if (!Scene.Run(() => Scene.Entity(id)?.isActive == true))
        {
            throw new InvalidOperationException("entity " + id + " never showed: " + string.Join(" | ", Scene.W.Log.Lines.Select(l => l.Text)));
        }
        return Scene.Entity(id)!;
    }

    public void Dispose()
    {
        GlobalContext.effectParent = null;
        if (GlobalContext.luaManager != null)
        {
            GlobalContext.luaManager.Delete();
            Scene.Step();
        }
        GlobalContext.luaManager = null;
        LuaManager.PackageSource = null;
        EventDispatcher.ScriptHost = null;
        GlobalConstant.LOAD_ASSET_TYPE = mMode;
        Scene.Dispose();
    }
}
