/*
 * Tests how EffectModel and BulletModel load, adopt, hide and give back their objects, and how
 * BaseEffect turns over time. ComponentWorld supplies the loader, the object cache and the engine
 * host, and Model attaches a listener that writes events into mPosts. A typical test registers a
 * prefab with the loader or the cache, asks for it with ChangeModelByPath, and steps the host
 * before looking at the result. Destroy then hands the object to the cache, where GetGO can find
 * it.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Effects;

[Collection("Engine")]
public sealed class EffectModelTests : IDisposable
{
    private const string Spark = "Effects/spark.prefab";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the world and the recorded
    /// posts start fresh, and Dispose closes the world afterwards.
    /// </summary>
    private readonly ComponentWorld w = new();
    private readonly List<string> mPosts = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Puts a renderer on the child and a particle system and a trail on the root, so hiding and
    /// showing are checked at both depths.
    /// </summary>
    private static GameObject EffectObject(string name = "spark")
    {
        var go = new GameObject(name);
        var child = new GameObject("glow");
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>();
        go.AddComponent<ParticleSystem>();
        go.AddComponent<TrailRenderer>();
        return go;
    }

    // The model on a bus of its own, as a world effect holds it; the posts are recorded as "id:value".
    private T Model<T>(T model) where T : KvModel
    {
        // The listener is attached before Create, so posts made from creation onwards are recorded
        // too.
        var bus = new KvListener();
        model.AddEventListener(bus);
        foreach (var id in new[] { ComEvent.MODEL_CHANGE_EVENT, ComEvent.MODEL_CREATED_EVENT })
        {
            // Loaded objects are copies whose names end in "(Clone)"; removing that lets the tests
            // compare plain names.
            bus.AddEvent(id, (ParamsDelegate)(a => mPosts.Add((int)id + ":" + ((GameObject)a[0]).Name.Replace("(Clone)", "", StringComparison.Ordinal))));
        }
        foreach (var id in new[] { ComEvent.MODEL_RENDER_EVENT, ComEvent.MODEL_VISIBLE_EVENT })
        {
            // These two events carry a long rather than an object array, so they need another
            // delegate type than the loop above.
            bus.AddEvent(id, (OneDelegate<long>)(v => mPosts.Add((int)id + ":" + v)));
        }
        bus.AddEvent(ComEvent.LOAD_NULL_ERROR, (OneBoolDelegate<string>)(p =>
        {
            mPosts.Add("7:" + p);
            return true;
        }));
        model.Create();
        return model;
    }

    /// <summary>
    /// Parent, transform and scale are all set before the load is asked for, so the model has to
    /// keep them and apply them when the object arrives. The order of the posts is part of the
    /// check.
    /// </summary>
    [Fact]
    public void An_arriving_object_is_adopted_hidden_under_its_parent_on_the_parents_layer()
    {
        w.Loader.Add(Spark, EffectObject());
        var model = Model(new EffectModel());
        var entity = new GameObject("entity") { Layer = 9 };
        entity.Transform.Position = new Vector3(3f, 0f, 0f);
        model.SetInitialParent(entity.Transform);
        model.SetIntialTransform(new Vector3(0f, 1f, 0f), Quaternion.Euler(0f, 90f, 0f));
        model.SetScale(2f);
        model.ChangeModelByPath(Spark, false);
        w.Host.Step();

        var go = model.gameobject!;
        Assert.Same(entity.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1f, 0f), go.Transform.LocalPosition);
        // The parent stands at (3, 0, 0) without rotation or scale, so the local offset (0, 1, 0)
        // gives (3, 1, 0) in the world.
        Assert.Equal(new Vector3(3f, 1f, 0f), model.position);
        Assert.Equal(new Vector3(2f, 2f, 2f), go.Transform.LocalScale);
        Assert.Equal(9, go.Layer);
        // The child was made without a layer of its own choosing, so 9 here shows that the
        // parent's layer reaches down the hierarchy.
        Assert.Equal(9, go.Transform.GetChild(0).GameObject.Layer);
        Assert.False(go.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(go.GetComponent<ParticleSystem>()!.Enabled);
        Assert.False(go.GetComponent<TrailRenderer>()!.Enabled);
        Assert.Equal(new[] { "2:spark", "3:0", "4:0", "1:spark" }, mPosts);
        // No hanging points are made under an effect object.
        Assert.Equal(1, go.Transform.ChildCount);

        model.SetVisible(true);
        Assert.True(go.GetComponent<ParticleSystem>()!.Enabled);
        Assert.True(go.GetComponent<TrailRenderer>()!.Enabled);
    }

    [Fact]
    public void Renderers_hidden_while_the_effect_lived_are_enabled_again_when_it_goes_back_to_the_pool()
    {
        w.Loader.Add(Spark, EffectObject());
        var model = Model(new EffectModel());
        model.ChangeModelByPath(Spark, false);
        w.Host.Step();
        var go = model.gameobject!;
        var renderer = go.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);

        // The cache hands out this same instance again, so switches left off by the model would
        // leave the next user with an invisible effect.
        model.Destroy();
        Assert.True(renderer.Enabled);
        Assert.True(go.GetComponent<ParticleSystem>()!.Enabled);
        Assert.Null(model.gameobject);
        Assert.Same(go, w.Cache.GetGO(Spark, 0));
    }

    /// <summary>
    /// Hold keeps a load pending until Release, which lets the test pick the order of arrival. Here
    /// b is asked for last but arrives first and is adopted; a arrives afterwards, is out of date
    /// and goes to the cache.
    /// </summary>
    [Fact]
    public void Only_the_newest_load_is_adopted_and_older_or_late_objects_go_back_to_the_pool()
    {
        w.Loader.Add("Effects/a.prefab", EffectObject("a"));
        w.Loader.Add("Effects/b.prefab", EffectObject("b"));
        w.Loader.Add("Effects/c.prefab", EffectObject("c"));
        foreach (var path in new[] { "Effects/a.prefab", "Effects/b.prefab", "Effects/c.prefab" })
        {
            w.Loader.Hold(path);
        }
        var model = Model(new EffectModel());
        model.ChangeModelByPath("Effects/a.prefab", false);
        model.ChangeModelByPath("Effects/b.prefab", false);
        model.ChangeModelByPath("Effects/b.prefab", false);
        // Three requests but two loads: asking again for b while it is still pending starts
        // nothing new.
        Assert.Equal(2, w.Loader.InstanceLoads.Count);
        w.Loader.Release("Effects/b.prefab");
        w.Loader.Release("Effects/a.prefab");
        w.Host.Step();
        Assert.Equal("b(Clone)", model.gameobject!.Name);
        Assert.NotNull(w.Cache.GetGO("Effects/a.prefab", 0));

        // The model is destroyed while c is pending. Both b, which it held, and c, which arrives
        // with nobody waiting, must end up in the cache.
        model.ChangeModelByPath("Effects/c.prefab", false);
        model.Destroy();
        w.Loader.Release("Effects/c.prefab");
        w.Host.Step();
        Assert.Null(model.gameobject);
        Assert.NotNull(w.Cache.GetGO("Effects/b.prefab", 0));
        Assert.NotNull(w.Cache.GetGO("Effects/c.prefab", 0));
    }

    /// <summary>
    /// The cases are a leading parent step, a path that climbs out midway, a rooted path and a
    /// drive path. The loader must not see any of them, yet the listener gets the same post as for
    /// a missing asset, with the path unchanged.
    /// </summary>
    [Theory]
    [InlineData("../secret.prefab")]
    [InlineData("Effects/../../x.prefab")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\effects\\x.prefab")]
    public void A_path_leaving_the_asset_roots_is_refused_as_a_failed_load(string path)
    {
        var model = Model(new EffectModel());
        model.ChangeModelByPath(path, false);
        w.Host.Step();
        Assert.Empty(w.Loader.InstanceLoads);
        Assert.Equal(new[] { "7:" + path }, mPosts);
    }

    [Fact]
    public void A_failed_load_can_be_asked_for_again()
    {
        var model = Model(new EffectModel());
        model.ChangeModelByPath(Spark, false);
        w.Host.Step();
        Assert.Equal(new[] { "7:" + Spark }, mPosts);

        // The prefab exists only from here on. The earlier failure must not count as a pending
        // request, or this identical path would be skipped as b's second request is above.
        w.Loader.Add(Spark, EffectObject());
        model.ChangeModelByPath(Spark, false);
        w.Host.Step();
        Assert.Equal(2, w.Loader.InstanceLoads.Count);
        Assert.NotNull(model.gameobject);
    }

    /// <summary>
    /// The object is cached in a used state: animator at half speed, clip at 0.7 of 1 s, particles
    /// stopped with PlayOnAwake off. The model therefore has to reset and start all of it itself.
    /// </summary>
    [Fact]
    public void A_pooled_bullet_replays_its_animator_state_and_particles_from_the_start()
    {
        var go = new GameObject("arrow");
        var particles = go.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Stop();
        var animator = go.AddComponent<Animator>();
        animator.Speed = 0.5f;
        var player = go.AddComponent<AnimatorStatePlayer>();
        player.Animator = animator;
        var state = player.GetOrCreateState(new AnimationClip("fly") { Length = 1f });
        player.Play(state, 0f);
        state.Time = 0.7f;
        w.Cache.CacheGO("Bullet/arrow.prefab", go);

        var model = Model(new BulletModel());
        model.ChangeModelByPath("Bullet/arrow.prefab", false);
        // A step of zero length completes the load without advancing the clip, so the state time
        // can be compared with 0.
        w.Host.Step(0f);

        Assert.Same(go, model.gameobject);
        Assert.Equal(0f, state.Time, 3);
        Assert.Equal(1f, animator.Speed);
        Assert.True(particles.IsPlaying);
        Assert.Contains("3:0", mPosts);

        model.Destroy();
        Assert.False(particles.IsPlaying);
        Assert.Same(go, w.Cache.GetGO("Bullet/arrow.prefab", 0));
    }

    [Fact]
    public void An_effects_animated_turn_is_spread_over_its_loops()
    {
        w.Loader.Add(Spark, EffectObject());
        var effect = new BaseEffect(Spark, false, false, EffectType.DEFAULT, 1, false, 0, false);
        effect.Init();
        w.Host.Step();
        var target = Quaternion.Euler(0f, 90f, 0f);
        // 90 degrees a second at 1/8 s a loop.
        effect.SetRotation(target, true, 90f);
        // Each loop may turn 90 / 8 = 11.25 degrees, so the target is reached after 8 loops. The
        // last two show that the turn stops at 90 instead of running past it.
        var angles = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            w.Host.Step();
            effect.Loop();
            angles.Add(effect.rotation.EulerAngles.y);
        }
        Assert.InRange(angles[0], 5f, 20f);
        // Pairs each angle with the next one; the small tolerance lets rounding noise through but
        // not a real step backwards.
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second >= p.First - 1e-3f));
        Assert.Equal(90f, angles[^1], 1);
        effect.Uninit();
    }
}
