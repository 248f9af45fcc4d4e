/*
 * Pins down how a particle system emits, ages, moves and draws its particles, mostly through
 * Simulate, which restarts the run and advances it by a given time without stepping the host.
 * Tests that depend on the play state use Play and host frames instead. System supplies a stopped,
 * empty system and Live copies out its current particles; a HeadlessHost must exist before either
 * is used. Expected counts follow from rate, bursts, lifetime and duration, so changing one
 * setting in a test usually means working out its numbers again.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// Stopping with clear gives a test an empty system that is not running, so what it counts
    /// later comes from its own Play, Simulate or Emit.
    /// </summary>
    private static ParticleSystem System(string name = "fx")
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        return ps;
    }

    /// <summary>
    /// The buffer is sized from ParticleCount first, so it has room for the live particles and no
    /// unused entries that would disturb comparisons.
    /// </summary>
    private static Particle[] Live(ParticleSystem ps)
    {
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    [Fact]
    public void SimulateFromARestartGivesTheSameParticlesEveryTime()
    {
        using var host = new HeadlessHost();
        var ps = System();
        ps.RateOverTime = 40f;
        ps.StartSpeedMax = 9f;
        ps.StartLifetimeMax = 8f;
        ps.StartSizeMax = 3f;
        ps.Shape = ParticleShape.Sphere;
        ps.GravityModifier = 0.5f;
        ps.SizeOverLifetime = [new Vector2(0, 1), new Vector2(1, 0)];

        ps.Simulate(2.5f);
        var first = Live(ps);
        // Simulate restarts the run, so this shorter one must leave nothing behind, neither
        // particles nor random state, that changes the next result.
        ps.Simulate(1f); // another run in between
        ps.Simulate(2.5f);
        var second = Live(ps);

        // 40 a second for 2.5 s gives 100, with none dead yet.
        Assert.Equal(100, first.Length);
        Assert.Equal(first, second);
        Assert.True(ps.IsPaused);
        // Equal runs could also come from particles that all share one place; many distinct
        // positions show that the random spread is really at work.
        Assert.True(first.Select(p => p.Position).Distinct().Count() > 90);
    }

    [Theory]
    // rate, bursts (time, count, cycles, interval), lifetime, simulated seconds, expected live count
    [InlineData(0f, 0f, 10, 1, 0f, 1f, 0.5f, 10)]
    [InlineData(0f, 0f, 10, 1, 0f, 1f, 1.1f, 0)]
    [InlineData(0f, 0.2f, 10, 3, 0.2f, 1f, 0.5f, 20)]   // bursts at 0.2 and 0.4 so far
    [InlineData(0f, 0.2f, 10, 3, 0.2f, 1f, 0.7f, 30)]
    [InlineData(0f, 0f, 5, 1, 0f, 10f, 4.5f, 15)]        // a burst each 2 s cycle, at 0, 2 and 4 s, all still alive
    [InlineData(10f, 0f, 0, 1, 0f, 1f, 3f, 10)]          // steady state: one second's worth
    public void BurstsRatesAndLifetimesGiveTheLiveCount(float rate, float burstTime, int burstCount, int cycles, float interval,
        float lifetime, float seconds, int expected)
    {
        using var host = new HeadlessHost();
        var ps = System();
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.Duration = 2f;
        // The vector holds time, count, cycles and interval. With a start of 0.2, three cycles and
        // an interval of 0.2, bursts fall at 0.2, 0.4 and 0.6 s: two have happened by 0.5 s,
        // giving 20, and three by 0.7 s, giving 30, since a 1 s lifetime has ended for none of
        // them.
        ps.Bursts = burstCount > 0 ? [new Vector4(burstTime, burstCount, cycles, interval)] : [];

        ps.Simulate(seconds);

        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void ARunThatDoesNotLoopEndsWhenItsLastParticleDies()
    {
        using var host = new HeadlessHost();
        var ps = System();
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 10f;
        ps.StartLifetime = 0.5f;
        ps.Play();
        Assert.True(ps.IsPlaying);

        // Twenty-five frames of 0.04 s reach the 1 s duration. Particles born near the end live
        // another 0.5 s, so the system is still alive though it no longer emits.
        host.RunFrames(25, 0.04f); // 1 s: emission over
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.IsAlive());
        // Another 0.6 s outlasts the 0.5 s lifetime, and the death of the last particle is what
        // turns the system to stopped.
        host.RunFrames(15, 0.04f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        // Time set back to 0 and played: a whole new run.
        ps.Time = 0f;
        ps.Play();
        host.RunFrames(5, 0.04f);
        Assert.True(ps.IsEmitting);
        Assert.Equal(0.2f, ps.Time, 3);
    }

    [Fact]
    public void PlayStopAndPauseReachChildrenWhenAsked()
    {
        using var host = new HeadlessHost();
        var parent = System("parent");
        var child = System("child");
        child.Transform.SetParent(parent.Transform, false);

        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Pause();
        Assert.True(child.IsPaused);
        // Resumes both systems, so the Stop that follows can show that withChildren: false leaves
        // the child running.
        parent.Play();
        parent.Stop(withChildren: false);
        Assert.False(parent.IsPlaying);
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(child.IsPlaying);

        child.RateOverTime = 100f;
        // The child makes 100 a second for 0.5 s, hence 50, although only the parent was told to
        // simulate.
        parent.Simulate(0.5f);
        Assert.Equal(50, child.ParticleCount);
        parent.Simulate(0.5f, withChildren: false);
        Assert.Equal(50, child.ParticleCount);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void GravitySizeAndColourFollowTheirSettings()
    {
        using var host = new HeadlessHost();
        var ps = System();
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.ShapeEnabled = false;
        ps.GravityModifier = 1f;
        ps.StartLifetime = 2f;
        ps.StartColor = new Color(1, 0.5f, 0.5f, 1);
        ps.SizeOverLifetime = [new Vector2(0, 2), new Vector2(1, 0)];
        ps.ColorOverLifetime = [Color.White, new Color(1, 1, 1, 0)];
        // One particle at time 0, with no speed and no shape offset, so gravity alone moves it.
        ps.Bursts = [new Vector4(0, 1, 1, 0)];

        ps.Simulate(1f);

        var p = Live(ps).Single();
        // Falling from rest for 1 s covers half of 9.81, about 4.9 units. The 5% margin allows for
        // moving in discrete steps.
        Assert.InRange(p.Position.y, -9.81f * 0.5f * 1.05f, -9.81f * 0.5f * 0.95f);
        // Born within the first step, it is a step short of 1 s old: about halfway through its life.
        Assert.InRange(p.Size, 0.98f, 1.03f);      // from 2 to 0
        Assert.InRange(p.Color.a, 0.49f, 0.515f);  // to clear
        // The gradient is white in its colour channels at both ends, so green keeps the start
        // colour's 0.5 while alpha fades.
        Assert.Equal(0.5f, p.Color.g, 2); // the start colour multiplies
    }

    [Fact]
    public void BillboardsFaceTheCamera()
    {
        using var host = new HeadlessHost();
        var ps = System();
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.ShapeEnabled = false;
        ps.StartSize = 2f;
        // Without speed or shape, the three particles stay at the object's position, which makes
        // the corners below exact.
        ps.Bursts = [new Vector4(0, 3, 1, 0)];
        ps.Simulate(0.1f);
        var mesh = new Mesh();

        ps.BakeBillboards(mesh, Vector3.Right, Vector3.Up);

        // A particle is a quad of four vertices and two triangles: 3 x 4 = 12 vertices and 3 x 6 =
        // 18 indices.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.GetIndices().Length);
        // Size 2 reaches 1 unit to each side of (5, 0, 0) along the given right and up axes, so
        // corner 0 is lower left at (4, -1) and corner 2 is upper right at (6, 1).
        Assert.True(mesh.Vertices[0] == new Vector3(4, -1, 0));
        Assert.True(mesh.Vertices[2] == new Vector3(6, 1, 0));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void ATimeThatIsNotFiniteIsRefused(float t)
    {
        using var host = new HeadlessHost();
        using var log = new UI.LogCapture();
        var ps = System();
        ps.RateOverTime = 10f;

        // A refused time must add no particles, even with a rate set; the error is the only sign
        // to the caller.
        ps.Simulate(t);

        Assert.True(log.Has(LogType.Error, "cannot be moved on"));
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ALongTimeIsReachedInBoundedStepsAndTheLimitHolds()
    {
        using var host = new HeadlessHost();
        var ps = System();
        ps.Duration = 1f;
        ps.Looping = true;
        ps.RateOverTime = 100f;
        ps.StartLifetime = 0.5f;
        ps.MaxParticles = 30;

        ps.Simulate(0.1f);
        Assert.InRange(ps.ParticleCount, 9, 11);
        // About 10 are alive, so only some 20 of the 100 fit under MaxParticles.
        ps.Emit(100);
        Assert.Equal(30, ps.ParticleCount);

        ps.Simulate(1000.25f);
        // The time wraps at the 1 s duration, so 1000.25 s leaves 0.25. Rate times lifetime would
        // keep 50 alive, more than the limit, so the count sits at 30.
        Assert.Equal(0.25f, ps.Time, 2);
        Assert.Equal(30, ps.ParticleCount);

        ps.Simulate(1e9f);
        // A float near 1e9 has no fractional part left, so only the count is checked, not the
        // position in the cycle. The call also has to return in reasonable time.
        Assert.InRange(ps.ParticleCount, 1, 30);
    }
}
