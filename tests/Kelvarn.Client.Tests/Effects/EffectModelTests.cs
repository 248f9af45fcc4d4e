using Kelvarn.Client.Tests.App;
using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Effects;

[Collection("Engine")]
public class EffectModelTests
{
    private sealed class Bus : IModelBus
    {
        public readonly List<string> Posts = new();

        public void Post(int eventId, long value) => Posts.Add(eventId + ":" + value);

        public void Post(int eventId, string value) => Posts.Add(eventId + ":" + value);

        public void Post(int eventId, object[] args) => Posts.Add(eventId + ":" + ((GameObject)args[0]).Name);
    }

    private static GameObject EffectObject(string name = "spark")
    {
        var go = new GameObject(name);
        var child = new GameObject("glow");
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>();
        go.AddComponent<ParticleSystem>();
        return go;
    }

    private static (EffectModel Model, FakeObjectSource Source, Bus Bus) Model()
    {
        var source = new FakeObjectSource();
        var model = new EffectModel(source);
        var bus = new Bus();
        model.AddEventListener(bus);
        model.Create();
        return (model, source, bus);
    }

    [Fact]
    public void An_arriving_object_is_adopted_hidden_under_its_parent_on_the_parents_layer()
    {
        using var world = new AppWorld();
        var (model, source, bus) = Model();
        var entity = new GameObject("entity") { Layer = 9 };
        entity.Transform.Position = new Vector3(3f, 0f, 0f);
        model.SetInitialParent(entity.Transform);
        model.SetIntialTransform(new Vector3(0f, 1f, 0f), Quaternion.Euler(0f, 90f, 0f));
        model.SetScale(2f);
        model.ChangeModelByPath("Effects/spark.prefab", false);
        var go = EffectObject();
        source.Complete(0, go);
        world.Host.Step();

        Assert.Same(go, model.gameobject);
        Assert.Same(entity.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1f, 0f), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(3f, 1f, 0f), model.position);
        Assert.Equal(new Vector3(2f, 2f, 2f), go.Transform.LocalScale);
        Assert.Equal(9, go.Layer);
        Assert.Equal(9, go.Transform.GetChild(0).GameObject.Layer);
        Assert.False(go.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(go.GetComponent<ParticleSystem>()!.Enabled);
        Assert.Equal(new[] { "2:spark", "3:0", "4:0", "1:spark" }, bus.Posts);
    }

    [Fact]
    public void Renderers_hidden_while_the_effect_lived_are_enabled_again_when_it_goes()
    {
        using var world = new AppWorld();
        var (model, source, _) = Model();
        model.ChangeModelByPath("Effects/spark.prefab", false);
        var go = EffectObject();
        source.Complete(0, go);
        world.Host.Step();
        var renderer = go.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);

        model.UnInit();
        Assert.True(renderer.Enabled);
        Assert.True(go.GetComponent<ParticleSystem>()!.Enabled);
        Assert.Equal(new[] { go }, source.Released);
        Assert.Null(model.gameobject);
    }

    [Fact]
    public void Only_the_newest_load_is_adopted_and_older_or_late_objects_are_given_back()
    {
        using var world = new AppWorld();
        var (model, source, _) = Model();
        model.ChangeModelByPath("Effects/a.prefab", false);
        model.ChangeModelByPath("Effects/b.prefab", false);
        model.ChangeModelByPath("Effects/b.prefab", false);
        Assert.Equal(2, source.Requests.Count);
        var a = EffectObject("a");
        var b = EffectObject("b");
        source.Complete(1, b);
        source.Complete(0, a);
        world.Host.Step();
        Assert.Same(b, model.gameobject);
        Assert.Equal(new[] { a }, source.Released);

        model.ChangeModelByPath("Effects/c.prefab", false);
        model.UnInit();
        var c = EffectObject("c");
        source.Complete(2, c);
        world.Host.Step();
        Assert.Null(model.gameobject);
        Assert.Equal(new[] { a, b, c }, source.Released);
    }

    [Theory]
    [InlineData("../secret.prefab")]
    [InlineData("Effects/../../x.prefab")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\effects\\x.prefab")]
    public void A_path_leaving_the_asset_roots_is_refused_as_a_failed_load(string path)
    {
        using var world = new AppWorld();
        var (model, source, bus) = Model();
        model.ChangeModelByPath(path, false);
        world.Host.Step();
        Assert.Empty(source.Requests);
        Assert.Equal(new[] { "7:" + path }, bus.Posts);
    }

    [Fact]
    public void A_failed_load_can_be_asked_for_again()
    {
        using var world = new AppWorld();
        var (model, source, bus) = Model();
        model.ChangeModelByPath("Effects/spark.prefab", false);
        source.Complete(0, null);
        world.Host.Step();
        Assert.Equal(new[] { "7:Effects/spark.prefab" }, bus.Posts);

        model.ChangeModelByPath("Effects/spark.prefab", false);
        Assert.Equal(2, source.Requests.Count);
    }

    [Fact]
    public void A_bullet_replays_its_animator_state_and_particles_from_the_start()
    {
        using var world = new AppWorld();
        var source = new FakeObjectSource();
        var model = new BulletModel(source);
        model.Create();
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

        model.ChangeModelByPath("Bullet/arrow.prefab", false);
        source.Complete(0, go);
        world.Host.Step(0f);

        Assert.Equal(0f, state.Time, 3);
        Assert.Equal(1f, animator.Speed);
        Assert.True(particles.IsPlaying);
    }
}
