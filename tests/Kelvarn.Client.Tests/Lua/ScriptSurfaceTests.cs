/*
 * Compares the script binder with ScriptSurface.LIST in both directions. One test generates a Lua
 * script that touches the listed members, using sample objects passed in as globals, and others
 * check the facade classes by reflection, search the binder for names the list lacks, and try to
 * reach members that must stay hidden. xUnit creates a new instance for each test, so each has its
 * own host and VM, while CAtlasMng and GlobalContext hold static state that is reset afterwards. A
 * new binding of a client class therefore needs a row in LIST or an entry in s_AlsoBound.
 */
using System.Reflection;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.Scripting;
using Xunit.Abstractions;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they share static engine state such as GlobalContext.
/// </summary>
[Collection("Engine")]
public sealed class ScriptSurfaceTests : IDisposable
{
    /// <summary>
    /// FlattenHierarchy adds the public static members of base classes, which reflection otherwise
    /// leaves out for a derived type; inherited instance members are found without it.
    /// </summary>
    private const BindingFlags ANY = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    // Classes whose subsystems are not built yet; each must still be absent, so the list shrinks as they land.
    private static readonly string[] s_NotBuiltClasses =
    [
    ];

    // Members of built classes that wait for the classes above (or for the gameplay commands).
    private static readonly Dictionary<string, string[]> s_NotBuiltMembers = new()
    {
        ["Kelvarn.Game.UITexAtlas"] = ["mTopFirst"],
    };

    // Bound beside the list: the records and enumerations listed members take or return, members of engine bases
    // (listeners of events, the text of text widgets), the routine bridge, and components whose own behaviour is
    // the scripts' to configure.
    private static readonly Dictionary<string, string[]> s_AlsoBound = new()
    {
        ["Kelvarn.ConnectParams"] = ["*"],
        ["Kelvarn.KvKeyValue"] = ["*"],
        ["Kelvarn.Game.KvDataType"] = ["*"],
        ["Kelvarn.KvEventType"] = ["*"],
        ["Kelvarn.KvLuaRoutine"] = ["*"],
        ["Kelvarn.UIEventDownUp"] = ["*"],
        ["Kelvarn.EffectRawImage"] = ["*"],
        ["Kelvarn.CommonHelper"] = ["ShowMsgPanel"],
        ["Kelvarn.KvObjectEvent"] = ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"],
        ["Kelvarn.UI.KvLinkText.KvLinkClickEvent"] = ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"],
        ["Kelvarn.UI.KvLinkText"] = ["Content"],
        ["Kelvarn.UI.KvText"] = ["Content"],
        ["Kelvarn.Core.ByteBuf"] = [".ctor"],
        // The entity summary the gameplay scripts read, and the hero's skill use and cooldown of the scripts' skill
        // buttons, which the listing leaves out.
        ["Kelvarn.KvLuaWrapper"] = ["GetThumbData", "UseHeroSkill", "GetHeroSkillCd"],
    };

    // Engine and system types are reached by kind under the engine's names; they are not client classes.
    private static bool IsEngineType(LuaTypeInfo info) =>
        info.Type.Assembly == typeof(GameObject).Assembly || info.ScriptName.StartsWith("Kelvarn.Engine.", StringComparison.Ordinal);

    /// <summary>
    /// Field initializers run in textual order, so the host exists before the VM and before a test
    /// creates its GameObjects.
    /// </summary>
    private readonly HeadlessHost mHost = new();
    private readonly LuaVm mVm = new(KvLuaBindings.Binder);
    private readonly ITestOutputHelper mOutput;

    public ScriptSurfaceTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    public void Dispose()
    {
        // Taken down in the reverse order of creation, the VM before the host. The atlas manager
        // comes last; it is a static instance that would otherwise carry its state into the next
        // test.
        mVm.Dispose();
        mHost.Dispose();
        CAtlasMng.ResetForTests();
    }

    private static LuaTypeInfo? Bound(string scriptName) => KvLuaBindings.Binder.Types.FirstOrDefault(t => t.ScriptName == scriptName);

    /// <summary>
    /// A class on the not-built list covers all its members, otherwise the single name decides: for
    /// UITexAtlas, mTopFirst gives true and texWidth gives false.
    /// </summary>
    private static bool IsNotBuilt(ScriptSurface.Entry e, string member) =>
        s_NotBuiltClasses.Contains(e.Class)
        || (s_NotBuiltMembers.TryGetValue(e.Class, out var members) && members.Contains(member));

    /// <summary>An object for the instance members of each listed class.</summary>
    private static Dictionary<string, object> Objects()
    {
        var widgets = new GameObject("widgets");
        // This one object stands for both BaseTween and CallbackTween, so the members listed for
        // the base are probed through a derived tween.
        var tween = new CallbackTween();
        return new Dictionary<string, object>
        {
            ["Kelvarn.Game.HUDVertex"] = new HUDVertex(),
            ["Kelvarn.HudTitleAttribute"] = default(HudTitleAttribute),
            ["Kelvarn.Game.HUDTitleBase"] = new HUDTitleBase(),
            ["Kelvarn.Game.HUDTitleInfo"] = new HUDTitleInfo(),
            ["Kelvarn.Game.HUDTitleRender"] = new HUDTitleRender(),
            ["Kelvarn.Game.CAtlasMng"] = CAtlasMng.Instance,
            ["Kelvarn.Game.SkinManager"] = SkinManager.Instance,
            ["Kelvarn.Game.UITexAtlas"] = new UITexAtlas(),
            ["Kelvarn.UIEventTrigger"] = widgets.AddComponent<UIEventTrigger>(),
            ["Kelvarn.UI.KvLinkText"] = new GameObject("link").AddComponent<KvLinkText>(),
            ["Kelvarn.UI.KvSpriteGraphic"] = new GameObject("sprites").AddComponent<KvSpriteGraphic>(),
            ["Kelvarn.UI.SpriteAsset"] = new SpriteAsset("sheet"),
            ["Kelvarn.UI.KvText"] = new GameObject("text").AddComponent<KvText>(),
            ["Kelvarn.UI.ShaderOutline"] = new GameObject("outline").AddComponent<ShaderOutline>(),
            ["Kelvarn.BaseTween"] = tween,
            ["Kelvarn.CallbackTween"] = tween,
            ["Kelvarn.ComposeTween"] = new ParallelTween(),
            ["Kelvarn.IntervalTween"] = new IntervalTween(1f),
            ["Kelvarn.MaterialTween"] = new MaterialTween(),
            ["Kelvarn.ParallelTween"] = new ParallelTween(),
            ["Kelvarn.ParamsCallbackTween"] = new ParamsCallbackTween(),
            ["Kelvarn.PositionTween"] = new PositionTween(Vector3.Zero, Vector3.One, 1f, EaseType.Linear),
            ["Kelvarn.SequenceTween"] = new SequenceTween(),
            ["Kelvarn.Core.ByteBuf"] = new ByteBuf(16),
            ["Kelvarn.Game.PlayerBrief"] = new PlayerBrief(),
        };
    }

    /// <summary>
    /// Decides whether a probe goes through the class table or an object. The first member found
    /// under the name, ignoring case, settles it, so overloads are not told apart. A name that
    /// reflection does not find counts as static, and its probe then goes to the class table.
    /// </summary>
    private static bool IsStatic(Type type, string member) =>
        type.GetMember(member, ANY | BindingFlags.IgnoreCase).FirstOrDefault() switch
        {
            FieldInfo f => f.IsStatic,
            PropertyInfo p => p.GetAccessors().First().IsStatic,
            MethodInfo m => m.IsStatic,
            _ => true,
        };

    /// <summary>One probe per listed member: the script touches it the way its kind allows and counts what answers.</summary>
    private static string Generate(List<ScriptSurface.Entry> entries, Dictionary<string, object> objects, out int expected)
    {
        var lua = new StringBuilder();
        // A probe passes only if its function neither raises an error nor returns nil or false;
        // otherwise its label and the reason go into fails. fails_with turns this round: it wants
        // an error whose message contains the given text, searched as plain text and not as a Lua
        // pattern.
        lua.AppendLine("""
            local ok, total, fails = 0, 0, {}
            local function probe(label, f)
              total = total + 1
              local good, why = pcall(f)
              if good and why then ok = ok + 1 else fails[#fails + 1] = label .. ": " .. tostring(why) end
            end
            local function fails_with(f, text)
              local good, why = pcall(f)
              return not good and tostring(why):find(text, 1, true) ~= nil
            end
            """);
        // A local counter is needed because the local function Probe cannot capture the out
        // parameter; the value is copied to expected at the end.
        int count = 0;
        var names = objects.Keys.ToList();
        for (int i = 0; i < names.Count; i++)
        {
            // The number is the position of the key in the dictionary. The test sets the globals
            // from Values, which enumerates in the same order as Keys, so O5 and surface_object_5
            // are both the CAtlasMng object.
            lua.AppendLine($"local O{i} = surface_object_{i}");
        }
        foreach (var e in entries)
        {
            var info = Bound(e.Class);
            // Unbuilt members get no probe and do not count towards the expected total. The const
            // row of UITexAtlas holds only mTopFirst, so it produces none.
            var members = e.Members.Where(m => !IsNotBuilt(e, m)).ToArray();
            if (s_NotBuiltClasses.Contains(e.Class))
            {
                continue;
            }
            Assert.True(info != null, e.Class + " is listed but not bound");
            var cls = e.Class;
            var obj = names.IndexOf(cls) is int at and >= 0 ? "O" + at : null;
            // Static members, and members of classes without a sample object, are reached by the
            // class path; the others by the object's local, such as O0 for HUDVertex.
            string Target(string m) => IsStatic(info!.Type, m) || obj == null ? cls : obj;
            string Label(string m) => cls + "." + m;
            void Probe(string label, string body)
            {
                count++;
                lua.AppendLine($"probe(\"{label}\", function() {body} end)");
            }
            void Each(Func<string, string> body)
            {
                foreach (var m in members)
                {
                    Probe(Label(m), body(m));
                }
            }
            switch (e.Kind)
            {
                case "type":
                    Probe(cls, $"return {cls} ~= nil");
                    break;
                case "count":
                    break;
                case "static":
                case "methods":
                    // A static row must find its function on the class table itself, while a
                    // methods row may look on the object. The function is only looked up, not
                    // called.
                    Each(m => $"return type({(e.Kind == "static" ? cls : Target(m))}.{m}) == \"function\"");
                    break;
                case "rw":
                    // Writing back the value just read exercises both getter and setter and leaves
                    // the member as it was.
                    Each(m => $"local t = {Target(m)}; local v = t.{m}; t.{m} = v; return true");
                    break;
                case "ro":
                    // The read stands outside fails_with, so a getter that raises an error fails
                    // the probe; only the write is expected to fail.
                    Each(m => $"local t = {Target(m)}; local v = t.{m}; return fails_with(function() t.{m} = v end, \"read-only\")");
                    break;
                case "wo":
                    Each(m => $"local t = {Target(m)}; return fails_with(function() return t.{m} end, \"write-only\")");
                    break;
                case "const":
                    Each(m => $"return {cls}.{m} ~= nil");
                    break;
                case "ctor":
                    // The constructor is called without arguments. An error about the arguments
                    // still passes, since it shows that something callable is there; only "attempt
                    // to call" fails the probe.
                    Probe(cls + "()", $"local good, why = pcall({cls}); return good or not tostring(why):find(\"attempt to call\", 1, true)");
                    break;
                case "values":
                    // A lone "*" expands to the names of the enum type, so EaseType is probed in
                    // full without being spelled out.
                    var values = members is ["*"] ? Enum.GetNames(info!.Type) : members;
                    foreach (var v in values)
                    {
                        Probe(Label(v), $"return type({cls}.{v}) == \"number\" and {cls}.ToEnum(\"{v}\") == {cls}.{v}");
                    }
                    break;
                default:
                    throw new InvalidOperationException("unknown kind " + e.Kind);
            }
        }
        lua.AppendLine("""
            local line = "surface ok: " .. ok .. " of " .. total
            print(line)
            return line, table.concat(fails, "\n")
            """);
        expected = count;
        return lua.ToString();
    }

    [Fact]
    public void A_generated_script_reaches_every_listed_class_and_member()
    {
        var entries = ScriptSurface.Parse();
        var objects = Objects();
        var script = Generate(entries, objects, out int expected);
        int n = 0;
        foreach (var o in objects.Values)
        {
            mVm.SetGlobal("surface_object_" + n++, o);
        }

        var r = mVm.Eval(script, "surface");
        mOutput.WriteLine((string)r[0]!);

        // The failure list is compared before the totals, so a failing run shows the labels and
        // reasons and not just two different numbers.
        Assert.Equal("", r[1]);
        Assert.Equal($"surface ok: {expected} of {expected}", r[0]);
        // The totals would also agree if LIST were mostly lost in parsing; this lower bound
        // catches that.
        Assert.True(expected > 600, expected.ToString());
    }

    [Fact]
    public void The_facades_have_their_counted_static_methods_and_the_unbuilt_ones_are_absent()
    {
        foreach (var e in ScriptSurface.Parse().Where(e => e.Kind == "count"))
        {
            var listed = ScriptSurface.Parse().Single(x => x.Class == e.Class && x.Kind == "static").Members;
            var type = Bound(e.Class)!.Type;
            // Property accessors are special names and drop out, and overloads collapse into one
            // name, so the comparison is by name, as in the list.
            var declared = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct().ToList();
            var missing = listed.Where(m => IsNotBuilt(new ScriptSurface.Entry(e.Class, "static", []), m)).ToList();
            // The listing names each method once, as the scripts see it; the count holds once everything has landed.
            Assert.True(listed.Length == int.Parse(e.Members[0]) || e.Class == "Kelvarn.KvLuaWrapper", e.Class + " lists " + listed.Length);
            Assert.Empty(declared.Except(listed).Except(s_AlsoBound.GetValueOrDefault(e.Class) ?? []).Select(m => e.Class + "." + m + " is not listed"));
            Assert.Empty(listed.Except(missing).Except(declared).Select(m => e.Class + "." + m + " is listed but not built"));
            Assert.Empty(missing.Where(m => type.GetMethod(m) != null).Select(m => e.Class + "." + m + " has landed: take it off the not-built lists"));
        }
        var asm = typeof(KvLuaHelper).Assembly;
        // Only the last part of the name is compared with the assembly's types, so a class that
        // arrives in another namespace is noticed too.
        Assert.Empty(s_NotBuiltClasses.Where(c => asm.GetTypes().Any(t => t.Name == c.Split('.')[^1]) || Bound(c) != null)
            .Select(c => c + " has landed: bind it and take it off the not-built classes"));
    }

    [Fact]
    public void Nothing_beyond_the_list_is_bound()
    {
        // The rows of a class are merged into one set of allowed names. A type, values or count
        // row adds "*", which exempts the class from the check by name below; the static methods
        // of the counted facades are checked in the facade test instead.
        var listed = ScriptSurface.Parse().GroupBy(e => e.Class).ToDictionary(g => g.Key, g => g.SelectMany(e => e.Kind switch
        {
            "ctor" => [".ctor"],
            "values" or "type" or "count" => ["*"],
            _ => e.Members,
        }).ToHashSet());
        foreach (var info in KvLuaBindings.Binder.Types)
        {
            if (IsEngineType(info))
            {
                continue;
            }
            var allowed = listed.GetValueOrDefault(info.ScriptName) ?? [];
            allowed.UnionWith(s_AlsoBound.GetValueOrDefault(info.ScriptName) ?? []);
            // An empty set means that neither LIST nor s_AlsoBound knows the class. This has to be
            // checked before the names, because a bound class without members would otherwise pass
            // unnoticed.
            Assert.True(allowed.Count > 0, info.ScriptName + " is bound but not listed");
            if (allowed.Contains("*"))
            {
                continue;
            }
            // Names are gathered across methods, accessors and constants, so a property with
            // getter and setter appears twice until Distinct. A value record's constructor is left
            // out and needs no ctor row to pass here.
            var bound = info.StaticMethods.Keys.Concat(info.OwnMethods.Keys).Concat(info.StaticGetters.Keys).Concat(info.StaticSetters.Keys)
                .Concat(info.OwnGetters.Keys).Concat(info.OwnSetters.Keys).Concat(info.Constants.Keys)
                .Concat(info.Constructor != null && info.Kind != LuaTypeKind.ValueRecord ? [".ctor"] : []);
            Assert.Empty(bound.Distinct().Where(m => !allowed.Contains(m)).Select(m => info.ScriptName + "." + m));
        }
    }

    [Fact]
    public void Members_off_the_list_are_not_reachable()
    {
        // The script needs a real dispatcher: with nil in bus, the error would be about indexing
        // nil, not "no member", and the two bus checks would return false.
        GlobalContext.eventDispatcher = EventDispatcher.Instance;
        try
        {
            var r = mVm.Eval("""
                local function no_member(f)
                  local good, why = pcall(f)
                  return not good and tostring(why):find("no member", 1, true) ~= nil
                end
                local tween = Kelvarn.IntervalTween(1)
                local atlas = Kelvarn.Game.CAtlasMng.Instance
                local bus = Kelvarn.GlobalContext.eventDispatcher
                return no_member(function() return tween:GetType() end),
                       no_member(function() return atlas:GetType() end),
                       no_member(function() return atlas.ToString end),
                       no_member(function() return Kelvarn.KvLuaHelper.GetType end),
                       no_member(function() return Kelvarn.KvLuaHelper.CallbackId end),
                       no_member(function() return Kelvarn.KvLuaHelper.LoadRoutine end),
                       no_member(function() return Kelvarn.GlobalContext.ResetForTests end),
                       no_member(function() return bus.Execute end),
                       no_member(function() return bus:GetType() end),
                       Kelvarn.LogHelper == nil, Kelvarn.Game.LuaManager == nil, Kelvarn.Scripting == nil, System == nil
                """);
            Assert.All(r, v => Assert.Equal(true, v));
        }
        finally
        {
            GlobalContext.eventDispatcher = null;
        }
    }
}
