/*
 * Runs the role, hero and teleport commands from Lua against entities in a ScriptSceneWorld, then
 * reads the entity data, the scene object or the raised events to see what changed. xUnit builds a
 * new instance for each test case, so the world, its Lua VM and the created monster start fresh
 * and Dispose ends them. Monster creates an entity by script and stores its id in Id, which the
 * tests splice into the Lua text; Read and Text turn the checked field into a string that a table
 * row can hold. Ids are written with the invariant culture so the Lua text does not depend on the
 * machine.
 */
using System.Globalization;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaWrapperRoleTests : IDisposable
{
    private readonly ScriptSceneWorld w = new();
    /// <summary>
    /// Set by Monster, so a test must call that before it builds Lua text from the id.
    /// </summary>
    private long Id;

    public void Dispose() => w.Dispose();

    /// <summary>A local monster (as scripts make them) once it stands in the scene.</summary>
    private EntityData Monster()
    {
        // The entity exists in the script's terms once CreateEntity returns, but its data is
        // handed out only after Shown has been called for the id.
        Id = w.Lua<long>("return W.CreateEntity(2, " + EntityWorld.Ogre + ", 0, 0, 0)");
        w.Shown(Id);
        return w.Data(Id);
    }

    /// <summary>A data field as text: "core:"/"cur:" properties, or a named field of the data tree.</summary>
    private static string Read(EntityData data, string field) => field switch
    {
        "isDead" => data.isDead.ToString(),
        "mode" => ((int)data.GetMode()).ToString(CultureInfo.InvariantCulture),
        "motion3" => data.GetMotion(3) + "|" + data.GetMotionPath(3),
        "buffs" => string.Join(",", ((FightData)data).buffData.buffs.Select(b => b.buffId)),
        "fade" => data.effect.type + " " + data.effect.dataParams?[1],
        "aim" => FormattableString.Invariant($"{((FightData)data).aoiSkillData.forward}"),
        _ when field.StartsWith("core:", StringComparison.Ordinal) => Text(data.coreProp.GetProp(field[5..])!.rawValue),
        _ when field.StartsWith("cur:", StringComparison.Ordinal) => Text(data.propertyData.GetProp(field[4..])!.rawValue),
        _ => throw new ArgumentException(field),
    };

    /// <summary>
    /// Numbers go through IFormattable with the invariant culture, so 7.5 never becomes "7,5". A
    /// bool is not IFormattable and gives "True" or "False", and null gives "null".
    /// </summary>
    private static string Text(object? value) => value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "null";

    /// <summary>
    /// Each row holds the Lua calls, the field to read and its expected text. Rows with two calls
    /// check that the second undoes the first, such as adding and then removing buff 1002. The
    /// unknown buff 424242 must leave the list empty, and an empty motion name with a nil path
    /// clears both parts, leaving only the "|" separator. RoleFightState stores true as 1, whereas
    /// RoleHideState stores a bool.
    /// </summary>
    [Theory]
    [InlineData("W.RoleSpeed(ID, 7.5)", "core:base_speed", "7.5")]
    [InlineData("W.RoleJump(ID, 12)", "core:jumpId", "12")]
    [InlineData("W.RoleFightState(ID, true)", "core:fightState", "1")]
    [InlineData("W.RoleBuff(ID, 1002, true)", "buffs", "1002")]
    [InlineData("W.RoleBuff(ID, 1002, true) W.RoleBuff(ID, 1002, false)", "buffs", "")]
    [InlineData("W.RoleBuff(ID, 424242, true)", "buffs", "")]
    [InlineData("W.RoleUpdateMode(ID, 1)", "mode", "1")]
    [InlineData("W.SetRoleDie(ID)", "isDead", "True")]
    [InlineData("W.SetRoleDie(ID)", "cur:base_hp", "0")]
    [InlineData("W.SetRoleDie(ID) W.RoleRevive(ID)", "isDead", "False")]
    [InlineData("W.SetRoleDie(ID) W.RoleRevive(ID)", "cur:base_hp", "1200")]
    [InlineData("W.RoleHideState(ID, true)", "core:hideState", "True")]
    [InlineData("W.RoleHideState(ID, true)", "core:visibleFlag", "False")]
    [InlineData("W.RoleHideState(ID, true)", "fade", "Fade True")]
    [InlineData("W.RoleMotion(ID, 3, 'dance', 'Anim/dance')", "motion3", "dance|Anim/dance")]
    [InlineData("W.RoleMotion(ID, 3, 'dance', 'Anim/dance') W.RoleMotion(ID, 3, '', nil)", "motion3", "|")]
    [InlineData("W.UpdateEntityProp(ID, 'vip', 3)", "core:vip", "3")]
    [InlineData("W.OnSetEntityName(ID, 'Bob')", "core:name", "Bob")]
    [InlineData("W.OnSetEntityCampId(ID, 4)", "core:campId", "4")]
    public void Role_commands_change_the_entity_data(string calls, string field, string expected)
    {
        var data = Monster();
        // Gives the monster a known maximum, which is where the 1200 expected after RoleRevive
        // comes from.
        data.coreProp.SetProp(PropDefine.base_hpMax, 1200d);
        // Replaces every "ID" in the row, case-sensitively, so a new row must not use those two
        // capitals for anything else.
        w.Lua(calls.Replace("ID", Id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Equal(expected, Read(data, field));
    }

    [Fact]
    public void Mode_changes_are_announced_once_and_a_missing_entity_is_quietly_neutral()
    {
        Monster();
        var changed = new List<long>();
        w.Scene.Hub.AddEvent(MgrEvent.OnEntityModeChange, (OneDelegate<long>)changed.Add);
        // The second call asks for the mode the entity already has, so the list must hold the id
        // once and not twice.
        w.Lua("W.RoleUpdateMode(ID, 1) W.RoleUpdateMode(ID, 1)".Replace("ID", Id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Equal(new[] { Id }, changed);

        // No entity has id 1 here, so each of these four commands answers false instead of raising
        // a script error.
        var r = w.Lua("return W.RoleMove(1, 0, 0, 0, 1, false), W.RoleSpeed(1, 2), W.RoleSkill(1, 1, 0, 0, 1, 1, 0, false), W.RoleCanReach(1, 0, 0, 0)");
        Assert.Equal(new object?[] { false, false, false, false }, r);
        w.Lua("W.RoleBuff(1, 1002, true) W.RoleRevive(1) W.RoleHideState(1, true) W.RoleSlide(1, 1) W.PlayAudio(1, 103) W.HeroRide()");
        // The commands without a result are judged by the log: none may leave an error or
        // exception line for the missing entity.
        Assert.DoesNotContain(w.Scene.W.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Slides_notify_a_new_type_and_always_restart_type_one()
    {
        var data = Monster();
        var notified = 0;
        data.rollHandler.Bind(_ => notified++);
        var id = Id.ToString(CultureInfo.InvariantCulture);
        w.Lua($"W.RoleSlide({id}, 2) W.RoleSlide({id}, 2)");
        // Type 2 is sent twice but notifies once, because the second call does not change the
        // type.
        Assert.Equal((2, 1), (data.rollHandler.type, notified));
        w.Lua($"W.RoleSlide({id}, 1) W.RoleSlide({id}, 1)");
        // Both type 1 calls notify, the repeated one too, taking the count from 1 to 3.
        Assert.Equal((1, 3), (data.rollHandler.type, notified));
    }

    [Fact]
    public void Skills_reach_the_fighting_hero_and_a_kind_without_skills_answers_false()
    {
        Monster();
        var hero = w.Scene.Hero(9500, Vector3.Zero);
        var entity = Assert.IsAssignableFrom<FightEntity>(w.Shown(9500));

        var used = w.Lua("return W.RoleSkill(9500, 5201, 0, 0, 1, 1, 0, false)")[0];
        Assert.Equal(true, used);
        // Skill id and level come straight from the second and sixth arguments, 5201 and 1.
        Assert.Equal((5201, 1), (hero.aoiSkillData.skillID, hero.aoiSkillData.skillLvl));
        Assert.Equal(Vector3.Forward, hero.aoiSkillData.forward);
        w.Lua("W.RoleStopSkill(9500) W.ClearHeroSkillCd(9500, 5201)");

        // An unknown skill is still a command carried out; a kind that does not fight has no skills at all.
        Assert.Equal(true, w.Lua("return W.RoleSkill(9500, 424242, 1, 0, 0, 1, 0, false)")[0]);
        // The direction (1, 0, 0) is stored although the skill id is unknown, which shows the call
        // got as far as the aim data.
        Assert.Equal(new Vector3(1f, 0f, 0f), hero.aoiSkillData.forward);
        var npc = w.Lua<long>("return W.CreateEntity(" + EntityType.Npc + ", 3001, 2, 0, 0)");
        w.Shown(npc);
        Assert.Equal(false, w.Lua("return W.RoleSkill(" + npc + ", 5201, 0, 0, 1, 1, 0, false)")[0]);
    }

    [Fact]
    public void Hero_commands_ride_lock_and_follow()
    {
        var hero = w.Scene.Hero(9200, Vector3.Zero);
        w.Shown(9200);
        hero.outlook.rideModelId = 3;
        // HeroRide toggles, so the expected values are worked out from the starting one: 0 goes to
        // 1 and back to 0.
        var first = hero.coreProp.GetIntProp(PropDefine.rideId, false);
        w.Lua("W.HeroRide()");
        Assert.Equal(first == 0 ? 1 : 0, hero.coreProp.GetIntProp(PropDefine.rideId, false));
        w.Lua("W.HeroRide()");
        Assert.Equal(first, hero.coreProp.GetIntProp(PropDefine.rideId, false));

        w.Lua("W.SetHeroLocked(true) W.OnSetFollowerId(9200, 77) W.OnUpdateCollectState(9200, true)");
        Assert.True(hero.isLocked);
        Assert.True(hero.IsFollowAttack(77));
        Assert.Equal(true, hero.coreProp.GetProp(PropDefine.collectState)!.rawValue);
        w.Lua("W.JoystickControl(1, 0, 0) W.TouchScene(3, 4, 0)");
        Assert.Equal(new Vector3(1f, 0f, 0f), KvLuaWrapper.mStickDir);
        // The touch point is read back through the Lua binding, while the stick direction above is
        // read from the C# field, so both routes are covered.
        Assert.Equal(new Vector3(3f, 4f, 0f), w.Lua<Vector3>("return W.mTouchPos"));
    }

    [Fact]
    public void Placing_turning_and_teleporting_the_hero()
    {
        var hero = w.Scene.Hero(9300, Vector3.Zero);
        var entity = w.Shown(9300);
        var moved = new List<string>();
        // Only x and z go into the text, so a teleport to (4, 0, 3) is recorded as "4 3".
        w.Scene.Hub.AddEvent(MgrEvent.OnHeroTransmited, (ThreeDelegate<float, float, float>)((x, y, z) => moved.Add(FormattableString.Invariant($"{x} {z}"))));

        w.Lua("W.RoleRotation(9300, 0, 90, 0, false, 5)");
        // Turning forward (0, 0, 1) by 90 degrees about y gives (1, 0, 0). The result is compared
        // by distance because the rotation leaves small rounding errors.
        var facing = entity.GetGameObject()!.Transform.Rotation * Vector3.Forward;
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), facing) < 1e-4f, "faces " + facing);
        var q = w.Lua<Quaternion>("return W.GetRoleRotation(9300)");
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(0f, 90f, 0f)) < 0.1f, "rotation " + q);
        // A missing entity yields the identity rotation, so scripts get a usable value and not
        // nil.
        Assert.Equal(Quaternion.Identity, w.Lua<Quaternion>("return W.GetRoleRotation(1)"));

        // The mode is set before Transmit, so the move and the single event checked below are
        // shown for SINGLE only.
        hero.coreData.mode = EntityMode.SINGLE;
        w.Lua("W.Transmit(9300, 1, 4, 0, 3)");
        Assert.Equal(new Vector3(4f, 0f, 3f), entity.position);
        Assert.Equal(new[] { "4 3" }, moved);
    }
}
