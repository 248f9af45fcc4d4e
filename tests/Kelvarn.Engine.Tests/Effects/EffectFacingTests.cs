using Kelvarn.Engine.Tests.Rendering;

namespace Kelvarn.Engine.Tests.Effects;

public sealed class EffectFacingTests : IDisposable
{
    private readonly RenderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // The normal of the first quad of a particle mesh.
    private static Vector3 Facing(Mesh mesh)
    {
        var v = mesh.Vertices;
        return Vector3.Cross(v[1] - v[0], v[2] - v[0]).Normalized;
    }

    [Fact]
    public void A_particle_is_drawn_by_each_camera_that_sees_it_facing_that_camera()
    {
        var main = _scene.Camera("main", 0f, new Vector3(0f, 0f, -10f));
        main.GameObject.Tag = Camera.MainCameraTag;
        // A second camera to the side, looking along +x at the particle.
        var side = _scene.Camera("side", 1f, new Vector3(-10f, 0f, 0f));
        side.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        // One that does not see the particle's layer.
        _scene.Camera("other", 2f, new Vector3(0f, 10f, 0f), mask: 1 << 3);

        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.StartSpeed = 0f;
        ps.StartLifetime = 10f;
        ps.Material = RenderScene.Material("Kelvarn/Particle", "fx");
        ps.Emit(1);
        _scene.Host.Step();

        var effects = EffectsModule.Current;
        var byMain = effects.MeshFor(ps, main)!;
        var bySide = effects.MeshFor(ps, side)!;
        Assert.Null(effects.MeshFor(ps, Camera.AllCameras.Single(c => c.Name == "other")));
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(Facing(byMain), main.Transform.Forward)), 3);
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(Facing(bySide), side.Transform.Forward)), 3);
        Assert.Equal(new[] { "main", "side" }, _scene.Recorder.Draws.Where(d => d.Mesh == "fx (effect)").Select(d => d.Camera));

        // A camera that goes takes its mesh with it.
        EngineObject.Destroy(side.GameObject);
        _scene.Host.Step();
        _scene.Host.Step();
        Assert.Null(effects.MeshFor(ps, side));
    }
}
