namespace Kelvarn.Engine;

/// <summary>
/// Emits and moves particles: a rate over time and bursts, a lifetime, start speed, size and colour (each between a
/// value and an optional maximum), size and colour over lifetime, a cone, sphere or box shape, gravity, a
/// simulation speed, a duration that may loop. Every random choice comes from the system's own seed, so
/// <see cref="Simulate"/> from a restart gives the same particles every time. Drawn as camera-facing quads
/// (<see cref="BakeBillboards"/>) with <see cref="Material"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Vector3 s_gravity = new(0f, -9.81f, 0f);

    private Particle[] _particles = new Particle[16];
    private int _count;
    private uint _seed;
    private uint _rng;
    private double _elapsed;
    private double _emitCarry;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private bool _started;

    /// <summary>Stored systems come from downloads: times, rates and counts are held to ranges that keep a frame short.</summary>
    public const int ParticleLimit = 10_000;

    private const float MaxSeconds = 100_000f;
    private float _duration = 5f;
    private float _startDelay;
    private float _simulationSpeed = 1f;
    private int _maxParticles = 1000;
    private float _rateOverTime = 10f;
    private Vector4[] _bursts = [];

    public float Duration { get => _duration; set => _duration = Clamp(value, 1e-3f, MaxSeconds, 5f); }

    public bool Looping { get; set; } = true;

    public float StartDelay { get => _startDelay; set => _startDelay = Clamp(value, 0f, MaxSeconds, 0f); }

    public float StartLifetime { get; set; } = 5f;

    /// <summary>With a value above <see cref="StartLifetime"/>, each particle's lifetime is chosen between the two.</summary>
    public float StartLifetimeMax { get; set; } = -1f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSpeedMax { get; set; } = -1f;

    public float StartSize { get; set; } = 1f;

    public float StartSizeMax { get; set; } = -1f;

    public Color StartColor { get; set; } = Color.White;

    public float GravityModifier { get; set; }

    public float SimulationSpeed { get => _simulationSpeed; set => _simulationSpeed = Clamp(value, 0f, 100f, 1f); }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Plays on the real clock rather than scaled game time.</summary>
    public bool UseUnscaledTime { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Clamp(value, 0, ParticleLimit); }

    /// <summary>The seed of every random choice; 0 picks one from the object the first time it is needed.</summary>
    public uint RandomSeed { get; set; }

    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = Clamp(value, 0f, 10f * ParticleLimit, 0f); }

    /// <summary>Bursts as (time in the cycle, count, cycles, interval between cycles).</summary>
    /// <remarks>Held to finite times, counts within the particle limit and at most 1000 cycles.</remarks>
    public Vector4[] Bursts
    {
        get => _bursts;
        set
        {
            var bursts = value is null ? [] : (Vector4[])value.Clone();
            for (var i = 0; i < bursts.Length; i++)
            {
                var b = bursts[i];
                bursts[i] = new Vector4(Clamp(b.x, 0f, MaxSeconds, 0f), Clamp(b.y, 0f, ParticleLimit, 0f), Clamp(b.z, 1f, 1000f, 1f), Clamp(b.w, 0f, MaxSeconds, 0f));
            }
            _bursts = bursts;
        }
    }

    public bool ShapeEnabled { get; set; } = true;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Degrees of spread at the cone's rim.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 1f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Keys (age from 0 to 1, size factor), in order of age; none keeps the start size.</summary>
    public Vector2[] SizeOverLifetime { get; set; } = [];

    /// <summary>Colours spread evenly from birth to death, multiplying the start colour; none keeps it.</summary>
    public Color[] ColorOverLifetime { get; set; } = [];

    public Material? Material { get; set; }

    /// <summary>With a mesh, each particle is drawn as that mesh (scaled by its size, tinted by its colour) instead of a camera-facing quad.</summary>
    public Mesh? Mesh { get; set; }

    public int ParticleCount => _count;

    /// <summary>Playing and not paused (a stopped system whose particles still fade out is not playing).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    public bool IsEmitting => _playing && _emitting && !_paused;

    /// <summary>Neither playing nor paused, and no particle left.</summary>
    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>Seconds into the current cycle; setting it moves the system's clock there (the particles stay).</summary>
    public float Time
    {
        set => _elapsed = StartDelay + Math.Max(0f, value);
        get
        {
            var t = _elapsed - StartDelay;
            if (t <= 0 || Duration <= 0f)
            {
                return 0f;
            }
            return (float)(Looping ? t % Duration : Math.Min(t, Duration));
        }
    }

    /// <summary>Whether it or (with <paramref name="withChildren"/>) a child still plays or has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s._playing || s._count > 0)
            {
                return true;
            }
        }
        return false;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s.PlaySelf();
        }
    }

    /// <summary>Stops emitting; the particles there are live out their lives, or go at once with <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var s in Systems(withChildren))
        {
            s._playing = false;
            s._paused = false;
            s._emitting = false;
            if (clear)
            {
                s._count = 0;
            }
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s._playing || s._count > 0)
            {
                s._paused = true;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s._count = 0;
        }
    }

    private const int MaxSimulateSteps = 2000;

    /// <summary>
    /// Runs the system <paramref name="t"/> seconds on at once (from the start with <paramref name="restart"/>) in
    /// fixed steps (longer ones for a long time), and leaves it paused there: the same call gives the same particles.
    /// A time that is not finite is refused.
    /// </summary>

    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (!float.IsFinite(t))
        {
            EngineLog.LogError($"The particle system \"{Name}\" cannot be moved on by {t} seconds.", this);
            return;
        }
        foreach (var s in Systems(withChildren))
        {
            if (restart)
            {
                s.Restart();
            }
            else if (!s._playing)
            {
                s._playing = true;
                s._emitting = true;
            }
            var step = fixedTimeStep ? Math.Max(1e-3f, Kelvarn.Engine.Time.FixedDeltaTime) : Math.Max(0f, t);
            var left = Math.Max(0f, t) * s.SimulationSpeed;
            if (left > step * MaxSimulateSteps)
            {
                // A long time goes in as many equal steps as a call may take, so it returns whatever it is asked.
                s.AdvanceInSteps(left, MaxSimulateSteps);
                left = 0f;
            }
            while (left > 1e-7f)
            {
                var dt = Math.Min(step, left);
                s.Advance(dt);
                left -= dt;
            }
            s._paused = true;
        }
    }

    private void AdvanceInSteps(double total, int steps)
    {
        var done = 0.0;
        for (var i = 1; i <= steps; i++)
        {
            // Each step ends where its share of the total does, so the sum comes out at the total.
            var to = total * i / steps;
            Advance((float)(to - done));
            done = to;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsureSeed();
        for (var i = 0; i < count && _count < MaxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>Copies the live particles (size and colour as they are now) into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, _count);
        for (var i = 0; i < n; i++)
        {
            buffer[i] = Current(i);
        }
        return n;
    }

    /// <summary>
    /// One quad per particle facing the camera (given by its right and up directions) into <paramref name="mesh"/>,
    /// in world space: four corners, UVs from (0, 0) to (1, 1), the particle's colour, two triangles.
    /// </summary>
    public void BakeBillboards(Mesh mesh, Vector3 cameraRight, Vector3 cameraUp)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = new Vector3[_count * 4];
        var uvs = new Vector2[_count * 4];
        var colors = new Color32[_count * 4];
        var indices = new int[_count * 6];
        WriteBillboards(vertices, uvs, colors, indices, cameraRight, cameraUp);
        EffectMesh.Fill(mesh, vertices, uvs, colors, indices);
    }

    /// <summary>The billboards into the effect's own buffers, for the frame's draw.</summary>
    internal void BakeBillboards(EffectMesh target, Vector3 cameraRight, Vector3 cameraUp)
    {
        target.Reserve(_count * 4, out var vertices, out var uvs, out var colors, out var indices);
        WriteBillboards(vertices, uvs, colors, indices, cameraRight, cameraUp);
        target.Commit(_count * 4, _count * 6);
    }

    /// <summary>Vertices the mesh particles of one system may take in a frame; particles past it are not drawn.</summary>
    internal const int MaxMeshVertices = 65_536;

    /// <summary>One copy of <see cref="Mesh"/> per particle into the effect's buffers, in world space.</summary>
    internal void BakeMeshes(EffectMesh target)
    {
        var mesh = Mesh!;
        var source = mesh.Vertices;
        var triangles = mesh.GetIndices(0);
        var drawn = source.Length == 0 ? 0 : Math.Min(_count, MaxMeshVertices / source.Length);
        // Room for the indices too: a mesh may have more than the three per vertex the buffers hold.
        target.Reserve(Math.Max(drawn * source.Length, (drawn * triangles.Length + 2) / 3), out var vertices, out var uvs, out var colors, out var indices);
        var toWorld = SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var v = 0;
        var k = 0;
        for (var i = 0; i < drawn; i++)
        {
            var p = Current(i);
            var centre = toWorld.MultiplyPoint3x4(p.Position);
            var first = v;
            for (var j = 0; j < source.Length; j++, v++)
            {
                vertices[v] = centre + source[j] * p.Size;
                uvs[v] = j < mesh.Uv.Length ? mesh.Uv[j] : Vector2.Zero;
                var c = j < mesh.Colors.Length ? (Color)mesh.Colors[j] * p.Color : p.Color;
                colors[v] = (Color32)c;
            }
            foreach (var index in triangles)
            {
                indices[k++] = first + ((uint)index < (uint)source.Length ? index : 0);
            }
        }
        target.Commit(v, k);
    }

    private void WriteBillboards(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, Span<int> indices, Vector3 cameraRight, Vector3 cameraUp)
    {
        var toWorld = SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (var i = 0; i < _count; i++)
        {
            var p = Current(i);
            var centre = toWorld.MultiplyPoint3x4(p.Position);
            var r = cameraRight * (p.Size * 0.5f);
            var u = cameraUp * (p.Size * 0.5f);
            var v = i * 4;
            vertices[v] = centre - r - u;
            vertices[v + 1] = centre + r - u;
            vertices[v + 2] = centre + r + u;
            vertices[v + 3] = centre - r + u;
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(1f, 0f);
            uvs[v + 2] = new Vector2(1f, 1f);
            uvs[v + 3] = new Vector2(0f, 1f);
            var c = (Color32)p.Color;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            var k = i * 6;
            indices[k] = v;
            indices[k + 1] = v + 2;
            indices[k + 2] = v + 1;
            indices[k + 3] = v;
            indices[k + 4] = v + 3;
            indices[k + 5] = v + 2;
        }
    }

    protected override void OnEnabled()
    {
        EffectsModule.Of(World).Add(this);
        if (PlayOnAwake && !_started)
        {
            _started = true;
            PlaySelf();
        }
    }

    protected override void OnDisabled() => EffectsModule.Of(World).Remove(this);

    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren || Owner is null)
        {
            return [this];
        }
        var list = new List<ParticleSystem>();
        foreach (var s in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            list.Add(s);
        }
        if (!list.Contains(this))
        {
            list.Insert(0, this);
        }
        return list;
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing)
        {
            return;
        }
        if (!_emitting)
        {
            // From a stop: a new run from the start of the cycle.
            _elapsed = 0;
            _emitCarry = 0;
            _rng = Seed();
        }
        _playing = true;
        _emitting = true;
    }

    private void Restart()
    {
        _count = 0;
        _elapsed = 0;
        _emitCarry = 0;
        _rng = Seed();
        _playing = true;
        _paused = false;
        _emitting = true;
    }

    private uint Seed()
    {
        EnsureSeed();
        return _seed;
    }

    private void EnsureSeed()
    {
        if (_seed == 0)
        {
            _seed = RandomSeed != 0 ? RandomSeed : (uint)InstanceId * 2654435761u | 1u;
        }
        if (_rng == 0)
        {
            _rng = _seed;
        }
    }

    /// <summary>The frame's step: scaled (or real) time times the simulation speed.</summary>
    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_paused || (!_playing && _count == 0))
        {
            return;
        }
        Advance((UseUnscaledTime ? unscaledDeltaTime : deltaTime) * SimulationSpeed);
    }

    private void Advance(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        AgeParticles(dt);
        if (!_playing || !_emitting)
        {
            return;
        }
        var before = _elapsed - StartDelay;
        _elapsed += dt;
        var after = _elapsed - StartDelay;
        if (after <= 0)
        {
            return;
        }
        before = Math.Max(0, before);
        var duration = Math.Max(1e-3, Duration);
        if (!Looping && before >= duration)
        {
            EndRun();
            return;
        }
        var end = Looping ? after : Math.Min(after, duration);
        if (EmissionEnabled)
        {
            EmitOverTime(before, end);
            EmitBursts(before, end, duration);
        }
        // Steps are float sums: a run that ends within a hair of its duration has ended.
        if (!Looping && after >= duration - 1e-6)
        {
            EndRun();
        }
    }

    // A run that does not loop has emitted all it will: the system stops once its last particle is gone.
    private void EndRun()
    {
        _emitting = false;
        _playing = false;
    }

    private void EmitOverTime(double from, double to)
    {
        _emitCarry += Math.Max(0f, RateOverTime) * (to - from);
        // A hair over, so a rate that fills whole particles in a run does not lose the last one to rounding.
        var n = Math.Floor(_emitCarry + 1e-4);
        _emitCarry -= n;
        // No more than there is room for: in one long step the rest would not have lived to its end.
        var room = Math.Max(0, MaxParticles) - _count;
        for (var i = 0; i < Math.Min(n, room); i++)
        {
            Spawn();
        }
    }

    private void EmitBursts(double from, double to, double duration)
    {
        if (Bursts.Length == 0)
        {
            return;
        }
        // A step over many cycles fires the bursts of its last two only: earlier ones could not outlive them.
        // Cycle numbers stay doubles: a huge time must not wrap a counter into an endless loop.
        var lastCycle = Math.Floor(to / duration);
        var firstCycle = Math.Max(Math.Floor(from / duration), lastCycle - 1);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle = cycle + 1 > cycle ? cycle + 1 : double.PositiveInfinity)
        {
            var cycleStart = cycle * duration;
            foreach (var b in Bursts)
            {
                var cycles = Math.Max(1, (int)b.z);
                for (var k = 0; k < cycles && _count < MaxParticles; k++)
                {
                    var at = cycleStart + b.x + k * (double)Math.Max(0f, b.w);
                    // Steps are half-open, [from, to): a burst on a step's edge fires once, in the later step.
                    if (at >= cycleStart + duration || at < from || at >= to)
                    {
                        continue;
                    }
                    for (var i = 0; i < (int)b.y && _count < MaxParticles; i++)
                    {
                        Spawn();
                    }
                }
            }
        }
    }

    private void AgeParticles(float dt)
    {
        var gravity = s_gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && Owner is not null)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
    }

    private void Spawn()
    {
        if (_count >= Math.Max(0, MaxParticles))
        {
            return;
        }
        EnsureSeed();
        Vector3 position;
        Vector3 direction;
        if (!ShapeEnabled)
        {
            position = Vector3.Zero;
            direction = Vector3.Forward;
        }
        else
        {
            switch (Shape)
            {
                case ParticleShape.Sphere:
                {
                    var z = Next() * 2f - 1f;
                    var a = Next() * MathF.PI * 2f;
                    var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                    direction = new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
                    position = direction * (ShapeRadius * MathF.Cbrt(Next()));
                    break;
                }
                case ParticleShape.Box:
                    position = Vector3.Scale(new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f), ShapeBoxSize);
                    direction = Vector3.Forward;
                    break;
                default:
                {
                    var r = ShapeRadius * MathF.Sqrt(Next());
                    var a = Next() * MathF.PI * 2f;
                    var rim = ShapeRadius > 1e-6f ? r / ShapeRadius : 0f;
                    var spread = ShapeAngle * rim * MathF.PI / 180f;
                    var c = MathF.Cos(a);
                    var s = MathF.Sin(a);
                    position = new Vector3(r * c, r * s, 0f);
                    direction = new Vector3(c * MathF.Sin(spread), s * MathF.Sin(spread), MathF.Cos(spread));
                    break;
                }
            }
        }
        var speed = Pick(StartSpeed, StartSpeedMax);
        var p = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Lifetime = MathF.Max(1e-4f, Pick(StartLifetime, StartLifetimeMax)),
            StartSize = Pick(StartSize, StartSizeMax),
            StartColor = StartColor,
        };
        if (SimulationSpace == ParticleSimulationSpace.World && Owner is not null)
        {
            p.Position = Transform.TransformPoint(position);
            p.Velocity = Transform.TransformDirection(direction) * speed;
        }
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, _particles.Length * 2);
        }
        _particles[_count++] = p;
    }

    private float Pick(float min, float max) => max > min ? min + (max - min) * Next() : min;

    // xorshift32: small, fast and the same on every machine.
    private float Next()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Particle Current(int i)
    {
        var p = _particles[i];
        var t = p.NormalizedAge;
        p.Size = p.StartSize * SizeFactor(t);
        p.Color = p.StartColor * ColorFactor(t);
        return p;
    }

    private float SizeFactor(float t)
    {
        var keys = SizeOverLifetime;
        if (keys.Length == 0)
        {
            return 1f;
        }
        if (t <= keys[0].x)
        {
            return keys[0].y;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].x)
            {
                var span = keys[i].x - keys[i - 1].x;
                var f = span > 0f ? (t - keys[i - 1].x) / span : 1f;
                return keys[i - 1].y + (keys[i].y - keys[i - 1].y) * f;
            }
        }
        return keys[^1].y;
    }

    private Color ColorFactor(float t)
    {
        var keys = ColorOverLifetime;
        if (keys.Length == 0)
        {
            return Color.White;
        }
        if (keys.Length == 1)
        {
            return keys[0];
        }
        var at = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        var i = Math.Min((int)at, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], at - i);
    }

    /// <summary>A stored number within its range; not a number falls back.</summary>
    private static float Clamp(float value, float min, float max, float fallback) => float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
}
