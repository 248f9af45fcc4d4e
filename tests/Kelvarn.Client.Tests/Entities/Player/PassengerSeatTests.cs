/*
 * Checks which seat model each passenger of a shared mount gets. SeatedPlayer swaps in a player
 * model that records MoreRideMount calls instead of mounting anything. The test dresses a player
 * with the mount outfit, makes it ride, then sets the passengers' professions and compares the
 * recorded pairs of model and seat.
 */
using Kelvarn.Client.Tests.Content;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities.Player;

[Collection("Engine")]
public sealed class PassengerSeatTests : IDisposable
{
    private readonly EntityWorld w = new();

    /// <summary>A player whose avatar records the seat models it is asked to place.</summary>
    private sealed class SeatedPlayer : PlayerEntity
    {
        public readonly List<(int Model, int Seat)> Seats = new();

        /// <summary>
        /// Both model fields and the component list must hold the same object, or parts of the
        /// player would work with different models.
        /// </summary>
        public override void InitModel()
        {
            var model = new SeatModel(Seats);
            mModel = model;
            mPlayerModel = model;
            AddComponent(model);
        }

        private sealed class SeatModel(List<(int, int)> seats) : PlayerModel
        {
            public override void MoreRideMount(int modelId, int index) => seats.Add((modelId, index));
        }
    }

    public PassengerSeatTests()
    {
        SampleModels.AddTo(w.W.Loader);
        EntityMgr.entityFactory = type => type == EntityType.Player ? new SeatedPlayer() : EntityMgr.defaultFactory(type);
    }

    public void Dispose() => w.Dispose();

    // The mount outfit 5317 has the seat models [5311, 5308, 5307], by passenger profession.
    [Theory]
    [InlineData("[\"1\",\"3\",\"2\"]", new[] { 5307, 0, 5308, 1 }, false)]
    [InlineData("[\"2\",\"1\"]", new[] { 5311, 0 }, false)]
    [InlineData("[\"1\",\"4\",\"x\",\"2\"]", new[] { 5308, 2 }, true)]
    [InlineData("not json", new int[0], false)]
    public void PassengersGetTheSeatModelOfTheirProfessionAndTheDriverEntryIsSkipped(string profs, int[] expected, bool warned)
    {
        var core = w.Core<PlayerCoreData>(9201, EntityType.Player, 1, Vector3.Zero);
        core.prof = 1;
        core.magicalList = new[] { 5320, 5310, 5317 };
        core.propExtras = new Dictionary<string, object> { ["base_hp"] = 100, ["base_hpMax"] = 100 };
        w.Hub.CreateEntity(core);
        Assert.True(w.Run(() => w.Entity(9201) is SeatedPlayer p && p.IsModelCreated()));
        w.Step(3);
        var player = (SeatedPlayer)w.Entity(9201)!;
        var prop = player.entityData!.coreProp;
        // The driver's outfit is set before the driver id, so the mount's seat models can be found
        // when riding begins.
        prop.SetProp(PropDefine.driverMagicalId, 5317);
        prop.SetProp(PropDefine.driverId, 7L);
        w.Step();
        // Clearing here drops calls recorded while mounting, so only those caused by the
        // profession list are compared.
        player.Seats.Clear();
        prop.SetProp(PropDefine.passengerProfs, profs);
        w.Step(2);

        Assert.Equal(expected, player.Seats.SelectMany(s => new[] { s.Model, s.Seat }));
        Assert.Equal(warned, w.W.Log.Lines.Any(l => l.Text.Contains("profession 4 has no seat model", StringComparison.Ordinal)));
    }
}
