/*
 * Checks what the be-hit component asks for when a hit lands, and how its collider follows the
 * model. The component is joined to a listener bus, and the constructor subscribes handlers there
 * that store the arguments of effect and special-effect requests and count box updates. Tests then
 * call the component directly and read those lists, so no effect has to be played.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities.Fight;

[Collection("Engine")]
public sealed class BehitComponentTests : IDisposable
{
    private readonly Kelvarn.Client.Tests.Data.DataWorld mTables = new(withScene: false);
    private readonly KvListener mBus = new();
    private readonly KvBehit mBehit;
    private readonly List<object[]> mEffects = new();
    private readonly List<object[]> mSpecials = new();
    private int mBoxUpdates;

    public BehitComponentTests()
    {
        mBehit = new KvBehit();
        mBehit.AddEventListener(mBus);
        mBehit.Create();
        mBus.AddEvent(ComEvent.EFFECT_CREATE_EVENT, (ParamsDelegate)(a => mEffects.Add(a)));
        mBus.AddEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, (ParamsDelegate)(a => mSpecials.Add(a)));
        mBus.AddEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, (OneDelegate<long>)(_ => mBoxUpdates++));
        mBehit.inView = true;
    }

    public void Dispose()
    {
        // The tunables override is static, so it is cleared here or it would carry over into later
        // tests.
        ParamConfigHelper.mTestConfig = null;
        mBehit.Destroy();
        mTables.Dispose();
    }

    private static HitBoxStruct FullBox() => new()
    {
        hitEffectId = 102,
        shakeParams = new ShakeParams { id = 2 },
        flickParams = new FlickWhiteParams { duration = 0.2f },
        blurParams = new BlurParams { duration = 0.3f, dist = 0.5f, strength = 2f },
    };

    [Fact]
    public void AHitAsksForItsEffectTheFlashAndEachScreenEffectItsBoxNames()
    {
        mBehit.HandleEffects(70, FullBox());

        // The arguments are compared by position and by boxed type, so the target id has to be the
        // long 70L; an int 70 would not be equal.
        Assert.Equal(new object[] { 102, 70L, 1 }, Assert.Single(mEffects));
        Assert.Equal(new object[] { 1, 70L, Color.Red, 0.15f }, mSpecials[0]);
        Assert.Equal(new object[] { 7, 70L, 2, false }, mSpecials[1]);
        Assert.Equal(new object[] { 4, 70L, 0.2f }, mSpecials[2]);
        Assert.Equal(new object[] { 5, 70L, 0.3f, 0.5f, 2f }, mSpecials[3]);

        // With an empty box the flash alone remains, so it does not depend on what the box names.
        mSpecials.Clear();
        mBehit.HandleEffects(70, new HitBoxStruct());
        Assert.Single(mSpecials);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AHitOutOfViewOrHiddenShowsNothing(bool inView, bool inHide)
    {
        mBehit.inView = inView;
        mBehit.inHide = inHide;
        mBehit.HandleEffects(70, FullBox());
        // A null box has to be accepted as well, at least while the entity is out of view or
        // hidden.
        mBehit.HandleEffects(70, null);
        Assert.Empty(mEffects);
        Assert.Empty(mSpecials);
    }

    /// <summary>
    /// Zero and negative times both give 0.1 s, and a colour that is missing or cannot be parsed
    /// gives red. The last row shows that valid values are taken as they are.
    /// </summary>
    [Theory]
    [InlineData("""{"behitColorTime": 0, "behitColorPlayer": "not a colour"}""", 0.1f)]
    [InlineData("""{"behitColorTime": -1}""", 0.1f)]
    [InlineData("""{"behitColorTime": 0.4, "behitColorPlayer": "#00FF00FF"}""", 0.4f)]
    public void TheFlashFallsBackToATenthOfASecondAndRed(string tunables, float seconds)
    {
        // The override is set before a new component is built, because the one from the
        // constructor already exists. The new one shares the bus, so its flash lands in the same
        // list.
        ParamConfigHelper.mTestConfig = new KeyValueConfig(System.Text.Encoding.UTF8.GetBytes(tunables));
        var behit = new KvBehit();
        behit.AddEventListener(mBus);
        behit.inView = true;
        behit.HandleEffects(70, new HitBoxStruct());
        var flash = Assert.Single(mSpecials);
        Assert.Equal(tunables.Contains("#00FF00FF", StringComparison.Ordinal) ? Color.Green : Color.Red, flash[2]);
        Assert.Equal(seconds, flash[3]);
    }

    [Fact]
    public void TheColliderIsTheModelsCapsuleOrTheBoxItIsGiven()
    {
        var bare = new GameObject("bare");
        mBehit.UpdateComponent(bare);
        Assert.False(mBehit.enabled);
        Assert.Equal(default, mBehit.bound);

        var body = new GameObject("body");
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        mBehit.UpdateComponent(body);
        Assert.True(mBehit.enabled);
        // The extents are half sizes, so a radius of 0.5 gives a width of 1.
        Assert.Equal(1f, mBehit.bound.extents.x * 2f, 3);

        mBehit.UpdateCollider(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        Assert.Equal(3f, mBehit.bound.extents.x * 2f, 3);
        // Three collider calls were made, counting the one for the bare object that has no
        // capsule, and three notices are expected.
        Assert.Equal(3, mBoxUpdates);
    }
}
