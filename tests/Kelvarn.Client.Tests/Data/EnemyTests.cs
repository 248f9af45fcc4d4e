/*
 * Tests who counts as whose enemy, which neighbours a query returns, and how hit boxes follow
 * entities and pass damage on. The Player and Monster helpers create trees in the world's scene
 * and fill in the properties the rules read: mode, level, team, gang and camp. IsEnemy is then
 * asked from one side, and the answer need not be the same from the other. Pets and bullets are
 * judged through their owner, which is looked up in the scene, so it matters which entities are
 * registered.
 */
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class EnemyTests : IDisposable
{
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The defaults describe a level 30 player of camp 1 with no team or gang and no evil, outside
    /// a safe area, so a test names only what it varies.
    /// </summary>
    private PlayerData Player(long id, int pk, int level = 30, long team = 0, long gang = 0, int evil = 0, int safe = 0, int camp = 1)
    {
        var p = w.Player(id);
        p.coreProp.Parse(new Dictionary<string, object> { ["pkMode"] = pk, ["level"] = level, ["teamId"] = team, ["gangId"] = gang, ["evil"] = evil, ["isSafeArea"] = safe, ["campId"] = camp });
        return p;
    }

    private MonsterData Monster(long id, int camp, long gang = 0, long team = 0)
    {
        var m = w.Tree(new MonsterCoreData { etype = EntityType.Monster }, id, c => new MonsterData(c));
        m.coreProp.Parse(new Dictionary<string, object> { ["campId"] = camp, ["gangId"] = gang, ["teamId"] = team });
        return m;
    }

    /// <summary>
    /// The first row is the plain hit: Kill mode strikes even a peaceful target. The later Kill
    /// rows each add one obstacle: a shared team, level 20 on either side, evil of 100 (99 still
    /// passes), or a target in a safe area. Family mode also needs a target that is not in Peace
    /// mode and is of another gang. The Special row is false because both players have the default
    /// camp 1.
    /// </summary>
    public static IEnumerable<object[]> PlayerCases() => new[]
    {
        // asker pk, target pk, asker level, target level, same team, same gang, asker evil, target safe, expected
        new object[] { PkMode.Kill, PkMode.Peace, 30, 30, false, false, 0, 0, true },
        new object[] { PkMode.Peace, PkMode.Kill, 30, 30, false, false, 0, 0, false },
        new object[] { PkMode.Kill, PkMode.Kill, 30, 30, true, false, 0, 0, false },
        new object[] { PkMode.Kill, PkMode.Kill, 20, 30, false, false, 0, 0, false },
        new object[] { PkMode.Kill, PkMode.Kill, 30, 20, false, false, 0, 0, false },
        new object[] { PkMode.Kill, PkMode.Kill, 30, 30, false, false, 100, 0, false },
        new object[] { PkMode.Kill, PkMode.Kill, 30, 30, false, false, 99, 0, true },
        new object[] { PkMode.Kill, PkMode.Kill, 30, 30, false, false, 0, 1, false },
        new object[] { PkMode.Family, PkMode.Kill, 30, 30, false, false, 0, 0, true },
        new object[] { PkMode.Family, PkMode.Kill, 30, 30, false, true, 0, 0, false },
        new object[] { PkMode.Family, PkMode.Peace, 30, 30, false, false, 0, 0, false },
        new object[] { PkMode.Free, PkMode.Kill, 30, 30, false, false, 0, 0, false },
        new object[] { PkMode.Special, PkMode.Kill, 30, 30, false, false, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(PlayerCases))]
    public void ThePkRuleBetweenPlayers(PkMode askerMode, PkMode targetMode, int askerLevel, int targetLevel, bool sameTeam, bool sameGang, int evil, int safe, bool expected)
    {
        // The asker is always in team 5 and gang 9; the target gets the same numbers, or 6 and 10
        // where the row says they differ.
        var asker = Player(1, (int)askerMode, askerLevel, 5, 9, evil);
        var target = Player(2, (int)targetMode, targetLevel, sameTeam ? 5 : 6, sameGang ? 9 : 10, 0, safe);
        Assert.Equal(expected, asker.IsEnemy(target));
        // Free mode has no rule of its own: the check logs it as unknown and answers false.
        if (askerMode == PkMode.Free)
        {
            Assert.True(w.Log.Has("checkIsEnemy: unknow pkMode = Free"));
        }
    }

    [Fact]
    public void StrikeBackOverridesModesButNotTheLevelRule()
    {
        // Peace mode and evil 500 each forbid an attack, yet one fight-back entry for player 2
        // lifts both. The level 20 player has the same entry and is still refused, so the level is
        // checked regardless of fight-back.
        var asker = Player(1, (int)PkMode.Peace, evil: 500);
        var target = Player(2, (int)PkMode.Peace);
        Assert.False(asker.IsEnemy(target));
        asker.AddFightBack(2);
        Assert.True(asker.IsEnemy(target));
        var low = Player(3, (int)PkMode.Kill, level: 20);
        low.AddFightBack(2);
        Assert.False(low.IsEnemy(target));
    }

    [Fact]
    public void SpecialModeJudgesByCampAndPetsByTheirOwner()
    {
        // Camps 21 and 22 are enemies, while two players of camp 21 are not. Neither team nor gang
        // is set, so the camp decides.
        var asker = Player(1, (int)PkMode.Special, camp: 21);
        var other = Player(2, (int)PkMode.Special, camp: 22);
        var friend = Player(3, (int)PkMode.Special, camp: 21);
        Assert.True(asker.IsEnemy(other));
        Assert.False(asker.IsEnemy(friend));
        var npc = w.Tree(new BaseCoreData { etype = EntityType.Npc }, 4, c => new NpcData(c));
        npc.camp = Camp.Npc;
        Assert.False(asker.IsEnemy(npc));

        // The pet belongs to player 2 of camp 22, so the asker of camp 21 may attack it. The
        // second pet's owner, 99, is not in the scene; with nobody to judge by, the answer is
        // false.
        var pet = w.Tree(new PetCoreData { etype = EntityType.Pet, belongID = 2 }, 5, c => new PetData(c));
        pet.camp = Camp.Player;
        Assert.True(asker.IsEnemy(pet));
        var orphan = w.Tree(new PetCoreData { etype = EntityType.Pet, belongID = 99 }, 6, c => new PetData(c));
        orphan.camp = Camp.Player;
        Assert.False(asker.IsEnemy(orphan));

        // Players fight monsters of another camp, outside their guild.
        var plain = Player(7, (int)PkMode.Peace, gang: 3);
        // Peace mode does not protect monsters: camp 2 is attacked from camp 1. A shared gang 3 or
        // the same camp 1 spares them.
        Assert.True(plain.IsEnemy(Monster(8, 2)));
        Assert.False(plain.IsEnemy(Monster(9, 2, gang: 3)));
        Assert.False(plain.IsEnemy(Monster(10, 1)));
    }

    [Fact]
    public void MonstersOtherKindsAndBulletsAskTheRightQuestion()
    {
        // Monsters of the Yan and Huang camps are enemies although gang and team are equal, and
        // Yan attacks the player despite both as well. For the camp 2 monster further down, a
        // shared team is enough to spare the player.
        var yan = Monster(20, (int)Camp.Yan, gang: 4, team: 4);
        var huang = Monster(21, (int)Camp.Huang, gang: 4, team: 4);
        var player = Player(22, (int)PkMode.Peace, gang: 4, team: 4);
        Assert.True(yan.IsEnemy(huang));
        Assert.True(yan.IsEnemy(player));
        Assert.False(Monster(23, 2, team: 4).IsEnemy(player));
        Assert.True(Monster(24, 2).IsEnemy(player));

        // The bullet belongs to player 22 and answers as its owner would: a camp 2 monster is an
        // enemy, the owner itself is not.
        var bullet = w.Tree(new BulletCoreData { etype = EntityType.Bullet, belongID = 22 }, 25, c => new BulletData(c));
        bullet.camp = Camp.Player;
        Assert.True(bullet.IsEnemy(Monster(26, 2)));
        Assert.False(bullet.IsEnemy(player));
        Assert.True(bullet.isForbid);
        // With the owner gone from the scene the bullet has nobody to ask, so even a camp 2
        // monster is no longer an enemy.
        w.Scene!.Remove(22);
        Assert.False(bullet.IsEnemy(Monster(27, 2)));

        var deputy = w.Tree(new DeputyCoreData { etype = EntityType.Deputy }, 28, c => new DeputyData(c));
        deputy.Init();
        Assert.True(deputy.IsEnemy(Monster(29, 2)));
        // These two kinds find no enemy in a player; for the plain EntityData that is the base
        // answer.
        Assert.False(w.Tree(new MonsterCoreData { etype = EntityType.OutlookFight }, 30, c => new OutlookFightData(c)).IsEnemy(player));
        Assert.False(new EntityData(new BaseCoreData()).IsEnemy(player));
    }

    [Fact]
    public void NeighbourQueriesFilterTheCachedList()
    {
        var hero = w.Hero(40);
        hero.coreProp.Parse(new Dictionary<string, object> { ["pkMode"] = (int)PkMode.Peace, ["campId"] = 1, ["teamId"] = 7L });
        var near = Monster(41, 2);
        var far = Monster(42, 2);
        var mate = Player(43, (int)PkMode.Peace, team: 7);
        var dead = Monster(44, 2);
        // Only the flag is set here, not the DIE state. The queries below treat the two
        // differently.
        dead.isDead = true;
        var hidden = Monster(45, 2);
        hidden.coreProp.SetProp("hideState", true);
        // Monster 42 lies 100 away, outside the radius of 10. Monster 41 at (3, 0, 4) is 5 away,
        // as 9 + 16 = 25.
        far.coreData.position = new Vector3(100, 0, 0);
        near.coreData.position = new Vector3(3, 0, 4);

        var ids = hero.GetPosData().GetAroundList(10);
        Assert.Equal(new long[] { 40, 41, 43, 44, 45 }, ids.OrderBy(i => i));
        Assert.Equal(5f, near.GetPosData().toHeroDis);
        // Within 0.2 s the list is kept, whatever radius is asked.
        Assert.Same(ids, hero.GetPosData().GetAroundList(500));
        // A fresh search with radius 500 would also have taken in monster 42 and given six.
        Assert.Equal(5, ids.Count);

        // GetAttackList leaves out the dead 44, and passing true also drops the hidden 45.
        // GetAroundEnemy with true drops the hidden one but keeps the dead one. The friend and
        // team queries include the hero itself.
        Assert.Equal(new long[] { 41, 45 }, hero.GetAttackList(10, false).Select(p => p.id).OrderBy(i => i));
        Assert.Equal(new long[] { 41 }, hero.GetAttackList(10, true).Select(p => p.id));
        Assert.Equal(new long[] { 41, 44 }, hero.GetAroundEnemy(10, true).Select(p => p.id).OrderBy(i => i));
        Assert.Equal(new long[] { 40, 43 }, hero.GetAroundFriend(10).Select(p => p.id).OrderBy(i => i));
        Assert.Equal(new long[] { 40, 43 }, hero.GetAroundTeam().Select(p => p.id).OrderBy(i => i));
        Assert.True(hero.IsTeamMember(mate));
        Assert.False(hero.IsTeamMember(near));
        // The clock has not moved, so the cached list still holds 44; GetAllAround has to filter
        // it out by its DIE state.
        dead.stateData.state = Kelvarn.Entity.State.DIE;
        Assert.DoesNotContain(44L, hero.GetAllAround(10).Select(p => p.id));
    }

    [Fact]
    public void TheModeRuleSkipsOtherModesExceptAroundTheHero()
    {
        var local = Monster(50, 2);
        local.SetMode(EntityMode.SINGLE);
        // This monster stays in another mode than monster 50, so it must be missing from that
        // one's neighbours. Hero 52 is seen across modes, and in turn sees monster 50.
        var server = Monster(51, 3);
        var hero = w.Hero(52);
        hero.coreProp.SetProp("campId", 1);
        Assert.Equal(new long[] { 52 }, local.GetArounds(10, 0, false).Select(f => f.id).Where(i => i != 50));
        Assert.Contains(50L, hero.GetArounds(10, 0, false).Select(f => f.id));
        _ = server;
    }

    [Fact]
    public void TheBeHitBoxFollowsTheEntity()
    {
        var monster = Monster(60, 2);
        // The box is set at (5, 1, 5) while the entity stands at (4, 0, 3), which leaves a flat
        // offset of (1, 2) in x and z. After the move to (10, 2, 10) the centre is (11, 2, 12): x
        // and z keep the offset, while the height is the entity's own.
        monster.coreData.position = new Vector3(4, 0, 3);
        var box = monster.coreData.behitBox;
        box.SetBound(new Bounds(new Vector3(5, 1, 5), new Vector3(2, 2, 2)));
        // A size of 2 gives a half height of 1, and the box adds 10 to it, so 11 is read back.
        Assert.Equal(11f, box.GetBound().extents.y);
        monster.coreData.position = new Vector3(10, 2, 10);
        Assert.Equal(new Vector3(11, 2, 12), box.GetBound().center);
        Assert.True(box.IsCollide(new Bounds(new Vector3(11, 2, 12), Vector3.One)));
        Assert.False(box.IsCollide(new Bounds(new Vector3(11, 2, 12), Vector3.Zero)));
        // An empty box gets no added height and collides with nothing, just as an empty bound does
        // not collide with a full box.
        var flat = monster.coreData.attackBox;
        flat.SetBound(new Bounds(Vector3.Zero, Vector3.Zero));
        Assert.Equal(Vector3.Zero, flat.GetBound().extents);
        Assert.False(flat.IsCollide(new Bounds(Vector3.Zero, Vector3.One)));
        Assert.Equal("rigidity_slight", box.targetMotion);
    }

    [Fact]
    public void AttackBoxesHandOutTheRestOnClear()
    {
        var attacker = Monster(70, 2);
        var target = Monster(71, 1);
        var spent = Monster(72, 1);
        var hits = new List<(long, long, bool)>();
        target.coreData.behitBox.Bind(n => hits.Add((((BeHitBoxData)n).hitId, ((BeHitBoxData)n).hurt, ((BeHitBoxData)n).isShake)));
        spent.coreData.behitBox.Bind(_ => hits.Add((-1, -1, false)));
        var box = attacker.coreData.attackBox;
        box.AddDamage(71, 100, true, false, false, 2);
        // A second entry for the same target is ignored: the parts below add up to 100, not 105.
        box.AddDamage(71, 5, false, false, false, 0);
        box.AddDamage(72, 10, false, false, false, 0);
        // Pays the 10 for target 72 in full, so ClearDamage has nothing left for it and its
        // listener, which would add a -1 entry, must stay silent.
        box.GetDamage(72)!.GetDamage(1f);
        var part = box.GetDamage(71)!.GetDamage(0.3f);
        target.coreData.behitBox.Damage(70, part, true, false, false, 2, false, null, 2, false, true);
        // Target 71 has received 30 of its 100, so clearing delivers the remaining 70 with isShake
        // set, then empties both the list and the dictionary.
        box.ClearDamage();
        Assert.Equal(new[] { (70L, 30L, false), (70L, 70L, true) }, hits);
        Assert.True(target.coreData.behitBox.isCrit);
        Assert.Empty(box.damageList);
        Assert.Empty(box.damageDic);
    }
}
