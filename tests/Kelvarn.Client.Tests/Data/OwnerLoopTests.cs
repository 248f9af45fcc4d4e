/*
 * Checks what IsEnemy answers when owner ids form a loop, and that a long chain ending at a player
 * still works. The factories build each tree as a Guarded subclass whose IsEnemy override passes
 * through Guard before it reaches the base method. A loop must both answer false and leave exactly
 * one line in the log, so the tests check the two together.
 */
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Data;

/// <summary>
/// Owner ids come from the server, so a chain may lead back into itself. Each asker counts its own depth and
/// fails the test instead of overflowing the stack, so a broken loop check cannot take the test host down.
/// </summary>
[Collection("Engine")]
public sealed class OwnerLoopTests : IDisposable
{
    /// <summary>
    /// Counts nested calls on one object, not the length of a chain. The longest honest chain here
    /// has three links, so only endless recursion reaches the limit.
    /// </summary>
    private const int DepthLimit = 64;
    private const string LoopText = "has an owner loop";

    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The depth is a field of the asking object, passed by reference, so a call that comes back to
    /// the same object sees the raised count. The finally block lowers it again after each answer,
    /// so questions asked one after another do not add up.
    /// </summary>
    private static bool Guard(ref int depth, Func<bool> ask)
    {
        if (++depth > DepthLimit)
        {
            throw new InvalidOperationException("an enemy test recursed without end");
        }
        try
        {
            return ask();
        }
        finally
        {
            depth--;
        }
    }

    private sealed class GuardedPet(BaseCoreData core) : PetData(core)
    {
        private int mDepth;

        /// <summary>
        /// IsEnemy is virtual, so a question that returns to this pet through another tree lands
        /// here again and is counted.
        /// </summary>
        public override bool IsEnemy(EntityData? target) => Guard(ref mDepth, () => base.IsEnemy(target));
    }

    private sealed class GuardedBullet(BaseCoreData core) : BulletData(core)
    {
        private int mDepth;

        public override bool IsEnemy(EntityData? target) => Guard(ref mDepth, () => base.IsEnemy(target));
    }

    private sealed class GuardedMonster(BaseCoreData core) : MonsterData(core)
    {
        private int mDepth;

        public override bool IsEnemy(EntityData? target) => Guard(ref mDepth, () => base.IsEnemy(target));
    }

    private sealed class GuardedPlayer(BaseCoreData core) : PlayerData(core)
    {
        private int mDepth;

        public override bool IsEnemy(EntityData? target) => Guard(ref mDepth, () => base.IsEnemy(target));
    }

    /// <summary>
    /// The owner id may equal the pet's own id, or name a tree that is built later, as the pairs
    /// below do.
    /// </summary>
    private PetData Pet(long id, long owner)
    {
        var pet = w.Tree(new PetCoreData { etype = EntityType.Pet, belongID = owner }, id, c => new GuardedPet(c));
        pet.camp = Camp.Player;
        return pet;
    }

    private BulletData Bullet(long id, long owner)
    {
        var bullet = w.Tree(new BulletCoreData { etype = EntityType.Bullet, belongID = owner }, id, c => new GuardedBullet(c));
        bullet.camp = Camp.Player;
        return bullet;
    }

    private MonsterData Monster(long id)
    {
        var monster = w.Tree(new MonsterCoreData { etype = EntityType.Monster }, id, c => new GuardedMonster(c));
        // Camp 2 sets the monster apart from the players, which get camp 1.
        monster.coreProp.SetProp("campId", 2);
        return monster;
    }

    private PlayerData Player(long id)
    {
        var player = w.Tree(new PlayerCoreData { etype = EntityType.Player, level = 30 }, id, c => new GuardedPlayer(c));
        // Kill mode, level 30 and camp 1 go into the property table; the honest chain below gets
        // its true answers with a player set up this way.
        player.coreProp.Parse(new Dictionary<string, object> { ["pkMode"] = (int)PkMode.Kill, ["level"] = 30, ["campId"] = 1 });
        return player;
    }

    /// <summary>
    /// The text doubles as the key of the switch below, whose last arm is a default. A new or
    /// misspelt text would silently run the bullet shape.
    /// </summary>
    [Theory]
    [InlineData("a pet that owns itself asks about a monster")]
    [InlineData("a monster asks about a pet that owns itself")]
    [InlineData("a pet of two that own each other asks")]
    [InlineData("a player asks about a pet of two that own each other")]
    [InlineData("a bullet that owns itself asks")]
    [InlineData("a pet owned by a bullet that owns itself asks")]
    public void AnOwnerLoopIsLoggedOnceAndMeansNoOwner(string shape)
    {
        var monster = Monster(100);
        // Each shape is a lambda, so only the chosen one builds its trees, and only when it is
        // asked. For pairs, pet 2 is made first and pet 1 asks.
        Func<bool> ask = shape switch
        {
            "a pet that owns itself asks about a monster" => () => Pet(1, 1).IsEnemy(monster),
            "a monster asks about a pet that owns itself" => () => monster.IsEnemy(Pet(1, 1)),
            "a pet of two that own each other asks" => () => { Pet(2, 1); return Pet(1, 2).IsEnemy(monster); },
            "a player asks about a pet of two that own each other" => () => { Pet(2, 1); return Player(3).IsEnemy(Pet(1, 2)); },
            "a bullet that owns itself asks" => () => Bullet(1, 1).IsEnemy(monster),
            _ => () => { Bullet(2, 2); return Pet(1, 2).IsEnemy(monster); },
        };
        Assert.False(ask());
        Assert.Equal(1, LoopLines());
    }

    /// <summary>
    /// Matches only a fixed part of the message, so ids or other text around it do not matter.
    /// </summary>
    private int LoopLines() => w.Log.Lines.Count(l => l.Text.Contains(LoopText, StringComparison.Ordinal));

    [Fact]
    public void ALoopIsLoggedOnlyOnceAndALongHonestChainStillCounts()
    {
        var monster = Monster(100);
        var looped = Pet(1, 1);
        // Repeated questions must keep answering false without logging again.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(looped.IsEnemy(monster));
        }
        Assert.Equal(1, LoopLines());

        // A pet of a pet of a player still fights whom the player fights.
        Player(10);
        Pet(11, 10);
        // The chain runs 12, 11, 10 and ends at the player. Pet 13 shares owner 11, which checks
        // the same path from the monster's side.
        Assert.True(Pet(12, 11).IsEnemy(monster));
        Assert.True(monster.IsEnemy(Pet(13, 11)));
    }
}
