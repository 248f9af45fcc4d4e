/*
 * Checks that particle settings read from stored content are limited before they can drive huge
 * loops. HostileSpark builds a template graph with extreme values; the test writes it to an
 * in-memory bundle, loads and instantiates it, then checks the settings on the new component and
 * the live count after real frames and one enormous Simulate.
 */
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Effects;

public class ParticleLimitTests
{
    /// <summary>A hit-spark as a hostile file would store it: every loop bound set to its largest.</summary>
    private static TemplateGraph HostileSpark(float speed)
    {
        var graph = new TemplateGraph();
        var node = new TemplateNode("spark", -1);
        var ps = new TemplateComponent(nameof(ParticleSystem));
        ps.Fields.Add(new("MaxParticles", TemplateValue.Of(int.MaxValue)));
        ps.Fields.Add(new("RateOverTime", TemplateValue.Of(float.MaxValue)));
        ps.Fields.Add(new("SimulationSpeed", TemplateValue.Of(speed)));
        ps.Fields.Add(new("Duration", TemplateValue.Of(1e-30f)));
        // A burst is time, count, cycles and interval: 2.1 billion cycles of 2.1 billion particles
        // with no time between them.
        ps.Fields.Add(new("Bursts", TemplateValue.List([TemplateValue.Of(new Vector4(0f, 2.1e9f, 2.1e9f, 0f))])));
        node.Components.Add(ps);
        graph.Nodes.Add(node);
        return graph;
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(1e30f)]
    public void Stored_parameters_are_clamped_and_a_frame_emits_no_more_than_the_limit(float speed)
    {
        using var host = new HeadlessHost();
        var w = new BundleWriter("fx");
        w.Add("spark", "spark", AssetKind.Template, GraphCodec.Write(HostileSpark(speed)));
        var template = (GameObject)Engine.Bundle.OpenFromMemory(w.ToArray(), "fx")!.Load("spark", typeof(GameObject))!;
        var ps = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleSystem.ParticleLimit, ps.MaxParticles);
        // NaN compares as less than 0 here, so that case passes only if loading replaced it with a
        // number.
        Assert.InRange(ps.SimulationSpeed, 0f, 100f);
        Assert.InRange(ps.Bursts[0].z, 1f, 1000f);
        ps.Play();
        host.Step(0.05f);
        host.Step(0.05f);
        ps.Simulate(float.MaxValue);
        Assert.InRange(ps.ParticleCount, 0, ParticleSystem.ParticleLimit);
    }
}
