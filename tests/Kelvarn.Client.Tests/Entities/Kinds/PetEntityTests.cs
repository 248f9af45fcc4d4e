/*
 * Checks a pet's setup, its resistance to damage and the rules for showing it. Pet creates one for
 * a given owner id and returns once the entity exists. The visibility tests then set flags on the
 * pet's data and call FollowMaster directly, which works out isInHide within the call, so no frame
 * has to be stepped. The outcome depends on whether the master is the hero, another player or
 * absent from the scene.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities.Kinds;

[Collection("Engine")]
public sealed class PetEntityTests : IDisposable
{
    private const int ImpPet = 5600;

    private readonly EntityWorld w = new();
    private readonly HeroData mHero;

    public PetEntityTests()
    {
        mHero = w.Hero(1, new Vector3(0f, 0f, -8f));
        w.Step(2);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The owner is given by id alone and need not exist, which the test of the absent master
    /// relies on.
    /// </summary>
    private PetEntity Pet(long owner, Vector3 at)
    {
        var core = new PetCoreData { etype = EntityType.Pet, configID = ImpPet, belongID = owner };
        core.position = at;
        var id = w.Hub.CreateEntity(core);
        Assert.True(w.Run(() => w.Entity(id) != null, 10), "the pet was never built");
        return Assert.IsType<PetEntity>(w.Entity(id));
    }

    [Fact]
    public void APetTakesItsLookFromItsOutfitRowAndStartsWithOneHitPoint()
    {
        var pet = Pet(mHero.id, Vector3.Zero);
        var data = pet.entityData!;

        // One outfit row feeds the pet's configuration id, name and model, and the model number
        // 5610 differs from the row number 5600.
        Assert.Equal(5600, data.entityConfig!.configId);
        Assert.Equal("Imp Pet", data.config["name"].AsString);
        Assert.Equal(5610, data.outlook.curModel);
        Assert.Equal(1d, data.coreProp.GetDoubleProp(PropDefine.base_hp));
        Assert.Equal(State.STAND, pet.GetCurState());
    }

    [Fact]
    public void APetHitBySkillsKeepsItsHitPointAndNeverDies()
    {
        var pet = Pet(mHero.id, Vector3.Zero);
        var box = pet.entityData!.coreData.behitBox;
        for (int i = 0; i < 3; i++)
        {
            // Three hits of 500 against a single hit point would kill an ordinary entity. Frames
            // are stepped after each one so that a delayed death would also show.
            box.Damage(7, 500, false, false, false, 0, false, null, EntityType.Monster, false, true);
            w.Step(3);
        }

        Assert.Equal(1d, pet.entityData!.coreProp.GetDoubleProp(PropDefine.base_hp));
        Assert.False(pet.OnDeadCheck());
        Assert.NotEqual(State.DIE, pet.GetCurState());
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void TheHerosPetShowsWhateverThePetSettingButHidesWithoutTheAirWarFlag(bool canShow, bool airWar, bool hidden)
    {
        var pet = Pet(mHero.id, Vector3.Zero);
        var data = (PetData)pet.entityData!;
        data.isCanShow = canShow;
        data.isAirWarShow = airWar;

        pet.FollowMaster();

        Assert.True(pet.isHeroPet);
        Assert.Equal(hidden, data.isInHide);
    }

    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, true)]
    public void AnotherPlayersPetHidesWithItsMasterAndWhenPetsAreNotShown(bool canShow, bool airWar, bool masterHidden, bool hidden)
    {
        var master = w.Hub.GetEntityData(w.Player(4001, new Vector3(3f, 0f, 0f)))!;
        var pet = Pet(master.id, new Vector3(3f, 0f, 1f));
        var data = (PetData)pet.entityData!;
        data.isCanShow = canShow;
        data.isAirWarShow = airWar;
        master.isInHide = masterHidden;

        pet.FollowMaster();

        Assert.False(pet.isHeroPet);
        Assert.Equal(hidden, data.isInHide);
    }

    [Fact]
    public void APetWhoseMasterIsNotInTheSceneKeepsItsVisibility()
    {
        var pet = Pet(987_654, Vector3.Zero);
        var data = pet.entityData!;
        // Both starting values are tried, because a single one could not tell "left alone" from
        // "set to that value".
        data.isInHide = false;
        pet.FollowMaster();
        Assert.False(data.isInHide);
        data.isInHide = true;
        pet.FollowMaster();
        Assert.True(data.isInHide);
        Assert.Null(pet.MasterData);
    }
}
