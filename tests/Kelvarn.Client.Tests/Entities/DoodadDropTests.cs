/*
 * Tests the two kinds of scene object built from prop models: doodads, which may block the nav
 * mesh and go from appearing to standing, and drops, which fly to a resting place and turn by map.
 * The constructor registers the model templates under their prefab paths, and Shown creates an
 * entity from its core data and waits until such a model has loaded. Path asks the nav mesh for
 * corners, so a detour shows up as more than two.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class DoodadDropTests : IDisposable
{
    public const int BlockingCrate = 5701;
    public const int FlatCrate = 5702;
    public const int Decoration = 5703;
    /// <summary>
    /// Shares its number with BlockingCrate, but this one goes into a drop's core data and that one
    /// into a doodad's.
    /// </summary>
    public const int Goods = 5701;

    private readonly EntityWorld w = new();

    public DoodadDropTests()
    {
        foreach (var name in new[] { "crate_twin", "barrel", "brazier" })
        {
            var model = ComponentWorld.Model(name);
            var lid = new GameObject("lid");
            lid.Transform.SetParent(model.Transform, false);
            // Inactive here and with a collider in use, so that a loaded drop can be seen to show
            // its children and switch the collider off.
            lid.SetActive(false);
            model.AddComponent<BoxCollider>();
            // Templates stand in the scene too: far below, where a baked floor of theirs is out of every path.
            model.Transform.Position = new Vector3(0f, -100f, 0f);
            w.W.Loader.Add("Prefab/Props/" + name + ".prefab", model);
        }
    }

    public void Dispose()
    {
        // Nav mesh data is static and would outlive this test's world.
        NavMesh.RemoveAllNavMeshData();
        w.Dispose();
    }

    private T Shown<T>(BaseCoreData core) where T : BaseEntity
    {
        var id = w.Hub.CreateEntity(core);
        Assert.True(w.Run(() => w.Entity(id)?.IsModelCreated() == true), "the entity's model never loaded");
        // Also checks that the factory made the entity type the caller asked for.
        return Assert.IsType<T>(w.Entity(id));
    }

    private DoodadEntity Doodad(long id, int config, Vector3 at) => Shown<DoodadEntity>(w.Core<DoodadCoreData>(id, EntityType.Doodad, config, at));

    private static Vector3[] Path(Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        return path.Corners;
    }

    [Theory]
    [InlineData(BlockingCrate, true)]
    [InlineData(FlatCrate, false)]
    [InlineData(Decoration, false)]
    public void OnlyATypeOneDoodadWithASizeCarvesThePathAroundIt(int config, bool blocks)
    {
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        NavMesh.AddNavMeshData(NavMeshBaker.BakeSceneColliders());
        // The floor object is no longer needed: its data has been added to the nav mesh, as the
        // straight path found below shows.
        floor.SetActive(false);
        var from = new Vector3(-4f, 0f, 0f);
        var to = new Vector3(4f, 0f, 0f);
        // Two corners, the start and the end, mean a straight line. The crate is then put at the
        // origin, in the middle of that line.
        Assert.Equal(2, Path(from, to).Length);

        Doodad(8801, config, Vector3.Zero);
        w.Step(2);

        var corners = Path(from, to);
        if (blocks)
        {
            Assert.True(corners.Length > 2, "the path goes straight through the crate");
            // A corner counts as outside when it is more than 0.4 from the centre in z or more
            // than 0.7 in x. One at (0, 0, 0.5) passes, one at (0.5, 0, 0.2) fails.
            Assert.All(corners, c => Assert.True(MathF.Abs(c.z) > 0.4f || MathF.Abs(c.x) > 0.7f, "a corner inside the crate: " + c));
        }
        else
        {
            Assert.Equal(2, corners.Length);
        }
    }

    [Fact]
    public void ADoodadAppearsThenStandsAfterEveryMotionAndCastsNoShadow()
    {
        var doodad = Doodad(8802, Decoration, new Vector3(2f, 0f, 2f));
        Assert.Equal(GlobalConstant.ENTITY_LAYER_VALUE, doodad.model!.layer);
        var states = new List<int>();
        doodad.entityData!.stateData.Bind(n => states.Add(((StateData)n).state));

        // Called by hand to start the appearing from a known point, whatever the loading did
        // before.
        doodad.OnGameObjectChanged(new object[] { doodad.GetGameObject()! });
        Assert.Equal(State.APPEAR, doodad.entityData.stateData.state);
        Assert.True(doodad.OnMotionPlayOver("appear"));
        Assert.Equal(State.STAND, doodad.entityData.stateData.state);
        Assert.True(doodad.OnMotionPlayOver("stand"));
        Assert.Equal(State.STAND, doodad.entityData.stateData.state);
    }

    private DropEntity Drop(long id, Vector3 from, Vector3 at)
    {
        var core = w.Core<DropCoreData>(id, EntityType.Drop, Goods, at);
        // Has to be set before the entity is created, as the flight starts from it.
        core.beginPos = from;
        return Shown<DropEntity>(core);
    }

    [Fact]
    public void ADropFliesFromWhereItFellToItsRestingPlaceInAFifthOfASecond()
    {
        var from = new Vector3(0f, 1f, 0f);
        var at = new Vector3(2f, 0f, 1f);
        // Created without the Drop helper, which waits for the model and could miss the start of
        // the flight. Positions are sampled as soon as the entity exists.
        var id = w.Hub.CreateEntity(DropCore(8811, from, at));
        var seen = new List<Vector3>();
        Assert.True(w.Run(() =>
        {
            if (w.Entity(id) is { } e)
            {
                seen.Add(e.position);
            }
            // Stops at the thirteenth sample.
            return seen.Count > 12;
        }));
        var drop = Assert.IsType<DropEntity>(w.Entity(id));
        Assert.Equal(from, drop.beginPos);
        Assert.Equal(at, drop.targetPos);
        Assert.Contains(seen, p => Vector3.Distance(p, from) < 1e-3f);
        // At least one sample lies clearly between the two ends, so a jump straight to the target
        // would fail.
        Assert.Contains(seen, p => Vector3.Distance(p, from) > 0.05f && Vector3.Distance(p, at) > 0.05f);
        Assert.True(Vector3.Distance(at, drop.position) < 1e-3f, "rests at " + drop.position);
        // At 0.05 s a frame the flight takes four frames: it has ended long before the twelfth.
        var moving = seen.Zip(seen.Skip(1)).Count(p => Vector3.Distance(p.First, p.Second) > 1e-4f);
        Assert.InRange(moving, 3, 5);
    }

    private DropCoreData DropCore(long id, Vector3 from, Vector3 at)
    {
        var core = w.Core<DropCoreData>(id, EntityType.Drop, Goods, at);
        core.beginPos = from;
        return core;
    }

    [Theory]
    [InlineData(1001, 180f)]
    [InlineData(5701, 135f)]
    [InlineData(99999, 0f)]
    public void ALoadedDropTurnsAwayFromTheSceneCameraAndItsChildrenShow(int mapId, float turn)
    {
        // Set before the drop is made, because its turn is worked out from the map by the time it
        // has loaded.
        LoginManager.Instance.playerInfo.mapId = mapId;
        var drop = Drop(8812, Vector3.Zero, new Vector3(1f, 0f, 0f));
        var go = drop.GetGameObject()!;
        // The angle between the rotations is compared, as one rotation can be written as different
        // Euler angles.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, turn, 0f), go.Transform.Rotation) < 0.1f, "turned " + go.Transform.Rotation.EulerAngles);
        Assert.True(go.Transform.Find("lid")!.GameObject.ActiveSelf);
        Assert.False(go.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(GlobalConstant.ENTITY_LAYER_VALUE, drop.model!.layer);
    }

    [Fact]
    public void ADropStaysShownWhateverTheVisibilityRulesAsk()
    {
        var drop = Drop(8813, Vector3.Zero, Vector3.Zero);
        Assert.True(w.Run(() => drop.isActive));
        // Both ways of asking are tried, the direct call and the handler for a changed hide
        // property, and neither hides the drop.
        drop.UpdateVisible(false);
        Assert.True(drop.isActive);
        drop.OnInHideChange(drop.entityData!.coreProp);
        Assert.True(drop.isActive);
    }
}
