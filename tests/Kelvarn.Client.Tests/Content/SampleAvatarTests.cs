/*
 * Puts the sample avatar and mount through the game's own components. The first test dresses a
 * player model in parts and compares the merged mesh, vertex by vertex, with the bones of the
 * source renderers. The second imports the mount and looks for the nodes, collider and clips it
 * must carry. Both need the engine world held in w.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Components.Avatar;
using Kelvarn.ContentTool;
using Kelvarn.ContentTool.Generated;
using Kelvarn.ContentTool.Importers;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.Client.Tests.Content;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which keeps this world apart from others
/// in the same collection.
/// </summary>
[Collection("Engine")]
public sealed class SampleAvatarTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh world and disposes it
    /// afterwards.
    /// </summary>
    private readonly ComponentWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void AFourPartOutfitMergesIntoOneDrawWithEveryVertexOnItsPartsBoneByName()
    {
        // The sample models are handed to the loader first, so that the paths requested below can
        // be found.
        SampleModels.AddTo(w.Loader);
        var model = new PlayerModel();
        var entity = new ComponentDriver(3, model);
        entity.Init();
        model.ChangeModelByPath(SampleAvatar.BasePath, true);
        model.ChangePart(Part.BODY, "Model/Avatar/body_b.glb");
        model.ChangePart(Part.HEAD, "Model/Avatar/head_a.glb");
        model.ChangePart(Part.R_WEAPON, "Model/Avatar/weapon_b.glb");
        entity.Loop();

        var go = model.gameobject!;
        // Hair was not requested here: it comes with the base model, and so it stands first.
        Assert.Equal(new[] { Part.HAIR, Part.BODY, Part.HEAD, Part.R_WEAPON }, model.parts.Keys);
        var merged = model.playerRender!;
        Assert.InRange(merged.Bones.Length, 1, 128);
        Assert.Equal(merged.SharedMesh!.BindPoses.Length, merged.Bones.Length);
        Assert.Equal(merged.SharedMesh.SubMeshCount, merged.SharedMaterials.Length);
        // Lists the sources in the order of the parts above, since the comparison is by position.
        // Hair is found on the model itself and the rest on their parked copies, and body_b
        // supplies two renderers.
        var expected = new[] { (go, "hair_a"), (Parked(go, "body_b"), "body_b"), (Parked(go, "body_b"), "pads_b"), (Parked(go, "head_a"), "head_a"), (Parked(go, "weapon_b"), "weapon02_b") }
            .SelectMany(s => SubMeshBones(s.Item1, s.Item2));
        Assert.Equal(expected, AvatarRig.VertexBones(merged));
        // Bones must belong to the model's own skeleton, not to those of the parked parts.
        Assert.All(merged.Bones, b => Assert.True(b!.IsChildOf(go.Transform.Find("Armature")!)));
        entity.Uninit();
    }

    private static GameObject Parked(GameObject model, string name) => model.Transform.Find(name + "(Clone)")!.GameObject;

    // A source mesh of several sub-meshes is merged once per sub-mesh, each time with all of its vertices.
    private static IEnumerable<string> SubMeshBones(GameObject model, string objectName)
    {
        // The object name selects the renderer, because one part can hold several, as body_b does.
        var renderer = model.GetComponentsInChildren<SkinnedMeshRenderer>(true).First(r => r.GameObject.Name == objectName);
        var mesh = renderer.SharedMesh!;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // With two sub-meshes over 100 vertices this yields 200 names, the same 100 twice.
            foreach (var name in AvatarRig.VertexBones(renderer))
            {
                yield return name;
            }
        }
    }

    [Fact]
    public void TheSampleMountCarriesItsSeatsHitBoxDetailsAndMotionsForTheAnimator()
    {
        var horse = EngineObject.Instantiate(SampleModels.Import(SampleMount.MountPath, SampleMount.Files().First().Bytes));

        Assert.NotNull(CommonHelperFind(horse, "guadian_mount"));
        Assert.NotNull(CommonHelperFind(horse, "multi_mount_1"));
        Assert.NotNull(CommonHelperFind(horse, "multi_mount_2"));
        Assert.NotNull(CommonHelperFind(horse, "mid"));
        Assert.NotNull(CommonHelperFind(horse, "high"));
        Assert.NotNull(horse.GetComponent<CapsuleCollider>());
        // The motions must be on the Animator's controller, in the order given below, and not on
        // an Animation component as well.
        Assert.Null(horse.GetComponent<Kelvarn.Engine.Animation>());
        Assert.Equal(new[] { "mount_stand", "mount_run" }, horse.GetComponent<Animator>()!.Controller!.AnimationClips.Select(c => c.Name));
    }

    private static Transform? CommonHelperFind(GameObject go, string name) => Kelvarn.CommonHelper.FindChild(go.Transform, name);
}
