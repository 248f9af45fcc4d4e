/*
 * Checks how KvModel loads, swaps, pools and poses the object of an entity. ComponentWorld
 * supplies a loader with two registered models, the object cache and a host. Hold keeps a load
 * pending until Release, and the tests then step the host so that the result reaches the
 * component. Events raised on the entity's listener are collected in mEvents as text, in order, so
 * a test can check both what was raised and when.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components;

[Collection("Engine")]
public sealed class ModelComponentTests : IDisposable
{
    private const string Wolf = "Model/monster/wolf.glb";
    private const string Bear = "Model/monster/bear.glb";

    private readonly ComponentWorld w = new();
    private readonly KvModel mModel = new();
    private readonly ComponentDriver mEntity;
    /// <summary>
    /// Entries read "created name", "change name" or "null path", in the order they were raised.
    /// </summary>
    private readonly List<string> mEvents = new();

    public ModelComponentTests()
    {
        // These bone names feed the weapon point cases: there is a WeaponBindRight without a
        // number and ones numbered 1 and 2, but none for higher indexes.
        w.Loader.Add(Wolf, ComponentWorld.Model("wolf", "Bip001 Spine", "WeaponBindRight", "WeaponBindRight1", "WeaponBindRight2"));
        w.Loader.Add(Bear, ComponentWorld.Model("bear"));
        mEntity = new ComponentDriver(9, mModel);
        mEntity.listener.AddEvent(ComEvent.MODEL_CREATED_EVENT, (ParamsDelegate)(a => mEvents.Add("created " + ((GameObject)a[0]).Name)));
        mEntity.listener.AddEvent(ComEvent.MODEL_CHANGE_EVENT, (ParamsDelegate)(a => mEvents.Add("change " + ((GameObject)a[0]).Name)));
        // This event passes the path that failed to load, and its delegate type must return a
        // bool.
        mEntity.listener.AddEvent(ComEvent.LOAD_NULL_ERROR, (OneBoolDelegate<string>)(p =>
        {
            mEvents.Add("null " + p);
            return true;
        }));
        mEntity.Init();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Strips the "(Clone)" suffix that loaded instances carry, and gives "none" for a null object
    /// so that a failed comparison stays readable.
    /// </summary>
    private static string NameOf(GameObject? go) => go == null ? "none" : go.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    [Fact]
    public void APlaceholderCapsuleStandsInUntilTheDelayedModelArrivesThenReturnsToTheCache()
    {
        // Switches the placeholder on; the tests that leave it off see no defaultObj events while
        // a load is pending.
        mModel.SetLoadPrefabNewObj(true);
        w.Loader.Hold(Wolf);
        mModel.SetIntialTransform(new Vector3(3f, 0f, 4f), Quaternion.Identity);
        mModel.ChangeModelByPath(Wolf, false);

        var capsule = mModel.gameobject!;
        Assert.Equal("defaultObj", capsule.Name);
        var collider = capsule.GetComponent<CapsuleCollider>()!;
        Assert.Equal((new Vector3(0f, 1.5f, 0f), 0.5f, 2f), (collider.Center, collider.Radius, collider.Height));
        Assert.Equal(new Vector3(3f, 0f, 4f), capsule.Transform.Position);

        w.Loader.Release(Wolf);
        w.Host.Step();

        Assert.Equal("wolf", NameOf(mModel.gameobject));
        Assert.Equal(new Vector3(3f, 0f, 4f), mModel.position);
        // The placeholder raises the same pair of events as the real model, created before change,
        // so listeners are told twice for one ChangeModelByPath.
        Assert.Equal(new[] { "created defaultObj", "change defaultObj", "created wolf", "change wolf" }, mEvents.Select(e => e.Replace("(Clone)", "", StringComparison.Ordinal)));
        // GetGO hands out a pooled object, so this proves the capsule went back under the
        // defaultObj key. The wolf is in use and therefore not in the pool.
        Assert.Same(capsule, w.Cache.GetGO("defaultObj", 0));
        Assert.Null(w.Cache.GetGO(Wolf, 0));
    }

    [Fact]
    public void OfTwoQuickModelChangesOnlyTheSecondIsAdoptedAndTheFirstIsPooled()
    {
        w.Loader.Hold(Wolf);
        w.Loader.Hold(Bear);
        mModel.ChangeModelByPath(Wolf, false);
        mModel.ChangeModelByPath(Bear, false);
        // The newer request finishes first. The wolf then arrives for a path that is no longer
        // wanted; it must neither replace the bear nor raise events, but go to the pool under its
        // own path.
        w.Loader.Release(Bear);
        w.Host.Step();
        w.Loader.Release(Wolf);
        w.Host.Step();

        Assert.Equal("bear", NameOf(mModel.gameobject));
        Assert.Equal(new[] { "created bear", "change bear" }, mEvents.Select(e => e.Replace("(Clone)", "", StringComparison.Ordinal)));
        Assert.Equal("wolf", NameOf(w.Cache.GetGO(Wolf, 0)));

        mModel.ChangeModelByPath(Bear, false);
        // The two loads are the wolf and the bear; asking again for the current path starts no
        // third.
        Assert.Equal(2, w.Loader.InstanceLoads.Count);
    }

    [Fact]
    public void ARemovedModelParksFarAwayAndIsReusedWithoutASecondLoad()
    {
        mModel.ChangeModelByPath(Wolf, false);
        w.Host.Step();
        var first = mModel.gameobject!;
        mEntity.Uninit();
        // Pooling parks the object at this far position, so the next owner has to place it again,
        // as the SetIntialTransform call below leads to.
        Assert.Equal(new Vector3(99999f, 99999f, 99999f), first.Transform.LocalPosition);
        Assert.Equal(1, w.Cache.GetCacheCount());

        var again = new KvModel();
        var entity = new ComponentDriver(10, again);
        entity.Init();
        again.SetIntialTransform(new Vector3(1f, 0f, 1f), Quaternion.Identity);
        again.ChangeModelByPath(Wolf, false);

        // No host step is needed here: a pooled object is adopted within ChangeModelByPath, unlike
        // a load.
        Assert.Same(first, again.gameobject);
        Assert.Equal(new Vector3(1f, 0f, 1f), first.Transform.Position);
        Assert.Equal(new[] { Wolf }, w.Loader.InstanceLoads);
    }

    [Fact]
    public void AFailedRealLoadGivesThePlaceholderBackOnceAndReportsThePath()
    {
        const string missing = "Model/monster/missing.glb";
        mModel.SetLoadPrefabNewObj(true);
        w.Loader.Hold(missing);
        mModel.ChangeModelByPath(missing, false);
        var capsule = mModel.gameobject!;
        w.Loader.Release(missing);
        w.Host.Step();

        Assert.Null(mModel.gameobject);
        Assert.Contains("null " + missing, mEvents);
        mModel.ChangeModelByPath(Wolf, false);
        w.Host.Step();
        // The pool holds exactly one object, the capsule. Had the failed load returned it and the
        // wolf's arrival returned it again, the count would be 2.
        Assert.Equal(0, w.Cache.GetCacheCount() - 1);
        Assert.Same(capsule, w.Cache.GetGO("defaultObj", 0));
        Assert.Null(w.Cache.GetGO(missing, 0));
    }

    [Fact]
    public void PoseScaleAndVisibilityWaitForTheObject()
    {
        mModel.SetScale(2f);
        // Without an object SetVisible has nothing to act on and returns false, whereas the scale
        // of 2 set before it is kept and applied once the wolf arrives.
        Assert.False(mModel.SetVisible(true));
        mModel.ChangeModelByPath(Wolf, false);
        w.Host.Step();
        var go = mModel.gameobject!;
        Assert.Equal(new Vector3(2f, 2f, 2f), go.Transform.LocalScale);
        mModel.SetScale(3f);
        Assert.Equal(new Vector3(3f, 3f, 3f), go.Transform.LocalScale);
        // Adopted hidden; the entity shows it.
        Assert.All(mModel.renderers, r => Assert.False(r.Enabled));
        Assert.True(mModel.SetVisible(true));
        Assert.All(mModel.renderers, r => Assert.True(r.Enabled));

        mModel.ChangeModelByPath(Wolf, false);
        // Changing to the path already shown keeps the object, so the loader still has a single
        // request.
        Assert.Single(w.Loader.InstanceLoads);
    }

    /// <summary>
    /// Light leaves the body's shadow and probe settings on and adds no blob. Image turns them off
    /// and adds a blob child instead; None turns them off and adds nothing.
    /// </summary>
    [Theory]
    [InlineData(ShadowType.None, false)]
    [InlineData(ShadowType.Light, true)]
    [InlineData(ShadowType.Image, false)]
    public void OnlyALightShadowModelKeepsItsRenderersShadowAndProbeSwitches(ShadowType type, bool kept)
    {
        // The blob has to be known to the loader before the model arrives, since the Image case
        // requests it by this path.
        w.Loader.Add(KvModel.SHADOW_PATH, Blob());
        mModel.SetShadow(type);
        mModel.ChangeModelByPath(Wolf, false);
        w.Host.Step();

        var body = mModel.gameobject!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(kept ? ShadowCastingMode.On : ShadowCastingMode.Off, body.ShadowCastingMode);
        Assert.Equal(kept, body.ReceiveShadows);
        Assert.Equal(kept ? LightProbeUsage.BlendProbes : LightProbeUsage.Off, body.LightProbeUsage);
        Assert.Equal(kept ? ReflectionProbeUsage.BlendProbes : ReflectionProbeUsage.Off, body.ReflectionProbeUsage);
        Assert.Equal(kept, body.SkinnedMotionVectors);
        var blob = mModel.gameobject.Transform.Find("shadow(Clone)");
        Assert.Equal(type == ShadowType.Image, blob != null);
    }

    [Fact]
    public void TheBlobShadowMadeUnderThePlaceholderMovesOntoTheRealModel()
    {
        w.Loader.Add(KvModel.SHADOW_PATH, Blob());
        mModel.SetShadow(ShadowType.Image);
        mModel.SetLoadPrefabNewObj(true);
        w.Loader.Hold(Wolf);
        mModel.ChangeModelByPath(Wolf, false);
        // Lets the blob load finish while the wolf is still held, so it attaches to the capsule
        // first.
        w.Host.Step();
        var capsule = mModel.gameobject!;
        var blob = capsule.Transform.Find("shadow(Clone)");
        Assert.NotNull(blob);

        w.Loader.Release(Wolf);
        w.Host.Step();

        Assert.Equal("wolf", NameOf(mModel.gameobject));
        Assert.Same(mModel.gameobject!.Transform, blob!.Parent);
        // The capsule must give up the blob, or it would carry a shadow along to its next use.
        Assert.Null(capsule.Transform.Find("shadow(Clone)"));
    }

    private static GameObject Blob()
    {
        var blob = new GameObject("shadow");
        blob.AddComponent<MeshFilter>();
        blob.AddComponent<MeshRenderer>().ShadowCastingMode = ShadowCastingMode.Off;
        return blob;
    }

    /// <summary>
    /// Index 0 takes the name without a number and 2 the name ending in 2. No bone exists for 5, so
    /// the root is returned, while a negative index gives null.
    /// </summary>
    [Theory]
    [InlineData(0, "WeaponBindRight")]
    [InlineData(2, "WeaponBindRight2")]
    [InlineData(5, "wolf")]
    [InlineData(-1, null)]
    public void ExtraWeaponPointsFallBackToTheRoot(int index, string? expected)
    {
        mModel.ChangeModelByPath(Wolf, false);
        w.Host.Step();
        var bone = mModel.GetBone(EffectLocType.MoreWeapon, index);
        Assert.Equal(expected, bone == null ? null : NameOf(bone.GameObject));
        // The wolf was registered without a bone of this name, yet Back resolves to one. Head has
        // no bone either and gives null, so the fallback to the root does not apply to it.
        Assert.Equal("backBone", mModel.GetBone(EffectLocType.Back, 0)!.GameObject.Name);
        Assert.Null(mModel.GetBone(EffectLocType.Head, 0));
    }

    /// <summary>
    /// A point straight above has no horizontal part, and (0.05, 0, 0.05) is only about 0.07 away,
    /// so neither turns the model. A point 3 units along x does: a quarter turn puts the two unit
    /// forwards about 1.41 apart, well over the 0.5 limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, false)]
    [InlineData(0.05f, 0f, 0.05f, false)]
    [InlineData(3f, 0f, 0f, true)]
    public void FacingAPointTurnsOnlyForAFarEnoughHorizontalDirection(float x, float y, float z, bool turns)
    {
        mModel.ChangeModelByPath(Wolf, false);
        w.Host.Step();
        mModel.FaceToPoint(new Vector3(x, y, z), false, 0f);
        var forward = mModel.transform!.Forward;
        Assert.Equal(turns, Vector3.Distance(forward, Vector3.Forward) > 0.5f);
    }
}
