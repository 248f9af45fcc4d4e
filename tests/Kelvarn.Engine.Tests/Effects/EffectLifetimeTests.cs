/*
 * Creates and drops a thousand short-lived effects in a headless host and checks that the meshes,
 * clips and voices they used are released. A cycle builds one object with a particle system, a
 * trail and a playing sound, steps the host so that they draw, then destroys the object or
 * disables its effects and steps again. The live counts are read from the host's Recorder and
 * Audio and compared with a baseline taken once the camera has run a frame.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Effects;

public class EffectLifetimeTests
{
    [Fact]
    public void EffectMeshesAndLoadedSoundsGoWithTheirOwners()
    {
        using var host = new HeadlessHost();
        var cameraObject = new GameObject("eye") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var material = new Material(Shader.Find("Kelvarn/Particle")!) { Name = "particles" };
        host.Step(0.02f);
        var baseline = host.Recorder.LiveMeshCount;

        for (var cycle = 0; cycle < 1000; cycle++)
        {
            var go = new GameObject("effect " + cycle);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Material = material;
            ps.RateOverTime = 200f;
            var trail = go.AddComponent<TrailRenderer>();
            trail.Material = material;
            // 4410 samples at 44100 a second last 0.1 s, so the sound is still playing when its
            // clip is destroyed 0.04 s later.
            var clip = AudioClip.Create("hit " + cycle, 4410, 1, 44100);
            var source = go.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            go.Transform.Position = new Vector3(0, 0, 0);
            host.Step(0.02f);
            // Moving between the two steps gives the trail a length to draw.
            go.Transform.Position = new Vector3(1, 0, 0);
            host.Step(0.02f);
            if (cycle == 0)
            {
                // Both effects drew and the sound was loaded, so the counts below say something.
                Assert.Equal(baseline + 2, host.Recorder.LiveMeshCount);
                Assert.Equal(1, host.Audio.LiveClipCount);
            }
            // Half go with their object, half are only disabled, and the clip is let go as a bundle unload would.
            if (cycle % 2 == 0)
            {
                EngineObject.Destroy(go);
            }
            else
            {
                ps.Enabled = false;
                trail.Enabled = false;
            }
            EngineObject.Destroy(clip);
            host.Step(0.02f);
        }
        host.Step(0.02f);

        Assert.Equal(baseline, host.Recorder.LiveMeshCount);
        Assert.Equal(0, host.Audio.LiveClipCount);
        Assert.Equal(0, host.Audio.VoiceCount);
    }
}
