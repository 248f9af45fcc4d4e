/*
 * Checks one rule of the entity data per theory row: the row's text selects a case in Rule, which
 * builds its own entities in the shared DataWorld fixture and asserts on them. The helpers below
 * the switch prepare a monster, a player ready to fight, or a hero in a transformed state. Several
 * cases depend on time, so they move the world's clock before calling Loop.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Data;

/// <summary>Single rules of the entity data that no broader test pins down, one row each.</summary>
[Collection("Engine")]
public sealed class DataRuleCaseTests : IDisposable
{
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("the hit-box cache is dropped when it reaches its bound")]
    [InlineData("the loop marks a table with a waiting change for reporting")]
    [InlineData("the loop marks the change table while a transformation uses it")]
    [InlineData("a property map reaches the change table during a transformation")]
    [InlineData("a deputy with fighting properties computes them locally")]
    [InlineData("an assist bound to the target's configuration spares it")]
    [InlineData("area bullets take the skill's seed and advance it per bullet")]
    public void Rule(string rule)
    {
        // The text is the key, so a row and its case label must match exactly; a row without a
        // case throws at the end.
        switch (rule)
        {
            case "the hit-box cache is dropped when it reaches its bound":
            {
                // Steps past the motion's check boxes are cached too, so odd steps fill the cache.
                var first = EntityUtil.GetHitBoxList(10, 10101, 0, 1001);
                Assert.Same(first, EntityUtil.GetHitBoxList(10, 10101, 0, 1001));
                // Steps 11 to 4106 add 4096 keys beside step 10, which is enough to reach the
                // bound. The asserts compare references: the same list means a cache hit, a
                // different one means step 10 was built again.
                for (int step = 11; step <= 10 + 4096; step++)
                {
                    EntityUtil.GetHitBoxList(step, 10101, 0, 1001);
                }
                Assert.NotSame(first, EntityUtil.GetHitBoxList(10, 10101, 0, 1001));
                break;
            }
            case "the loop marks a table with a waiting change for reporting":
            {
                var monster = Monster(1);
                var notices = 0;
                monster.coreProp.Bind(_ => notices++);
                monster.coreProp.SetProp("atk", 5);
                // The count covers SetProp and the first Loop together and comes to 2. The second
                // Loop finds no waiting change, so the count must stay there.
                w.Now += 0.3f;
                monster.Loop();
                Assert.Equal(2, notices);
                monster.Loop();
                Assert.Equal(2, notices);
                break;
            }
            case "the loop marks the change table while a transformation uses it":
            {
                var hero = Transformed();
                var notices = 0;
                hero.changeProp.Bind(_ => notices++);
                // The change goes into changeProp, not coreProp, so this case fails if the loop
                // only looks after the core table.
                hero.changeProp.SetProp("atk", 3);
                w.Now += 0.3f;
                hero.Loop();
                Assert.Equal(2, notices);
                break;
            }
            case "a property map reaches the change table during a transformation":
            {
                var hero = Transformed();
                // One ParseProp call has to write both tables. If it wrote only the core one, the
                // transformed hero would keep an outdated atk.
                hero.ParseProp(new Dictionary<string, object> { ["atk"] = 77 });
                Assert.Equal((77, 77), (hero.coreProp.GetIntProp("atk", false), hero.changeProp.GetIntProp("atk", false)));
                break;
            }
            case "a deputy with fighting properties computes them locally":
            {
                // Without fightAttrs, UpdatePropData leaves the property table non-local. With atk
                // 9 given, it switches the table to local use and the 9 can be read from it.
                var plain = w.Tree(new DeputyCoreData { etype = EntityType.Deputy }, 2, c => new DeputyData(c));
                plain.UpdatePropData();
                Assert.False(plain.coreProp.isUseLocal);
                var fighting = w.Tree(new DeputyCoreData { etype = EntityType.Deputy, fightAttrs = new() { ["atk"] = 9 } }, 3, c => new DeputyData(c));
                fighting.UpdatePropData();
                Assert.True(fighting.coreProp.isUseLocal);
                Assert.Equal(9, fighting.coreProp.GetIntProp("atk", false));
                break;
            }
            case "an assist bound to the target's configuration spares it":
            {
                var asker = Player(4, 0);
                var target = Player(5, 0);
                target.coreData.configID = 3001;
                // Both players are in Kill mode at level 30 with no team set, so they start as
                // enemies. Only then does the later False show that an assistPid equal to the
                // target's configID spares it.
                Assert.True(asker.IsEnemy(target));
                asker.coreProp.SetProp("assistPid", 3001L);
                Assert.False(asker.IsEnemy(target));
                break;
            }
            case "area bullets take the skill's seed and advance it per bullet":
            {
                var hero = w.Hero(6);
                hero.skillHandler.skillData = new AoiSkillData { skillID = 10108, skillLvl = 2, seed = 42 };
                var made = new List<BaseCoreData>();
                // The listener must be bound before the skill is created, or the first bullets
                // would be missed. Except keeps a core that is already collected from being added
                // twice, so made stays in order of creation.
                hero.createHandler.Bind(n => made.AddRange(((CreateHandler)n).GetCreateList().Except(made)));
                hero.CreateSpecialSkill(10108);
                // Forty steps of 0.1 s give the skill four seconds to release its bullets.
                for (int i = 0; i < 40; i++)
                {
                    w.Now += 0.1f;
                    hero.Loop();
                }
                Assert.True(made.Count >= 2);
                // A separate object with the same area settings recomputes the expected places.
                // The first bullet must use seed 42 and the second 43, so the order of made
                // matters here.
                var reference = new AreaRandomBulletsData(new BaseCoreData(), System.Text.Json.Nodes.JsonNode.Parse("[501, 1, [0.5, 1.5], [2, 4, 0]]"));
                Assert.Equal(reference.RandomPosition(RandomHelper.RandomFloatA(42, 1f, 0f), Vector3.Zero), made[0].position);
                Assert.Equal(reference.RandomPosition(RandomHelper.RandomFloatA(43, 1f, 0f), Vector3.Zero), made[1].position);
                break;
            }
            default:
                throw new ArgumentException(rule);
        }
    }

    private MonsterData Monster(long id) => w.Tree(new MonsterCoreData { etype = EntityType.Monster }, id, c => new MonsterData(c));

    /// <summary>
    /// campId is stored as camp + 1, so passing 0 gives camp 1. Kill mode and level 30 let two such
    /// players be enemies.
    /// </summary>
    private PlayerData Player(long id, int camp)
    {
        var player = w.Player(id);
        player.coreProp.Parse(new Dictionary<string, object> { ["pkMode"] = (int)PkMode.Kill, ["level"] = 30, ["campId"] = camp + 1 });
        return player;
    }

    /// <summary>
    /// Buff 1012 brings the transformation about. The assertion stops a case early if the change
    /// table is not in use, since its result would then mean nothing.
    /// </summary>
    private HeroData Transformed()
    {
        var hero = w.Hero(8);
        hero.SetMode(EntityMode.SINGLE);
        hero.buffData.AddBuff(1012);
        Assert.True(hero.cosPlayData.isChangeProp);
        // The transformation's own changes are reported first, so the case sees only the loop's mark.
        w.Now += 0.3f;
        hero.changeProp.IsNeedAsyn();
        return hero;
    }
}
