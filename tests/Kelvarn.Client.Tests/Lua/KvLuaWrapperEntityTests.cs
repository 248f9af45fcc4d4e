/*
 * Drives the script wrapper for entities, reached in Lua as W, from creation to removal: monsters,
 * players, pets, loot and outlooks, plus the login data and type checks scripts can read. A test
 * calls a creator through w.Lua, gets an entity id back, and then inspects the game-side data for
 * that id or the thumb table a script would see. Frames are stepped only where a move or a removal
 * has to take effect. LoginManager is a singleton, so tests that fill it clean up what they
 * changed.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaWrapperEntityTests : IDisposable
{
    private readonly ScriptSceneWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_script_made_monster_moves_reports_its_place_and_its_removal_reaches_the_script()
    {
        // The arguments are the entity kind, the configuration id and then x, y and z, so the
        // monster starts at (1, 0, 2).
        var id = w.Lua<long>("return W.CreateEntity(2, " + EntityWorld.Ogre + ", 1, 0, 2)");
        Assert.NotEqual(0, id);
        Assert.Equal(EntityMode.SINGLE, w.Data(id).GetMode());
        w.Shown(id);
        Assert.Contains(id, w.Events((int)MgrEvent.OnRoleCreate));
        // The target is 4 units away along z, from 2 to 6. The speed set here lets the 20 steps
        // cover that distance, and it is read back through the thumb as base_speed.
        w.Data(id).coreProp.SetProp(PropDefine.base_speed, 10f);

        Assert.Equal(true, w.Lua("return W.RoleMove(" + id + ", 1, 0, 6, 99, true)")[0]);
        w.Scene.Step(20);

        var thumb = w.Lua("local t = W.GetThumbData(" + id + ") return t.posX, t.posZ, t.etype, t.name, t.cfgId, t.mode, t.base_speed");
        Assert.Equal(1.0, (double)thumb[0]!, 3);
        Assert.Equal(6.0, (double)thumb[1]!, 3);
        Assert.Equal(2L, thumb[2]);
        Assert.Equal("Ogre", thumb[3]);
        Assert.Equal((long)EntityWorld.Ogre, thumb[4]);
        Assert.Equal(0L, thumb[5]);
        Assert.Equal(10.0, (double)thumb[6]!, 3);

        w.Lua("W.RemoveEntity(" + id + ")");
        w.Scene.Step(3);
        Assert.Null(w.Scene.Entity(id));
        // Comparing with a one-element list also proves that the removal was announced exactly
        // once.
        Assert.Equal(new[] { id }, w.Events((int)MgrEvent.OnRoleRemove));
    }

    /// <summary>
    /// Each GetThumbData call has to give the script a table of its own. If one table were
    /// refilled, first would show the values of the second monster.
    /// </summary>
    [Fact]
    public void A_thumb_kept_by_the_script_keeps_its_own_values_while_later_calls_refill_the_handle()
    {
        var a = w.Lua<long>("return W.CreateEntity(2, " + EntityWorld.Ogre + ", 1, 0, 2)");
        var b = w.Lua<long>("return W.CreateEntity(2, " + EntityWorld.Ogre + ", 5, 0, 7)");
        w.Shown(a);
        w.Shown(b);

        // The loop fetches both thumbs in turn 500 times and writes -1 into each result. Neither
        // first nor the entity may notice: first.posX and again.posX both stay 1. rawequal
        // compares identity, so it shows that the tables are distinct.
        var r = w.Lua("""
            local first = W.GetThumbData(
            """ + a + """
            )
            local second = W.GetThumbData(
            """ + b + """
            )
            for i = 1, 500 do
                W.GetThumbData(i % 2 == 0 and first.id or second.id).posX = -1
            end
            collectgarbage()
            local again = W.GetThumbData(first.id)
            return first.id, first.posX, second.id, second.posZ, rawequal(first, second), rawequal(again, first), again.posX
            """);
        Assert.Equal(a, r[0]);
        Assert.Equal(1.0, (double)r[1]!, 3);
        Assert.Equal(b, r[2]);
        Assert.Equal(7.0, (double)r[3]!, 3);
        Assert.Equal(false, r[4]);
        Assert.Equal(false, r[5]);
        Assert.Equal(1.0, (double)r[6]!, 3);
    }

    [Fact]
    public void Creators_answer_zero_for_what_cannot_be_made_and_thumbs_of_unknown_ids_are_empty()
    {
        var r = w.Lua("""
            local unknown = W.CreateEntity(2, 999999, 0, 0, 0)
            local badKind = W.CreateEntity(3, 2101, 0, 0, 0)
            local noHero = W.CreatePlayerEntityByHero(0, 0, 0)
            local t = W.GetThumbData(424242)
            return unknown, badKind, noHero, type(t), next(t)
            """);
        // An unknown id gives an empty table, for which next returns nil, so a script can read a
        // field of it without testing for nil first.
        Assert.Equal(new object?[] { 0L, 0L, 0L, "table", null }, r);
        // A failed creation must leave nothing behind, neither a registered id nor a queued build.
        Assert.Equal(0, w.Scene.Data.registeredIds.Count + w.Scene.Entities.queuedBuilds);
    }

    /// <summary>
    /// The copy takes the kind and configuration of its source but stands at the position passed
    /// in. For a player the call returns 0 and logs the refused type, which is 1.
    /// </summary>
    [Fact]
    public void Copies_take_monsters_and_refuse_players_with_a_warning()
    {
        var monster = w.Scene.Monster(7001, new Vector3(2f, 0f, 2f));
        var player = w.Scene.Player(7002, Vector3.Zero);
        var copy = w.Lua<long>("return W.CopyTargetEntity(" + monster + ", 5, 0, 5)");
        var refused = w.Lua<long>("return W.CopyTargetEntity(" + player + ", 5, 0, 5)");

        Assert.NotEqual(0, copy);
        Assert.Equal(0, refused);
        Assert.Equal(EntityType.Monster, w.Data(copy).coreData.etype);
        Assert.Equal(EntityWorld.Ogre, w.Data(copy).coreData.configID);
        Assert.Equal(new Vector3(5f, 0f, 5f), w.Data(copy).coreData.position);
        Assert.Contains(w.Scene.W.Log.Lines, l => l.Text == "===== Cant copy entity.etype = 1");
    }

    [Fact]
    public void Alone_entities_reuse_an_existing_id_and_only_replace_its_magics()
    {
        var id = w.Lua<long>("return W.CreateAloneEntity(2, " + EntityWorld.Ogre + ", 0, 0, 0, nil, 0)");
        Assert.NotEqual(0, id);
        // A nonzero last argument names an entity to reuse. The other configuration and the
        // position (9, 9, 9) are ignored and only the magic list is replaced, with the nil in the
        // middle stored as 0.
        var again = w.Lua<long>("return W.CreateAloneEntity(2, " + EntityWorld.Imp + ", 9, 9, 9, { 101, nil, 111 }, " + id + ")");

        Assert.Equal(id, again);
        Assert.Equal(new[] { 101, 0, 111 }, w.Data(id).coreData.magicalList);
        Assert.Equal(EntityWorld.Ogre, w.Data(id).coreData.configID);
        Assert.Equal(Vector3.Zero, w.Data(id).coreData.position);

        // Without a hero the entity is still made, with an empty list.
        var byHero = w.Lua<long>("return W.CreateAloneByHero(2, " + EntityWorld.Ogre + ", 0, 0, 0, 0)");
        Assert.NotEqual(0, byHero);
        Assert.Empty(w.Data(byHero).coreData.magicalList!);
    }

    [Fact]
    public void Hero_copies_keep_only_the_costume_and_weapon_and_player_thumbs_carry_the_role_id()
    {
        var hero = w.Scene.Hero(9100, Vector3.Zero);
        hero.coreData.configID = 77;
        hero.coreData.nickName = "Aria";
        // Of these five values only 101 and 111 reach the copy, in the same order; 0, 116 and the
        // unknown 424242 are dropped.
        hero.magicalList = new[] { 101, 0, 116, 111, 424242 };

        var id = w.Lua<long>("return W.CreatePlayerEntityByHero(3, 0, 4)");
        var copy = w.Data(id);
        Assert.IsType<PlayerData>(copy);
        Assert.Equal(new[] { 101, 111 }, copy.coreData.magicalList);
        Assert.Equal(new Vector3(3f, 0f, 4f), copy.coreData.position);
        var thumb = w.Lua("local t = W.GetThumbData(" + id + ") return t.playerId, t.id, t.name, t.etype");
        // The thumb's playerId comes from the hero's configID, 77, while its id is that of the new
        // copy.
        Assert.Equal(new object?[] { 77L, id, "Aria", 1L }, thumb);

        // The new list has to reach two places, the hero's own data and the login record, or the
        // two would disagree.
        w.Lua("W.UpdateHeroMagicalList({ 102, 112 })");
        Assert.Equal(new[] { 102, 112 }, hero.coreData.magicalList);
        Assert.Equal(new[] { 102, 112 }, LoginManager.Instance.playerInfo.magicalList);
    }

    [Fact]
    public void Outlooks_dress_as_the_role_and_a_bad_magic_key_is_the_scripts_error()
    {
        var role = w.Scene.Player(7100, Vector3.Zero);
        w.Data(role).outlook.curModel = 1;
        // The outlook takes its model from the role, while the costume and the mount come from the
        // arguments. Magic 101 supplies the head and body models 1101 and 1102.
        var look = w.Lua<long>("return W.CreateRoleOutlookEntity(" + role + ", { 101, 111 }, 5, true, 0, false, false)");
        var data = Assert.IsType<LookData>(w.Data(look));
        Assert.Equal(1, data.outlook.curModel);
        Assert.Equal(5, data.outlook.rideModelId);
        // The mount model 5 is kept in rideModelId, while the rideId property reads 1.
        Assert.Equal(1, data.coreProp.GetIntProp(PropDefine.rideId, false));
        Assert.Equal((1101, 1102), (data.outlook.headID, data.outlook.bodyID));

        // The same outlook id is reused; a key outside 1..length fails the call and changes nothing.
        Assert.Equal(look, w.Lua<long>("return W.CreateRoleOutlookEntity(" + role + ", nil, 0, true, " + look + ", false, false)"));
        // The table { 101, [5] = 111 } has length 1, so key 5 lies outside it. A nil inside the
        // length is different: { 101, nil, 111 } is accepted elsewhere and stores a 0.
        var error = Assert.Throws<LuaScriptException>(() => w.Lua("return W.CreateRoleOutlookEntity(" + role + ", { 101, [5] = 111 }, 0, true, " + look + ", false, false)"));
        Assert.Contains("magic table key 5 is outside 1..1", error.Message);
        // An unknown role is answered with 0 and raises no error, unlike a bad magic key.
        Assert.Equal(0, w.Lua<long>("return W.CreateRoleOutlookEntity(424242, nil, 0, true, 0, false, false)"));

        // With no role to copy from, the first argument serves both as the profession and as the
        // current model.
        var byModel = w.Lua<long>("return W.CreateNewOutlookEntity(2, { 102 }, 0, true)");
        var model = w.Data(byModel);
        Assert.Equal(2, model.coreData.prof);
        Assert.Equal(2, model.outlook.curModel);
        Assert.Equal(new[] { 102 }, model.coreData.magicalList);
    }

    [Fact]
    public void Pets_belong_to_the_hero_and_loot_carries_its_item()
    {
        // Without a hero there is no pet.
        w.Lua("W.CreateSinglePet({ configId = 401 }, nil)");
        Assert.Equal(0, LoginManager.Instance.playerInfo.petEntityId);
        var hero = w.Scene.Hero(9600, new Vector3(1f, 0f, 1f));
        // The configuration comes from the login record and not from the script: the pet gets 401
        // although the table says 7. Its level does come from the table, and its position and
        // owner come from the hero.
        LoginManager.Instance.playerInfo.petConfigID = 401;
        w.Lua("W.CreateSinglePet({ configId = 7, level = 20, quality = 3 }, { base_atk = 55, [1] = 9 })");
        var petId = LoginManager.Instance.playerInfo.petEntityId;
        var pet = Assert.IsType<PetData>(w.Data(petId));
        var core = (PetCoreData)pet.coreData;
        Assert.Equal((hero.id, 401L, 20, EntityMode.SINGLE), (pet.belongID, core.configID, core.level, core.mode));
        Assert.Equal(55, core.fightAttrs!["base_atk"]);
        Assert.Equal(new Vector3(1f, 0f, 1f), core.position);

        // The item count 5000000000 does not fit in 32 bits, so it shows that the amount stays
        // 64-bit on its way from Lua to the loot data and back through the thumb.
        w.Lua("local V = Kelvarn.Engine.Vector3 W.CreateLootEntity(12, V(2, 0, 3), 'bag', V(4, 0, 5), 9600, 3001, 5000000000)");
        // The loot's id is not returned: it is the next local id.
        var loot = Assert.IsType<LootData>(w.Data(petId + 1));
        var lootCore = (LootCoreData)loot.coreData;
        Assert.Equal((12L, 3001, 5000000000L, "bag", 9600L), (lootCore.configID, lootCore.itemId, lootCore.itemNum, lootCore.param, lootCore.traceEid));
        Assert.Equal((new Vector3(2f, 0f, 3f), new Vector3(4f, 0f, 5f)), (lootCore.position, lootCore.targetPos));
        var thumb = w.Lua("local t = W.GetThumbData(" + loot.id + ") return t.itemId, t.itemNum");
        Assert.Equal(new object?[] { 3001L, 5000000000L }, thumb);
        // The login record outlives this test, so the pet id is cleared to keep a later test from
        // finding a pet that no longer exists.
        LoginManager.Instance.playerInfo.petEntityId = 0;
    }

    /// <summary>
    /// Slot 0 repeats the profession, even an unknown one. Magic 101 fills slots 1 and 2 and magic
    /// 111 fills slots 3 and 4; slots without a magic stay 0, so nothing is filled in by default.
    /// </summary>
    [Theory]
    [InlineData("1, nil", new[] { 1, 0, 0, 0, 0 })]
    [InlineData("1, { 101, 111 }", new[] { 1, 1101, 1102, 2101, 2102 })]
    [InlineData("1, { 111 }", new[] { 1, 0, 0, 2101, 2102 })]
    [InlineData("424242, nil", new[] { 424242, 0, 0, 0, 0 })]
    public void Role_models_by_profession_apply_exactly_the_listed_magics(string args, int[] expected)
    {
        // The result is a C# array, so the script indexes it from 0 and reads its Length.
        var r = w.Lua("local m = W.GetRoleModelsByProfession(" + args + ") return m[0], m[1], m[2], m[3], m[4], m.Length");
        Assert.Equal(5L, r[5]);
        Assert.Equal(expected, r.Take(5).Select(v => (int)(long)v!).ToArray());
    }

    [Fact]
    public void Login_briefs_and_the_chosen_role_are_readable()
    {
        var login = LoginManager.Instance;
        login.playerList.Clear();
        login.playerList.Add(new PlayerBrief { playerId = 5001, name = "Aria", prof = 2, level = 30 });
        var info = login.playerInfo;
        (info.playerId, info.level, info.prof, info.mapX, info.mapY, info.mapZ) = (5001, 30, 2, 1.5f, 0f, -4f);
        try
        {
            // The list holds one brief, so -1 and 1 are both out of range and give an empty brief
            // with id 0 and no name, not an error. SetPlayerProfData runs before the return list
            // is evaluated, so GetPlayerProf reports 3 and not 2.
            var r = w.Lua("""
                local b = W.GetPlayerBrief(0)
                local before, after = W.GetPlayerBrief(-1), W.GetPlayerBrief(1)
                local x, y, z = W.GetPlayerMapEnterPos()
                W.SetPlayerProfData(3)
                return W.GetPlayerBriefsCount(), b.name, b.playerId, before.playerId, before.name, after.level, x, z, W.GetPlayerId(), W.GetPlayerProf()
                """);
            Assert.Equal(new object?[] { 1L, "Aria", 5001L, 0L, null, 0L, 1.5, -4.0, 5001L, 3L }, r);
        }
        finally
        {
            // Both belong to the login singleton, so they are emptied even when the assertion
            // fails.
            login.playerList.Clear();
            info.Clear();
        }
    }

    /// <summary>
    /// A plain mismatch answers false, but a nil object or a type name that scripts may not see
    /// raises an error whose message gives the cause.
    /// </summary>
    [Fact]
    public void IsType_matches_the_exact_type_and_a_nil_object_is_an_error()
    {
        var r = w.Lua("local go = Kelvarn.Engine.GameObject('x') return W.IsType(go, 'Kelvarn.Engine.GameObject'), W.IsType(go.Transform, 'Kelvarn.Engine.GameObject')");
        Assert.Equal(new object?[] { true, false }, r);
        Assert.Contains("the object is nil", Assert.Throws<LuaScriptException>(() => w.Lua("return W.IsType(nil, 'Kelvarn.Engine.GameObject')")).Message);
        Assert.Contains("no script-visible type", Assert.Throws<LuaScriptException>(() => w.Lua("return W.IsType(W, 'System.IO.File')")).Message);
    }
}
