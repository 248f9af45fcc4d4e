/*
 * Checks the pools that hold crowd model objects between uses: recycling hides an object under the
 * models root, reuse takes the oldest, and a timed check in Advance releases expired ones through
 * the loader. Models in the persist set have a pool of their own, which that check leaves alone.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components.Crowd;

[Collection("Engine")]
public sealed class SkinModelPoolTests : IDisposable
{
    private readonly CrowdWorld w = new();
    private readonly GameObject? mModels = GlobalContext.modelParent;

    public SkinModelPoolTests() => GlobalContext.modelParent = new GameObject("Models");

    /// <summary>
    /// Puts back the static models root that the constructor replaced, before the world goes.
    /// </summary>
    public void Dispose()
    {
        GlobalContext.modelParent = mModels;
        w.Dispose();
    }

    [Fact]
    public void A_pooled_object_is_hidden_under_the_models_root_and_reused_first_in_first_out()
    {
        // An object without the SkinComponent marker is refused, and no pool is made for it.
        Assert.False(w.Skin.Recycle(7, new GameObject("plain")));
        Assert.Empty(w.Skin.CommonPools);

        var first = CrowdWorld.Model("a");
        var second = CrowdWorld.Model("b");
        Assert.True(w.Skin.Recycle(7, first));
        Assert.True(w.Skin.Recycle(7, second));
        Assert.Same(GlobalContext.modelParent!.Transform, first.Transform.Parent);
        Assert.Equal(GlobalConstant.InVisiblePosition, first.Transform.Position);
        Assert.Same(first, w.Skin.Reuse(7));
        Assert.Same(second, w.Skin.Reuse(7));
        Assert.Null(w.Skin.Reuse(7));
    }

    [Fact]
    public void Pooled_objects_expire_after_30_seconds_unless_their_model_is_kept()
    {
        var now = Time.FrameTime;
        var common = CrowdWorld.Model("a");
        w.Skin.SetPersistModels([8]);
        var kept = CrowdWorld.Model("b");
        w.Skin.Recycle(7, common);
        w.Skin.Recycle(8, kept);

        // One full round of calls is needed to reach a release check; 31 s is just past the 30 s
        // limit.
        for (var i = 0; i < SkinManager.ReleaseCheckLoops; i++)
        {
            w.Skin.Advance(0f, now + 31f);
        }
        Assert.Equal([common], w.Loader.Released);
        Assert.Empty(w.Skin.CommonPools);

        // Dropping the kept set releases its objects and hands back the models dropped.
        var models = new List<int>();
        // The list works both ways: its content, here empty, becomes the new kept set, and the
        // call then fills it with the dropped models.
        w.Skin.SetPersistModels(models);
        Assert.Equal([8], models);
        Assert.Equal([common, kept], w.Loader.Released);
        Assert.Empty(w.Skin.PersistPools);
    }
}
