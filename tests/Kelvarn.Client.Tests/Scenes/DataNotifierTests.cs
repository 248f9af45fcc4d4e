/*
 * Checks that changes to entity data reach two listeners: a Lua script, which appends them as text
 * to the globals seen and events, and handlers on the hub, which fill mHubEvents. The constructor
 * installs the script package and the static hooks, steps once and then adds the hub handlers;
 * Dispose takes the hooks away again. A test builds an entity, waits until it is bound, changes a
 * data node and looks for the expected line in those records.
 */
using System.Text;
using Kelvarn.Client.Tests.Lua;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>Entity data changes as the scripts see them: key/value lists by data type, and scene events.</summary>
[Collection("Engine")]
public sealed class DataNotifierTests : IDisposable
{
    // Each data call fills a fresh table; the scripts keep "type|key=value,..." lines and the events' ids and values.
    private const string MAIN = """
        seen = ""
        events = ""
        local current = {}
        function GetOnDataTable() current = {} return current end
        local core = Kelvarn.KvLuaCore
        core.onData = function(t)
            local keys = {}
            for k in pairs(current) do keys[#keys + 1] = tostring(k) end
            table.sort(keys)
            local parts = {}
            for _, k in ipairs(keys) do
                local v = current[tonumber(k) or k]
                if v == nil then v = current[k] end
                if type(v) == "table" then
                    local inner = {}
                    for ik, iv in pairs(v) do inner[#inner + 1] = tostring(ik) .. ":" .. tostring(iv) end
                    table.sort(inner)
                    v = "{" .. table.concat(inner, ";") .. "}"
                end
                parts[#parts + 1] = k .. "=" .. tostring(v)
            end
            seen = seen .. t .. "|" .. table.concat(parts, ",") .. "\n"
        end
        core.onEvent = function(id, a, b) events = events .. tostring(id) .. ":" .. tostring(a) .. ":" .. tostring(b) .. "\n" end
        """;

    /// <summary>
    /// The digits of these ids recur inside the expected strings of the damage test, so an id
    /// cannot change without them.
    /// </summary>
    private const long Hero = 90;
    private const long Ogre = 100;
    private const long Other = 200;

    private readonly EntityWorld w = new();
    private readonly List<(MgrEvent Id, string Args)> mHubEvents = new();
    /// <summary>
    /// Saved by the initialiser, before the constructor body sets the mode, and put back by
    /// Dispose.
    /// </summary>
    private readonly LoadAssetType mMode = GlobalConstant.LOAD_ASSET_TYPE;

    public DataNotifierTests()
    {
        // The packages here are plain text, whatever mode an earlier test left.
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.LOCAL_ASSET;
        var packages = new ManualPackages();
        packages.Add("lua_init", "Main", Encoding.UTF8.GetBytes(MAIN));
        packages.Ensure("config_init", "lua_ingame", "config_ingame");
        packages.AnswerAtOnce = true;
        // The package source and the script host are set before the step below, so the script is
        // there to record when a test makes its first change.
        LuaManager.PackageSource = packages;
        EventDispatcher.ScriptHost = () => GlobalContext.luaManager;
        GlobalContext.luaManager = LuaManager.Instance;
        w.Step();
        foreach (var id in new[] { MgrEvent.OnRoleDamage, MgrEvent.OnWhiteScreen })
        {
            // The arguments are joined with commas into one string, so a damage event reads like
            // 90,100,30,3,True.
            w.Hub.AddEvent(id, (ParamsDelegate)(args => mHubEvents.Add((id, string.Join(",", args)))));
        }
        // This event carries a single id and so needs the typed delegate; the id is kept as text
        // to fit the same list.
        w.Hub.AddEvent(MgrEvent.OnRoleChange, (OneDelegate<long>)(id => mHubEvents.Add((MgrEvent.OnRoleChange, id.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
    }

    /// <summary>
    /// The manager is deleted and one step runs while the hooks are still set; only then are they
    /// cleared. The world goes last, since the step needs it.
    /// </summary>
    public void Dispose()
    {
        GlobalContext.luaManager?.Delete();
        w.Step();
        LuaManager.PackageSource = null;
        EventDispatcher.ScriptHost = null;
        GlobalContext.luaManager = null;
        GlobalConstant.LOAD_ASSET_TYPE = mMode;
        w.Dispose();
    }

    private List<string> Seen() => Lines("seen");

    private List<string> Events() => Lines("events");

    /// <summary>
    /// Gives everything recorded since the script started, not just the latest change. Each record
    /// ends with a newline, and dropping empty parts removes the piece after the last one, so an
    /// empty global gives an empty list.
    /// </summary>
    private static List<string> Lines(string global) =>
        ((string)GlobalContext.luaManager!.Env!.GetGlobal(global)!).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Waits for the binding because an entity is built in a later frame than its announcement. The
    /// id that create returns is ignored, so the caller must pass the same id to both. The cast
    /// throws for data that is not FightData.
    /// </summary>
    private FightData Build(long id, Func<long> create)
    {
        create();
        Assert.True(w.Run(() => w.Bound.Any(b => b.Id == id)), "entity " + id + " was not bound");
        return (FightData)w.Hub.GetEntityData(id)!;
    }

    [Fact]
    public void BindingHandsTheStateOverAndDataChangesReachTheScriptsByDataType()
    {
        var ogre = Build(Ogre, () => w.Monster(Ogre, new Vector3(2f, 0f, 2f)));
        // An event line is id:first:second, and an argument that was not passed prints as nil.
        Assert.Contains("51:" + Ogre + ":nil", Events());
        Assert.Contains("4|id=" + Ogre + ",state=" + ogre.stateData.state, Seen());

        ogre.coreData.posData.aysnState = true;
        ogre.coreData.posData.SetPos(new Vector3(3f, 0f, 2f));
        // The script sorts keys as text, so the coordinates 1, 2 and 3 come before id. Lua prints
        // the floats with a decimal point and the whole id without one.
        Assert.Contains("6|1=3.0,2=0.0,3=2.0,id=" + Ogre, Seen());

        ogre.coreProp.SetProp(PropDefine.base_hp, 40d);
        // Looks for the one pair instead of the full line, because other properties may stand
        // beside it.
        Assert.Contains(Seen(), l => l.StartsWith("4|", StringComparison.Ordinal) && l.Contains("base_hp=40", StringComparison.Ordinal));

        // DirtyData after the assignment publishes the change, and one change must reach both
        // listeners.
        ogre.modelData.modelId = 2102;
        ogre.modelData.DirtyData();
        Assert.Contains((MgrEvent.OnRoleChange, Ogre.ToString(System.Globalization.CultureInfo.InvariantCulture)), mHubEvents);
        Assert.Contains("4|id=" + Ogre + ",modelId=2102", Seen());

        // Deaths reach the scripts as scene events; an effect of a kind without a scene event raises nothing.
        ogre.dieHandler.killerID = Hero;
        // Setting the killer is enough here; the victim's id comes first and the killer's second.
        Assert.Contains("64:" + Ogre + ":" + Hero, Events());
        ogre.effect.type = SpecialEffect.Fade;
        ogre.effect.DirtyData();
        ogre.effect.type = SpecialEffect.WhiteScreen;
        ogre.effect.dataParams = new object[] { 0.5f };
        ogre.effect.DirtyData();
        // Equality with a single entry also shows that the Fade effect before it raised no white
        // screen event.
        Assert.Equal(new[] { "0.5" }, mHubEvents.Where(e => e.Id == MgrEvent.OnWhiteScreen).Select(e => e.Args));
    }

    /// <summary>
    /// The expected text holds hitter, target, amount, display kind and the critical flag. A
    /// critical hit by the hero gives kind 3, one on the hero 2 and a plain hurt 1. In the third
    /// row neither side is the hero and the level is not single player, so nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(Hero, Ogre, DamageType.CRIT, false, "54|90,100,30,3,True")]
    [InlineData(Ogre, Hero, DamageType.CRIT, false, "54|100,90,30,2,True")]
    [InlineData(Other, Ogre, DamageType.HURT, false, null)]
    [InlineData(Other, Ogre, DamageType.HURT, true, "54|200,100,30,1,False")]
    public void DamagesAreReportedWhenTheHeroTakesPartOrTheLevelIsSinglePlayer(long hitter, long target, DamageType type, bool single, string? expected)
    {
        w.Hero(Hero, Vector3.Zero);
        var ogre = Build(Ogre, () => w.Monster(Ogre, new Vector3(2f, 0f, 2f)));
        Build(Other, () => w.Player(Other, new Vector3(-2f, 0f, 2f)));
        // The hero is not waited for as the others are; its binding event is sent by hand.
        w.Hub.SendEvent(MgrEvent.OnDataBind, Hero);
        // The scene data is a private field reached by name, so renaming the field breaks this
        // line at run time and not at compile time.
        var scene = (SceneData)typeof(DataMgr).GetField("mSceneData", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(w.Data)!;
        scene.singleScene = single;
        var damaged = target == Hero ? w.Hub.GetHeroData()! : ogre;
        damaged.damage.Trigger(type, hitter, 30, false);
        // The 54| prefix is added here to match the expected text; the event brings the arguments
        // only.
        var shown = mHubEvents.Where(e => e.Id == MgrEvent.OnRoleDamage).Select(e => "54|" + e.Args).ToList();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, shown);
    }

    [Fact]
    public void AModelChangeUnderACosplayBuffRaisesTheSceneEventOnly()
    {
        var ogre = Build(Ogre, () => w.Monster(Ogre, new Vector3(2f, 0f, 2f)));
        // Counted before the buff is added, so neither the buff state nor the model change may add
        // a script line.
        var before = Seen().Count;
        ogre.buffData.AddState(10);
        ogre.modelData.modelId = 2102;
        ogre.modelData.DirtyData();
        Assert.Contains((MgrEvent.OnRoleChange, Ogre.ToString(System.Globalization.CultureInfo.InvariantCulture)), mHubEvents);
        Assert.Equal(before, Seen().Count);
    }
}
