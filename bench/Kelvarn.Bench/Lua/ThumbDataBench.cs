/*
 * Compares GetThumbData, called from Lua for one monster, with a pure Lua function that builds a
 * similar table and with a bare Lua call. Setup creates the monster's data with three properties,
 * starts the Lua manager on in-memory packages and compiles one loop per case in the manager's own
 * VM. Each benchmark then runs its loop once. The entity must be registered before the loops run,
 * as they look it up by id.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Bench.Lua;

/// <summary>
/// 10 000 script calls of the gameplay facade's entity summary (a fresh table of about twenty keys for a monster
/// with its properties), beside 10 000 calls of a plain Lua function that builds a table of the same size.
/// </summary>
[MemoryDiagnoser]
public class ThumbDataBench
{
    /// <summary>
    /// Must match the 10000 written in each Lua loop, because the reported time is divided by it.
    /// </summary>
    private const int CALLS = 10_000;
    /// <summary>
    /// The scripts repeat this id as the literal 501, so change both together.
    /// </summary>
    private const long MonsterId = 501;

    private HeadlessHost? mHost;
    private LuaFunctionRef mThumbs = null!;
    private LuaFunctionRef mPlain = null!;
    private LuaFunctionRef mEmpty = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        var hub = SceneManager.Instance;
        mHost.Step();
        hub.mDataMgr = new DataMgr(hub);
        var core = new MonsterCoreData { etype = EntityType.Monster, configID = 2101, nickName = "Ogre" };
        core.id = MonsterId;
        core.position = new Vector3(1f, 0f, 2f);
        var data = hub.mDataMgr.CreateEntityData(core)!;
        hub.mDataMgr.RegEntityData(MonsterId);
        data.coreProp.SetProp(PropDefine.base_speed, 3.5f);
        data.coreProp.SetProp(PropDefine.level, 12);
        data.coreProp.SetProp(PropDefine.base_hpMax, 1500d);

        var main = "function GetOnDataTable() return {} end";
        var packages = new MemoryLuaPackageSource();
        packages.Add("lua_init", new Dictionary<string, byte[]> { ["Main"] = Encoding.UTF8.GetBytes(main) });
        // These packages are registered with no files; the single script, Main, sits in lua_init.
        foreach (var name in new[] { "config_init", "lua_ingame", "config_ingame" })
        {
            packages.Add(name, new Dictionary<string, byte[]>());
        }
        LuaManager.PackageSource = packages;
        GlobalContext.luaManager = LuaManager.Instance;
        // Loading advances as the host runs, so the wait is bounded and a failed start stops the
        // benchmark instead of leaving Env unusable.
        if (!mHost.RunUntil(() => GlobalContext.luaManager!.IsComplete, 100))
        {
            throw new InvalidOperationException("the Lua host did not start");
        }
        var vm = GlobalContext.luaManager!.Env!;
        mThumbs = (LuaFunctionRef)vm.Eval("""
            local thumb = Kelvarn.KvLuaWrapper.GetThumbData
            return function() local t for i = 1, 10000 do t = thumb(501) end return t.posX end
            """)[0]!;
        // The table has 20 keys with fixed values modelled on the monster above, such as level 12
        // and posX 1.0.
        mPlain = (LuaFunctionRef)vm.Eval("""
            local function plain(id)
                return { id = id, etype = 2, modelId = 2101, name = "Ogre", posX = 1.0, posY = 0.0, posZ = 2.0, mode = 1,
                    state = 0, distId = 0, distIndex = 0, profession = 0, level = 12, base_hpMax = 1500.0, base_speed = 3.5,
                    campId = 0, gangId = 0, honourId = 0, gangPrivilege = 0, gangPostType = 0 }
            end
            return function() local t for i = 1, 10000 do t = plain(501) end return t.posX end
            """)[0]!;
        // Returns its argument without building a table, so it shows how much of the other results
        // is loop and call cost.
        mEmpty = (LuaFunctionRef)vm.Eval("""
            local function f(id) return id end
            return function() local s = 0 for i = 1, 10000 do s = s + f(i) end return s end
            """)[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The manager is deleted and the host stepped once more while the host is still alive; the
        // static package source is cleared before disposal.
        GlobalContext.luaManager?.Delete();
        mHost?.Step();
        LuaManager.PackageSource = null;
        mHost?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = CALLS)]
    public bool GetThumbData() => mThumbs.Call();

    [Benchmark(OperationsPerInvoke = CALLS, Baseline = true)]
    public bool PlainLuaTable() => mPlain.Call();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public bool PlainLuaCall() => mEmpty.Call();
}
