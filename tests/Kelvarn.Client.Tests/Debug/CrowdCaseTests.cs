/*
 * Runs the crowd cases TestWarCase and TestAddPlayerCase in a CaseHubWorld and checks the players
 * they put around the hero, along with the names CaseNames makes. A test starts a case with a
 * bar-separated parameter text, waits in UntilBuilt for the players to stand in the scene, and
 * then reads their data from the hub by the ids in the case's entities list. Entities are built
 * and removed over several frames, so checks on the scene itself run frames first. The turn-taking
 * test swaps the entity factory for one that makes CastRecorder players, which write down their
 * orders in static lists.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

[Collection("Engine")]
public sealed class CrowdCaseTests
{
    /// <summary>Runs until every entity the case made is built in the scene.</summary>
    private static void UntilBuilt(CaseHubWorld w, CrowdCase c, int count)
    {
        // The ids can be in the list before their entities are built, so both conditions are
        // needed; the wait gives up after 200 frames.
        Assert.True(w.W.Run(() => c.entities.Count == count && c.entities.All(id => w.W.Entity(id) != null), 200), "the crowd was not built");
    }

    [Fact]
    public void TheWarCasePlacesItsPlayersInRingsOfTenFacingTheHeroAndStoppingRemovesThemAll()
    {
        using var w = new CaseHubWorld();
        KvLuaHelper.RunCase("TestWarCase", "25|5|0|3");
        var c = Assert.IsType<TestWarCase>(w.Cases.curCase);
        UntilBuilt(w, c, 25);
        // Taken as a list now because stopping the case empties c.entities, while the removal
        // check below still needs the ids.
        var players = c.entities.Select(id => w.W.Hub.GetEntityData(id)!).ToList();
        var radii = players.Select(p => MathF.Round(Vector3.Distance(p.coreData.position, w.Hero.coreData.position), 3)).ToList();
        // Ring n lies 2n from the hero and takes ten players before the next begins: 25 players
        // give ten at 2, ten at 4 and the last five at 6.
        Assert.Equal(Enumerable.Repeat(2f, 10).Concat(Enumerable.Repeat(4f, 10)).Concat(Enumerable.Repeat(6f, 5)), radii);
        // Ten to a ring, 36 degrees apart.
        var first = players[0].coreData.position;
        // The distance between neighbours on a circle is 2r·sin(half the angle): with r = 2 and 36
        // degrees between them that is 4·sin 18°, about 1.236.
        Assert.Equal(2f * 2f * MathF.Sin(18f * MathF.PI / 180f), Vector3.Distance(first, players[1].coreData.position), 3);
        Assert.All(players, p =>
        {
            var toHero = (w.Hero.coreData.position - p.coreData.position).Normalized;
            var facing = p.coreData.rotation * Vector3.Forward;
            // Both vectors have length 1, so the dot product is the cosine of the angle between
            // them; 0.999 allows about 2.6 degrees.
            Assert.True(Vector3.Dot(toHero, facing) > 0.999f, "a player does not face the hero");
            Assert.InRange(p.coreData.prof, 1, 3);
            Assert.InRange(p.coreProp.GetIntProp(PropDefine.titleId, false), 1, 79);
            Assert.True(p.coreProp.isUseLocal);
        });
        Assert.Equal(20000, w.Hero.coreProp.GetIntProp(PropDefine.reversion, false));

        // The scene takes one removal a frame.
        KvLuaHelper.StopCase();
        Assert.Null(w.Cases.curCase);
        // The case forgets its ids at once, while the scene needs a frame for each entity, hence
        // the wait on the saved players.
        Assert.Empty(c.entities);
        Assert.True(w.W.Run(() => players.All(p => w.W.Entity(p.id) == null), 60), "a war player is left in the scene");
    }

    // Row 60 gives the players of fight mode 1 their level and hit points.
    private static readonly Dictionary<string, string> LevelAttribute = new()
    {
        ["level_attribute"] = """{ "60": { "level": 60, "base_hpMax": 50000, "base_atk": 300, "base_def": 200, "base_sunder": 10 } }""",
    };

    /// <summary>A player that records the casts and walks asked of it and does neither, so it never gets busy.</summary>
    private sealed class CastRecorder : PlayerEntity
    {
        /// <summary>
        /// Static because the factory makes the players and the test holds no reference to them;
        /// the lists must be cleared before a case starts or an earlier run's orders would be
        /// counted.
        /// </summary>
        public static readonly List<(long Frame, long Id, int Skill, int Level, long Target, bool AutoNext)> Casts = new();
        public static readonly List<long> Walks = new();

        public override void MoveToPoint(Vector3 target, bool isForce, bool isIngroneObstruct)
        {
            Assert.InRange(target.x, -8f, 7f);
            Assert.InRange(target.z, -8f, 7f);
            Walks.Add(Time.FrameCount);
        }

        /// <summary>
        /// Returning false reports that no cast took place, so the player stays free for its next
        /// turn.
        /// </summary>
        public override bool UseSkill(int exprID, int skillLvl, long targetID, bool autoNext)
        {
            Casts.Add((Time.FrameCount, id, exprID, skillLvl, targetID, autoNext));
            return false;
        }
    }

    /// <summary>
    /// An interval below 1 acts as 1, so 0 and -3 are expected to give a cast on every frame.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void WarPlayersTakeTurnsInCreationOrderOnTheFramesOfTheSkillInterval(int interval, int every)
    {
        using var w = new CaseHubWorld(LevelAttribute);
        CastRecorder.Casts.Clear();
        CastRecorder.Walks.Clear();
        // Has to be in place before the case starts, since the players are built through it; other
        // entity types still go to the default factory.
        EntityMgr.entityFactory = type => type == EntityType.Player ? new CastRecorder() : EntityMgr.defaultFactory(type);
        var c = w.Start<TestWarCase>("4|" + interval + "|1|1");
        UntilBuilt(w, c, 4);
        var ids = c.entities.ToList();
        // Orders may already have been given while the crowd was being built, so the counts below
        // are taken as differences from here.
        var (castsBefore, walksBefore) = (CastRecorder.Casts.Count, CastRecorder.Walks.Count);
        w.Frames(every * 40);
        var casts = CastRecorder.Casts;
        // One walk ordered every frame and one cast every interval, the players in turn from the second on.
        Assert.Equal(every * 40, CastRecorder.Walks.Count - walksBefore);
        // The run is as long as 40 intervals: with an interval of 5 that is 200 frames, so 200
        // walks but 40 casts.
        Assert.Equal(40, casts.Count - castsBefore);
        Assert.All(casts, cast => Assert.Equal((10101, 1, -1L, true), (cast.Skill, cast.Level, cast.Target, cast.AutoNext)));
        Assert.All(casts.Zip(casts.Skip(1)), pair =>
        {
            // Two casts in a row may lie more than one interval apart, and the turn moves on with
            // the frames all the same. With four players and an interval of 5, a gap of 10 frames
            // means two turns, so the second caster stands two places further on in creation
            // order, wrapping at the end.
            var gap = pair.Second.Frame - pair.First.Frame;
            Assert.Equal(0, gap % every);
            var step = (ids.IndexOf(pair.Second.Id) - ids.IndexOf(pair.First.Id) + ids.Count) % ids.Count;
            Assert.Equal(step, gap / every % ids.Count);
        });
        // Each turn lowers the player's hit points by 1000 before the cast.
        Assert.All(ids, id =>
        {
            var props = w.W.Hub.GetEntityData(id)!.coreProp;
            Assert.Equal(60, props.GetIntProp(PropDefine.level, false));
            // Uses the full list of casts and not the difference, because casts made before the
            // counted frames lowered the hit points too: ten casts leave 40000 of the 50000.
            Assert.Equal(50000d - 1000d * casts.Count(k => k.Id == id), props.GetDoubleProp(PropDefine.base_hp));
        });
    }

    /// <summary>
    /// The values 6 and 7 are not professions of the players themselves, which still fall within 1
    /// to 3; they only decide whether titles and honours are set.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void WarProfessionSixHidesTheTitlesAndSevenShowsThem(int prof, bool titles)
    {
        using var w = new CaseHubWorld();
        var c = w.Start<TestWarCase>("6|5|" + prof + "|0");
        UntilBuilt(w, c, 6);
        Assert.All(c.entities.Select(id => w.W.Hub.GetEntityData(id)!), p =>
        {
            Assert.InRange(p.coreData.prof, 1, 3);
            Assert.Equal(titles, p.coreProp.GetIntProp(PropDefine.titleId, false) > 0);
            Assert.Equal(titles, p.coreProp.GetIntProp(PropDefine.honourId, false) > 0);
        });
    }

    [Fact]
    public void DancingWarPlayersAllShowTheDance()
    {
        using var w = new CaseHubWorld();
        var c = w.Start<TestWarCase>("3|5|2|2");
        UntilBuilt(w, c, 3);
        w.Frames(2);
        Assert.All(c.entities, id => Assert.Equal(5, w.W.Hub.GetEntityData(id)!.propertyData.GetIntProp(PropDefine.emoji, false)));
    }

    [Fact]
    public void AddedPlayersStandAroundTheHeroWithNamesAndTitlesAndAreReplacedEachRound()
    {
        using var w = new CaseHubWorld();
        var c = w.Start<TestAddPlayerCase>("6|1|1|0");
        UntilBuilt(w, c, 6);
        Assert.Equal(100000000d, w.Hero.coreProp.GetDoubleProp(PropDefine.base_hp));
        // A copy, because the case changes its own list when it replaces the players in the next
        // round.
        var first = c.entities.ToArray();
        Assert.All(first.Select(id => w.W.Hub.GetEntityData(id)!), p =>
        {
            Assert.InRange(p.coreData.position.x, -10f, 9f);
            Assert.InRange(p.coreData.position.z, -10f, 9f);
            Assert.InRange(p.coreData.prof, 1, 3);
            Assert.Equal(1, p.coreProp.GetIntProp(PropDefine.rideId, false));
            Assert.InRange(p.coreProp.GetIntProp(PropDefine.honourId, false), 1, 12);
            Assert.Equal(4, p.coreData.magicalList!.Length);
            // A head of one or two characters and two given ones make three or four.
            Assert.InRange(p.coreData.nickName!.Length, 3, 4);
        });
        // A 1 s wait: 31 counted frames, then the removal and a new round.
        Assert.True(w.W.Run(() => c.entities.Count == 6 && !c.entities.Intersect(first).Any(), 80));
        // The new players can be in the list before the old ones have left the scene, so a few
        // frames pass before the old ids are checked.
        w.Frames(5);
        Assert.All(first, id => Assert.Null(w.W.Entity(id)));
        w.Cases.Stop(true);
        // The one entity left is the hero.
        Assert.True(w.W.Run(() => c.entities.Count == 0 && w.W.Hub.GetEntityCount() == 1, 30), "added players are left");
    }

    [Fact]
    public void NamesAreAHeadAndTwoGivenCharacters()
    {
        Assert.Equal(219, CaseNames.mName1.Count);
        // The list holds repeats, 219 entries with 207 different ones, and a repeated character is
        // drawn from more places in it.
        Assert.Equal(207, CaseNames.mName1.Distinct().Count());
        Assert.All(CaseNames.mName1, c => Assert.Single(c));
        Assert.Equal(120, CaseNames.mName2.Count);
        Assert.Equal(49, CaseNames.mName2.Count(h => h.Length == 2));
        Assert.Equal(71, CaseNames.mName2.Count(h => h.Length == 1));
        // The names vary from call to call, so many are drawn; each is split from its end, because
        // the head may have one or two characters.
        for (var i = 0; i < 500; i++)
        {
            var name = CaseNames.GenName();
            var head = name[..^2];
            Assert.Contains(head, CaseNames.mName2);
            Assert.Contains(name[^2].ToString(), CaseNames.mName1);
            Assert.Contains(name[^1].ToString(), CaseNames.mName1);
        }
    }
}
