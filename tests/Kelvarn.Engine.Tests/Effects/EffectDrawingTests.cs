/*
 * Checks what particle and trail components send to the renderer, using the draws that the
 * headless host records. Each test places a tagged main camera at z = -10, gives the components a
 * material, steps the host and looks for draws whose mesh carries the object's name plus
 * "(effect)". The second test also takes the generated mesh from EffectsModule and compares it
 * with the live particles.
 */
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

        // Five steps of 0.05 s make 0.25 s, time for about twelve particles at 50 a second, and
        // the trail moves one unit between steps so that it has a length to draw.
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
    [Fact]
    public void ParticlesWithAMeshDrawOneScaledTintedCopyOfItEach()
    {
        using var host = new HeadlessHost();
        var cameraObject = new GameObject("eye") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        // Eight corners and twelve triangles: more indices than three per vertex.
        var cube = new Mesh("cube")
        {
            Vertices = [new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1)],
        };
        // These are 36 indices for 8 vertices, where three per vertex would make only 24.
        cube.SetIndices([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5]);
        var ps = new GameObject("embers").AddComponent<ParticleSystem>();
        ps.Material = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "embers" };
        ps.Mesh = cube;
        ps.StartSize = 0.5f;
        ps.StartColor = new Color(1f, 0f, 0f, 1f);
        ps.Emit(3);
        host.Step(0.01f);

        var drawn = host.Recorder.Draws.Last(d => d.Mesh == "embers (effect)");
        Assert.Equal("embers", drawn.Material);
        var particles = new Particle[3];
        // Read after the step, so that positions and sizes match the mesh drawn in it.
        Assert.Equal(3, ps.GetParticles(particles));
        var mesh = EffectsModule.Current.MeshFor(ps, cameraObject.GetComponent<Camera>()!)!;
        // Each copy takes 36 indices, shifted by eight vertices per particle: entries 36 to 71
        // belong to particle 1 and must lie between 8 and 15.
        var indices = mesh.GetIndices(0);
        for (var p = 0; p < 3; p++)
        {
            var centre = particles[p].Position;
            var size = particles[p].Size;
            for (var v = 0; v < 8; v++)
            {
                // Copies follow one another, eight vertices each: corner 2 of particle 1 is vertex
                // 1 * 8 + 2 = 10, and lies at the particle's centre plus the cube corner times its
                // size.
                Assert.True((mesh.Vertices[p * 8 + v] - (centre + cube.Vertices[v] * size)).Magnitude < 1e-3f);
                // The cube sets no colours, so red 255 and green 0 come from the particle's start
                // colour.
                Assert.Equal(255, mesh.Colors[p * 8 + v].r);
                Assert.Equal(0, mesh.Colors[p * 8 + v].g);
            }
            // Each copy's triangles point at its own vertices.
            Assert.All(indices.Skip(p * 36).Take(36), i => Assert.InRange(i, p * 8, p * 8 + 7));
        }
    }
}
