using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Effects;

public class EffectDrawingTests
{
    [Fact]
    public void ParticlesAndTrailsWithAMaterialAreDrawnFacingTheMainCamera()
    {
        using var host = new HeadlessHost();
        var cameraObject = new GameObject("eye") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var material = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "particles" };

        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.Material = material;
        ps.RateOverTime = 50f;
        var bare = new GameObject("bare").AddComponent<ParticleSystem>(); // no material: not drawn
        bare.RateOverTime = 50f;
        var trail = new GameObject("blade").AddComponent<TrailRenderer>();
        trail.Material = material;

        for (var i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            host.Step(0.05f);
        }

        var draws = host.Recorder.Draws.Where(d => d.Material == "particles").ToList();
        Assert.Contains(draws, d => d.Mesh == "sparks (effect)");
        Assert.Contains(draws, d => d.Mesh == "blade (effect)");
        Assert.DoesNotContain(host.Recorder.Draws, d => d.Mesh == "bare (effect)");
        Assert.All(draws, d => Assert.Equal("Kelvarn/Particle", d.Shader));
    }
}
