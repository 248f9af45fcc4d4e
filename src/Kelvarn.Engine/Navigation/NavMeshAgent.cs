namespace Kelvarn.Engine;

/// <summary>
/// Walks its object over the navigation mesh: placed on the mesh when enabled, it follows the path to its
/// destination in the frame's simulation step, speeding up and braking by its acceleration, turning by its
/// angular speed, and keeps the position it is given on the mesh. <see cref="UpdatePosition"/> and
/// <see cref="UpdateRotation"/> say whether it moves and turns the object itself.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavPath _path = new();
    private NavMeshRuntime? _mesh;
    private int _poly = -1;
    private int _meshVersion;
    private Vector3 _position;
    private Vector3 _velocity;
    private float _speedNow;
    private int _corner;
    private bool _hasPath;
    private Vector3 _destination;
    private Vector3 _lastWritten;
    private bool _warnedOffMesh;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float Acceleration { get; set; } = 8f;

    public float StoppingDistance { get; set; }

    public bool AutoBraking { get; set; } = true;

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    /// <summary>How far the object stands above the mesh.</summary>
    public float BaseOffset { get; set; }

    public bool UpdatePosition { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    /// <summary>Whether a path that obstacles cut, or one that leads only partway, is planned again when the mesh changes.</summary>
    public bool AutoRepath { get; set; } = true;

    public bool AutoTraverseOffMeshLink { get; set; } = true;

    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>While set the agent keeps its path but does not walk it.</summary>
    public bool IsStopped { get; set; }

    public bool IsOnNavMesh => _mesh is not null && IsActiveAndEnabled;

    public bool HasPath => _hasPath;

    /// <summary>Paths are computed at once, so none is ever pending.</summary>
    public bool PathPending => false;

    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;

    public Vector3 Velocity => _velocity;

    /// <summary>A copy of the path being walked.</summary>
    public NavPath Path
    {
        get
        {
            var copy = new NavPath { Status = _path.Status };
            copy.CornerList.AddRange(_path.CornerList);
            return copy;
        }
    }

    /// <summary>The point the agent walks to: the mesh point nearest to the target it was given.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Along the rest of the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath)
            {
                return 0f;
            }
            var corners = _path.CornerList;
            var total = 0f;
            var from = _position;
            for (var i = _corner; i < corners.Count; i++)
            {
                total += Vector3.Distance(from, corners[i]);
                from = corners[i];
            }
            return total;
        }
    }

    /// <summary>
    /// Where the agent stands (object space, with the base offset). Setting it moves the agent there over the mesh,
    /// stopping at walls; the object follows when <see cref="UpdatePosition"/> is on.
    /// </summary>
    public Vector3 NextPosition
    {
        get => _mesh is null ? Transform.Position : _position + Vector3.Up * BaseOffset;
        set
        {
            if (!Refresh())
            {
                return;
            }
            var target = value - Vector3.Up * BaseOffset;
            _poly = _mesh!.MoveAlongSurface(_poly, _mesh.ToLocal(_position), _mesh.ToLocal(target), out var local);
            _position = _mesh.ToWorld(local);
            if (UpdatePosition)
            {
                WriteTransform();
            }
        }
    }

    /// <summary>Computes a path to <paramref name="target"/> and starts walking it; false when the agent is not on the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!Refresh())
        {
            EngineLog.LogError($"The navigation agent of \"{Name}\" is not on a navigation mesh: it cannot walk to {target}.", this);
            return false;
        }
        var world = NavMeshWorld.Of(World);
        if (!world.PathTowards(_mesh!, _poly, _mesh!.ToLocal(_position), target, _path, out var snapped))
        {
            _hasPath = false;
            return false;
        }
        _destination = snapped;
        _hasPath = true;
        _corner = _path.CornerCount > 1 ? 1 : 0;
        return true;
    }

    /// <summary>A path from where the agent stands to <paramref name="target"/> into <paramref name="path"/>, without walking it; false off the mesh or when the target lies off it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!Refresh())
        {
            return false;
        }
        return NavMesh.CalculatePath(_position, target, AreaMask, path);
    }

    /// <summary>Moves the agent by <paramref name="offset"/> over the mesh, stopping at walls.</summary>
    public void Move(Vector3 offset) => NextPosition += offset;

    /// <summary>Follows <paramref name="path"/> (one computed on the mesh) from where the agent stands.</summary>
    public bool SetPath(NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Refresh() || path.Status == NavPathStatus.Invalid || path.CornerCount == 0)
        {
            return false;
        }
        _path.CornerList.Clear();
        _path.CornerList.AddRange(path.CornerList);
        _path.Status = path.Status;
        _destination = path.CornerList[^1];
        _hasPath = true;
        _corner = _path.CornerCount > 1 ? 1 : 0;
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _path.ClearCorners();
        _velocity = Vector3.Zero;
        _speedNow = 0f;
    }

    /// <summary>Puts the agent (and its object) on the mesh point at <paramref name="newPosition"/>; false when no mesh is near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        var world = NavMeshWorld.Of(World);
        if (!world.Locate(newPosition - Vector3.Up * BaseOffset, out var mesh, out var poly, out var local))
        {
            EngineLog.LogWarning($"The navigation agent of \"{Name}\" cannot be put at {newPosition}: no navigation mesh is near.", this);
            return false;
        }
        _mesh = mesh;
        _poly = poly;
        _meshVersion = world.Version;
        _position = mesh!.ToWorld(local);
        ResetPath();
        WriteTransform();
        return true;
    }

    protected override void OnEnabled()
    {
        NavMeshWorld.Of(World).AddAgent(this);
        Attach(warn: true);
    }

    protected override void OnDisabled()
    {
        NavMeshWorld.Of(World).RemoveAgent(this);
        _mesh = null;
        _poly = -1;
        ResetPath();
    }

    private void Attach(bool warn)
    {
        var world = NavMeshWorld.Of(World);
        if (world.Locate(Transform.Position - Vector3.Up * BaseOffset, out var mesh, out var poly, out var local))
        {
            _mesh = mesh;
            _poly = poly;
            _meshVersion = world.Version;
            _position = mesh!.ToWorld(local);
            _lastWritten = Transform.Position;
            _warnedOffMesh = false;
            return;
        }
        _mesh = null;
        if (warn && !_warnedOffMesh)
        {
            _warnedOffMesh = true;
            EngineLog.LogWarning($"The navigation agent of \"{Name}\" is not close enough to a navigation mesh.", this);
        }
    }

    /// <summary>Meshes came or went, or obstacles cut them: find the polygon again.</summary>
    internal void MeshesChanged(bool attachIfOff)
    {
        if (_mesh is null)
        {
            if (attachIfOff && IsActiveAndEnabled)
            {
                Attach(warn: false);
            }
            return;
        }
        Refresh();
    }

    // Keeps the polygon handle valid: after the mesh changed the agent is located again at its position.
    private bool Refresh()
    {
        if (_mesh is null || !IsActiveAndEnabled)
        {
            return false;
        }
        var world = NavMeshWorld.Of(World);
        if (_meshVersion == world.Version)
        {
            return true;
        }
        if (!world.Locate(_position, out var mesh, out var poly, out var local))
        {
            _mesh = null;
            _poly = -1;
            ResetPath();
            return false;
        }
        _mesh = mesh;
        _poly = poly;
        _position = mesh!.ToWorld(local);
        _meshVersion = world.Version;
        if (_hasPath)
        {
            PathMeshChanged();
        }
        return true;
    }

    // Obstacles or meshes changed under the path. With auto re-planning a cut path, or one that only led partway,
    // is planned again towards the destination; without it a cut path is kept but no longer says it is complete.
    private void PathMeshChanged()
    {
        var cut = IsCut();
        if (AutoRepath && (cut || _path.Status == NavPathStatus.Partial))
        {
            var world = NavMeshWorld.Current;
            var destination = _destination;
            if (world.PathTowards(_mesh!, _poly, _mesh!.ToLocal(_position), destination, _path, out var snapped))
            {
                _destination = snapped;
                _corner = _path.CornerCount > 1 ? 1 : 0;
                return;
            }
            ResetPath();
            return;
        }
        if (cut)
        {
            _path.Status = NavPathStatus.Partial;
        }
    }

    // Whether the rest of the path still runs over the mesh: points along each leg, half a cell apart, must
    // all stand on it.
    private bool IsCut()
    {
        var corners = _path.CornerList;
        var settings = _mesh!.Settings;
        var spacing = settings.CellSize * 0.5f;
        var from = _position;
        for (var i = _corner; i < corners.Count; i++)
        {
            var to = corners[i];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / spacing));
            for (var k = 1; k <= steps; k++)
            {
                var local = _mesh.ToLocal(Vector3.Lerp(from, to, k / (float)steps));
                if (_mesh.Locate(local, spacing, settings.AgentHeight, out _) < 0)
                {
                    return true;
                }
            }
            from = to;
        }
        return false;
    }

    /// <summary>One simulation step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (!Refresh())
        {
            return;
        }
        if (UpdatePosition && (Transform.Position - _lastWritten).SqrMagnitude > 1e-10f)
        {
            // The object was moved from outside: the agent follows it onto the mesh.
            var world = NavMeshWorld.Of(World);
            if (world.Locate(Transform.Position - Vector3.Up * BaseOffset, out var mesh, out var poly, out var local))
            {
                _mesh = mesh;
                _poly = poly;
                _position = mesh!.ToWorld(local);
            }
            _lastWritten = Transform.Position;
        }
        if (_hasPath && !IsStopped && dt > 0f)
        {
            Walk(dt);
        }
        else
        {
            _speedNow = 0f;
            _velocity = Vector3.Zero;
        }
        if (UpdateRotation && dt > 0f)
        {
            var flat = new Vector3(_velocity.x, 0f, _velocity.z);
            if (flat.SqrMagnitude > 1e-8f)
            {
                Transform.Rotation = Quaternion.RotateTowards(Transform.Rotation, Quaternion.LookRotation(flat), AngularSpeed * dt);
            }
        }
        if (UpdatePosition)
        {
            WriteTransform();
        }
    }

    private void Walk(float dt)
    {
        var corners = _path.CornerList;
        var remaining = RemainingDistance;
        if (_corner >= corners.Count || (StoppingDistance > 0f && remaining <= StoppingDistance))
        {
            _speedNow = 0f;
            _velocity = Vector3.Zero;
            return;
        }
        var target = Speed;
        if (AutoBraking && Acceleration > 0f)
        {
            // Slow down so the agent can stop at the end: v² = 2 a d.
            target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
        }
        _speedNow = Acceleration > 0f ? EngineMath.MoveTowards(_speedNow, target, Acceleration * dt) : target;
        var step = _speedNow * dt;
        var before = _position;
        while (step > 0f && _corner < corners.Count)
        {
            var to = corners[_corner] - _position;
            var d = to.Magnitude;
            if (d <= step)
            {
                _position = corners[_corner];
                step -= d;
                _corner++;
                continue;
            }
            var next = _position + to / d * step;
            _poly = _mesh!.MoveAlongSurface(_poly, _mesh.ToLocal(_position), _mesh.ToLocal(next), out var local);
            _position = _mesh.ToWorld(local);
            step = 0f;
        }
        if (_corner >= corners.Count)
        {
            // Arrived: stand exactly on the last corner.
            _position = corners[^1];
            var end = _mesh!.Locate(_mesh.ToLocal(_position), _mesh.Settings.CellSize, _mesh.Settings.AgentHeight, out _);
            _poly = end >= 0 ? end : _poly;
            _speedNow = 0f;
        }
        _velocity = dt > 0f ? (_position - before) / dt : Vector3.Zero;
        if (_corner >= corners.Count)
        {
            _velocity = Vector3.Zero;
        }
    }

    private void WriteTransform()
    {
        Transform.Position = _position + Vector3.Up * BaseOffset;
        _lastWritten = Transform.Position;
    }
}
