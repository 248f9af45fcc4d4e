/*
 * Loads the built sample effects in a headless engine and plays them with fixed time steps. Spawn
 * opens a bundle and instantiates its prefab, after which the tests advance the host and read
 * particle counts, sounds, trails and child states. Bundles that a prefab refers to are opened
 * before the prefab is spawned.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Content;

/// <summary>The built sample effects: synthesised sounds, the hit spark and fire particle effects, the sword trail.</summary>
public class SampleEffectsTests
{
    [Theory]
    [InlineData("audio/hit.wav.bundle", 0.18f, false)]
    [InlineData("audio/swing.wav.bundle", 0.3f, false)]
    [InlineData("audio/fire_loop.wav.bundle", 2f, true)]
    public void The_synthesised_sounds_decode_to_their_length(string bundle, float seconds, bool loop)
    {
        using var host = new HeadlessHost();
        var clip = Bundle.Open(BuiltContent.Bundle(bundle))!.LoadAll<AudioClip>().Single();
        // Compared to two decimals, as a length in whole samples need not match the figure
        // exactly.
        Assert.Equal(seconds, clip.Length, 2);
        Assert.Equal(1, clip.Channels);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        // Rules out a clip that has the right length but is close to silent.
        Assert.True(data.Max(MathF.Abs) > 0.1f);
        if (loop)
        {
            // Whole cycles of its tones: the end leads back into the start with no more than the noise's jump.
            Assert.True(MathF.Abs(data[^1] - data[0]) < 0.35f);
        }
        else
        {
            Assert.True(MathF.Abs(data[^1]) < 0.01f); // faded out
        }
    }

    [Fact]
    public void The_effect_templates_play_their_particles_sounds_and_trail()
    {
        using var host = new HeadlessHost();
        // The sounds are opened first so that the templates' audio sources can find their clips.
        foreach (var name in new[] { "audio/hit.wav.bundle", "audio/fire_loop.wav.bundle", "audio/swing.wav.bundle" })
        {
            Assert.NotNull(Bundle.Open(BuiltContent.Bundle(name)));
        }
        var spark = Spawn("effects/hit_spark_o.bundle", "Assets/Res/Effects/hit_spark.prefab");
        var fire = Spawn("effects/fire_o.bundle", "Assets/Res/Effects/fire.prefab");
        var blade = Spawn("effects/sword_trail_o.bundle", "Assets/Res/Effects/sword_trail.prefab");

        var sparks = spark.GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleShape.Sphere, sparks.Shape);
        // Three steps make 0.06 s, when the whole burst of 24 is still alive. Forty more bring the
        // time to 0.86 s, by which point the system must have stopped.
        host.RunFrames(3, 0.02f);
        Assert.Equal(24, sparks.ParticleCount);
        Assert.True(spark.GetComponent<AudioSource>()!.IsPlaying);
        host.RunFrames(40, 0.02f);
        Assert.True(sparks.IsStopped);

        var flames = fire.GetComponent<ParticleSystem>()!;
        flames.Simulate(2f);
        // A band is accepted instead of an exact number for the continuous fire.
        Assert.InRange(flames.ParticleCount, 25, 45);
        var fireSound = fire.GetComponent<AudioSource>()!;
        Assert.True(fireSound.Loop && fireSound.IsPlaying);

        var trail = blade.GetComponent<TrailRenderer>()!;
        for (var i = 0; i < 10; i++)
        {
            // Each step moves the blade about 0.3 units along a circle of radius 1, enough to
            // leave one trail point per step.
            blade.Transform.Position = new Vector3(MathF.Cos(i * 0.3f), 1, MathF.Sin(i * 0.3f));
            host.Step(0.02f);
        }
        Assert.Equal(10, trail.PositionCount);
        var mesh = new Mesh();
        trail.BakeRibbon(mesh, new Vector3(0, 2, -5));
        // The ribbon has two vertices for each of the ten points.
        Assert.Equal(20, mesh.VertexCount);
        // Unlike the spark and the fire, the blade makes no sound just by being spawned.
        Assert.False(blade.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void The_skill_effect_carries_its_clip_groups_delayed_child_and_particle_material()
    {
        using var host = new HeadlessHost();
        // Must come before the prefab is loaded, so that its effect components are known by type.
        EffectComponentTypes.Register();
        foreach (var name in new[] { "texture/effects/soft_dot_a.bundle", "materials/effect_particle_c.bundle", "materials/effect_trail_c.bundle", "anim/skill_swirl_q.bundle" })
        {
            Assert.NotNull(Bundle.Open(BuiltContent.Bundle(name)));
        }
        var skill = Spawn("effects/skill_slash_o.bundle", "Assets/Res/Effects/skill_slash.prefab");
        var mid = skill.Transform.Find("mid_sparks")!.GameObject;
        var late = skill.Transform.Find("late_flash")!.GameObject;
        Assert.False(late.ActiveSelf);
        Assert.False(mid.ActiveSelf);

        // At middle quality the mid group is switched on while the high group stays off.
        CommonHelper.UpdateEffectInnerGroupActiveByQuality(skill, QualityType.Mid);
        Assert.True(mid.ActiveSelf);
        Assert.False(skill.Transform.Find("high_embers")!.GameObject.ActiveSelf);
        var player = skill.GetComponent<Kelvarn.Engine.Animation>()!;
        Assert.Equal(0.6f, player["skill_swirl"]!.Length, 3);
        Assert.NotNull(skill.GetComponent<ParticleSystem>()!.Material);
        Assert.NotNull(skill.GetComponentInChildren<TrailRenderer>()!.Material);

        // Fifteen steps make 0.3 s, within which the delayed child must have switched itself on.
        host.RunFrames(15, 0.02f);
        Assert.True(late.ActiveSelf);

        foreach (var (bundle, asset) in new[] { ("effects/buff_aura_o.bundle", "buff_aura"), ("effects/scene_fireflies_o.bundle", "scene_fireflies") })
        {
            var looped = Spawn(bundle, "Assets/Res/Effects/" + asset + ".prefab");
            Assert.All(looped.GetComponentsInChildren<ParticleSystem>(), p => Assert.True(p.Looping && p.Material != null));
        }
    }

    /// <summary>
    /// Opens the bundle on each call. A bundle name that is already open is refused, so call this
    /// once per bundle within a test.
    /// </summary>
    private static GameObject Spawn(string bundle, string asset)
    {
        var template = Bundle.Open(BuiltContent.Bundle(bundle))!.Load<GameObject>(asset)!;
        return EngineObject.Instantiate(template);
    }
}
