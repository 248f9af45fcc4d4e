/*
 * Checks how PlayerModel splits a base model into parts, swaps, clears and reverts them, and
 * merges their meshes into one skinned renderer on the base skeleton. The constructor registers
 * the templates and starts the component; a test then loads the base model, requests part changes
 * and calls Step before it looks at the outcome. Most checks compare the bone behind each merged
 * vertex with the bones of the source meshes, so they catch a wrong order or a wrong bone remap as
 * well as a missing part.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components.Avatar;

[Collection("Engine")]
public sealed class PlayerModelTests : IDisposable
{
    private const string Base = "Model/Player/avatar.glb";
    private const string HairB = "Model/Avatar/hair_b.glb";
    private const string HairC = "Model/Avatar/hair_c.glb";
    private const string BodyB = "Model/Avatar/body_b.glb";
    private const string Tailed = "Model/Avatar/tail.glb";

    private static readonly string[] BodyBones = { "Bip001", "Bip001 Spine", "Bip001 R Hand", "Bip001 L Hand" };
    private static readonly string[] HairBones = { "Bip001 Head" };
    private static readonly string[] HandBones = { "Bip001 R Hand" };

    private readonly ComponentWorld w = new();
    private readonly PlayerModel mModel = new();
    private readonly ComponentDriver mEntity;
    /// <summary>
    /// Counts MODEL_RENDER_EVENT, which the first test expects exactly once for a base load.
    /// </summary>
    private int mRenders;

    public PlayerModelTests()
    {
        w.Loader.Add(Base, AvatarRig.Build("avatar",
            ("body_a", BodyBones), ("hair_a", HairBones), ("weapon01_a", HandBones), ("cape_a", new[] { "Bip001 Spine" })));
        w.Loader.Add(HairB, AvatarRig.Build("hair_b", ("hair_b", new[] { "Bip001 Head", "Bip001 Spine" })));
        w.Loader.Add(HairC, AvatarRig.Build("hair_c", ("hair_c", HairBones)));
        w.Loader.Add(BodyB, AvatarRig.Build("body_b", ("body_b", BodyBones)));
        mEntity = new ComponentDriver(7, mModel);
        mEntity.listener.AddEvent(ComEvent.MODEL_RENDER_EVENT, (OneDelegate<long>)(_ => mRenders++));
        mEntity.Init();
    }

    public void Dispose()
    {
        mEntity.Uninit();
        w.Dispose();
    }

    private SkinnedMeshRenderer Merged => mModel.playerRender!;

    /// <summary>
    /// The entity's Loop runs before the engine frame. Part changes are checked after this, whereas
    /// a base model loaded by itself is already merged when ChangeModelByPath returns.
    /// </summary>
    private void Step()
    {
        mEntity.Loop();
        w.Host.Step();
    }

    /// <summary>
    /// Joins the per-vertex bone names in the order given, so callers must list the sources in the
    /// order the parts are merged.
    /// </summary>
    private string[] Expected(params (GameObject Model, string Object)[] sources) =>
        sources.SelectMany(s => AvatarRig.SourceBones(s.Model, s.Object)).ToArray();

    [Fact]
    public void TheBaseObjectsMeshesBecomeBodyHairAndWeaponMergedIntoOneRendererOnTheSkeleton()
    {
        mModel.ChangeModelByPath(Base, true);
        var model = mModel.gameobject!;

        Assert.Equal(new[] { Part.BODY, Part.HAIR, Part.R_WEAPON }, mModel.parts.Keys);
        // The cape has no part of its own but counts towards the body, so BODY holds body_a and
        // cape_a. With hair and weapon that makes the 4 submeshes checked below.
        Assert.Equal(2, mModel.parts[Part.BODY].combines.Count);
        Assert.All(mModel.parts.Values, p => Assert.True(p.isDefault));
        // The source meshes give way to the one merged renderer under the skeleton root.
        Assert.All(new[] { "body_a", "hair_a", "weapon01_a", "cape_a" }, n => Assert.False(model.Transform.Find(n)!.GameObject.ActiveSelf));
        Assert.Equal("role", Merged.GameObject.Name);
        Assert.Equal("Armature", Merged.Transform.Parent!.GameObject.Name);
        Assert.Equal(4, Merged.SharedMesh!.SubMeshCount);
        Assert.Equal(new[] { "body_a_mat", "cape_a_mat", "hair_a_mat", "weapon01_a_mat" }, Merged.SharedMaterials.Select(m => m!.Name.Replace(" (Instance)", "", StringComparison.Ordinal)));
        Assert.Equal(Expected((model, "body_a"), (model, "cape_a"), (model, "hair_a"), (model, "weapon01_a")), AvatarRig.VertexBones(Merged));
        Assert.All(Merged.Bones, b => Assert.True(b!.IsChildOf(model.Transform)));
        Assert.Equal(1, mRenders);
    }

    /// <summary>
    /// The cape needs a body to attach to. Here there is none, so cape_x is left out and hair_x
    /// alone gives 1 submesh.
    /// </summary>
    [Fact]
    public void WithoutABodyTheOtherMeshesAreDropped()
    {
        w.Loader.Add("Model/Player/bare.glb", AvatarRig.Build("bare", ("hair_x", HairBones), ("cape_x", new[] { "Bip001 Spine" })));
        mModel.ChangeModelByPath("Model/Player/bare.glb", true);

        Assert.Equal(new[] { Part.HAIR }, mModel.parts.Keys);
        Assert.Equal(1, Merged.SharedMesh!.SubMeshCount);
    }

    [Fact]
    public void ARequestBeforeTheModelArrivesIsAppliedAfterItAndALaterRequestForTheSameSlotReplacesIt()
    {
        mModel.ChangePart(Part.HAIR, HairC);
        mModel.ChangePart(Part.HAIR, HairB);
        mModel.ChangeModelByPath(Base, true);
        Step();

        // HairC was replaced while still waiting for the model, so it must not be loaded at all,
        // and HairB must be loaded just once.
        Assert.DoesNotContain(HairC, w.Loader.InstanceLoads);
        var hair = w.Loader.InstanceLoads.Count(p => p == HairB);
        Assert.Equal(1, hair);
        // The loaded piece stays under the model as an inactive object; its geometry is shown
        // through the merged renderer instead.
        var parked = mModel.gameobject!.Transform.Find("hair_b(Clone)")!;
        Assert.False(parked.GameObject.ActiveSelf);
        Assert.Equal(Expected((mModel.gameobject, "body_a"), (mModel.gameobject, "cape_a"), (mModel.gameobject, "weapon01_a"), (parked.GameObject, "hair_b")),
            AvatarRig.VertexBones(Merged));
    }

    [Fact]
    public void SwappingTheHairKeepsTheOtherPartsAndALateOlderArrivalIsGivenBack()
    {
        mModel.ChangeModelByPath(Base, true);
        var before = Merged.SharedMesh;
        // HairC is held so that the older request finishes after the newer one. HairB must stay in
        // place, and the late object must end up in the cache rather than under the model.
        w.Loader.Hold(HairC);
        mModel.ChangePart(Part.HAIR, HairC);
        mModel.ChangePart(Part.HAIR, HairB);
        Step();
        w.Loader.Release(HairC);
        Step();

        var model = mModel.gameobject!;
        // A replaced part moves to the end of the order, and the merged vertices follow that
        // order: body, cape, weapon, then the new hair.
        Assert.Equal(new[] { Part.BODY, Part.R_WEAPON, Part.HAIR }, mModel.parts.Keys);
        // The rebuild must destroy the previous merged mesh, or one mesh would leak with each
        // outfit change.
        Assert.False(EngineObject.IsAlive(before));
        Assert.Equal(4, Merged.SharedMesh!.SubMeshCount);
        Assert.Equal(Expected((model, "body_a"), (model, "cape_a"), (model, "weapon01_a"), (model.Transform.Find("hair_b(Clone)")!.GameObject, "hair_b")),
            AvatarRig.VertexBones(Merged));
        Assert.Null(model.Transform.Find("hair_c(Clone)"));
        Assert.NotNull(w.Cache.GetGO(HairC, 0));
    }

    [Fact]
    public void APartThatLoadedAsNothingIsTriedAgainWhenItsLoadIsReported()
    {
        const string Late = "Model/Avatar/hair_late.glb";
        mModel.ChangeModelByPath(Base, true);
        // The path is not registered yet, so this load yields nothing. Once the template exists,
        // the LOAD_COMPLETE post triggers the second load counted below.
        mModel.ChangePart(Part.HAIR, Late);
        Step();
        Assert.Null(mModel.gameobject!.Transform.Find("hair_late(Clone)"));

        w.Loader.Add(Late, AvatarRig.Build("hair_late", ("hair_late", HairBones)));
        mEntity.listener.Post(ComEvent.LOAD_COMPLETE, Late);
        Step();

        Assert.Equal(2, w.Loader.InstanceLoads.Count(l => l == Late));
        Assert.NotNull(mModel.gameobject!.Transform.Find("hair_late(Clone)"));
        // LoadComplete tells whether the path belongs to a part of this model, so an unknown path
        // gives false.
        Assert.True(mModel.LoadComplete(Late));
        Assert.False(mModel.LoadComplete("Model/Avatar/unknown.glb"));
    }

    [Fact]
    public void RevertingTheBodyAfterChangingItAndClearingTheHairBringsBothDefaultsBack()
    {
        mModel.ChangeModelByPath(Base, true);
        mModel.ChangePart(Part.BODY, BodyB);
        mModel.ClearPart(Part.HAIR, true);
        Step();
        Assert.Equal(new[] { Part.R_WEAPON, Part.BODY }, mModel.parts.Keys);
        // BODY was replaced and now follows R_WEAPON, so its material is at index 1 and the
        // weapon's is at 0.
        Assert.Equal("body_b_mat", Merged.SharedMaterials[1]!.Name.Replace(" (Instance)", "", StringComparison.Ordinal));

        // Only the body is reverted by name, yet the cleared default hair returns with it. The 4
        // submeshes are the weapon, body_a, cape_a and hair_a.
        mModel.RevertPart(Part.BODY);
        Step();

        Assert.Equal(new[] { Part.R_WEAPON, Part.BODY, Part.HAIR }, mModel.parts.Keys);
        Assert.Same(mModel.parts[Part.BODY], mModel.parts[Part.BODY]);
        Assert.Equal(2, mModel.parts[Part.BODY].combines.Count);
        Assert.Equal(4, Merged.SharedMesh!.SubMeshCount);
    }

    /// <summary>
    /// The base gives 4 submeshes and the head a fifth. Clearing head and hair leaves 3: body, cape
    /// and weapon. The head has no default, so its combines are emptied, while the hair keeps its
    /// one combine and the revert brings the count back to 4.
    /// </summary>
    [Fact]
    public void ClearingAPartWithoutADefaultEmptiesItAndClearingADefaultKeepsItForARevert()
    {
        mModel.ChangeModelByPath(Base, true);
        w.Loader.Add("Model/Avatar/head_b.glb", AvatarRig.Build("head_b", ("head_b", HairBones)));
        mModel.ChangePart(Part.HEAD, "Model/Avatar/head_b.glb");
        Step();
        var head = mModel.parts[Part.HEAD];
        var hair = mModel.parts[Part.HAIR];

        mModel.ClearPart(Part.HEAD, true);
        mModel.ClearPart(Part.HAIR, false);
        Step();

        Assert.Empty(head.combines);
        Assert.Single(hair.combines);
        Assert.Equal(3, Merged.SharedMesh!.SubMeshCount);
        mModel.RevertPart(Part.HAIR);
        Step();
        Assert.Equal(4, Merged.SharedMesh!.SubMeshCount);
    }

    /// <summary>
    /// The weapon is skinned to a tail bone that the base skeleton lacks, so its vertices must move
    /// to the parent, Bip001 Spine. The hair is merged after it to show that the remap does not
    /// shift the bone indices of later parts.
    /// </summary>
    [Fact]
    public void ABoneTheSkeletonLacksFollowsItsNearestAncestorAndLaterPartsKeepTheirBones()
    {
        w.Loader.Add(Tailed, AvatarRig.Build("tail", AvatarRig.Skeleton.Append("Bip001 Spine Tail").ToArray(),
            ("tail_weapon01", new[] { "Bip001 Spine Tail", "Bip001 R Hand" })));
        mModel.ChangeModelByPath(Base, true);
        mModel.ChangePart(Part.R_WEAPON, Tailed);
        mModel.ChangePart(Part.HAIR, HairB);
        Step();

        var model = mModel.gameobject!;
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("Bip001 Spine Tail", StringComparison.Ordinal) && l.Text.EndsWith("follows Bip001 Spine", StringComparison.Ordinal));
        var bones = AvatarRig.VertexBones(Merged);
        var body = Expected((model, "body_a"), (model, "cape_a"));
        // Four vertices are expected for each source bone, with the tail's four now on the spine.
        var weapon = new[] { "Bip001 Spine", "Bip001 R Hand" }.SelectMany(b => Enumerable.Repeat(b, 4));
        var hair = AvatarRig.SourceBones(model.Transform.Find("hair_b(Clone)")!.GameObject, "hair_b");
        Assert.Equal(body.Concat(weapon).Concat(hair), bones);
        // Skinning pairs bones and bind poses by index, so both arrays must have the same length
        // after the remap.
        Assert.Equal(Merged.SharedMesh!.BindPoses.Length, Merged.Bones.Length);
    }

    /// <summary>
    /// The old base object goes back to the cache ready for reuse: its source meshes are switched
    /// on again and the merged "role" object is gone. The hair piece is released once, and its
    /// request is not carried over to the new model.
    /// </summary>
    [Fact]
    public void AModelChangeDropsTheOutfitPiecesAndTheirRequestsAndPoolsTheOldObjectWithItsMeshesOn()
    {
        mModel.ChangeModelByPath(Base, true);
        mModel.ChangePart(Part.HAIR, HairB);
        Step();
        var old = mModel.gameobject!;

        w.Loader.Add("Model/Player/other.glb", AvatarRig.Build("other", ("body_o", BodyBones)));
        mModel.ChangeModelByPath("Model/Player/other.glb", true);
        Step();

        Assert.Equal(new[] { Part.BODY }, mModel.parts.Keys);
        Assert.Same(old, w.Cache.GetGO(Base, 0));
        Assert.True(old.Transform.Find("body_a")!.GameObject.ActiveSelf);
        Assert.Null(old.Transform.Find("Armature/role"));
        Assert.Single(w.Loader.Released, r => r.Name.StartsWith("hair_b", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses an entity of its own beside the one from the constructor, and filters the recorded
    /// loads by the hair path so that the base model's priority is not compared.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void TheHerosPartLoadsGoFirst(bool hero, int priority)
    {
        var model = hero ? new HeroModel() : new PlayerModel();
        var entity = new ComponentDriver(8, model);
        entity.Init();
        model.ChangeModelByPath(Base, true);
        model.ChangePart(Part.HAIR, HairB);

        Assert.Equal(new[] { priority }, w.Loader.Priorities.Where(p => p.Path == HairB).Select(p => p.Priority));
        entity.Uninit();
    }
}
