/*
 * Keeps the navigation meshes placed in a world, cuts them with obstacle boxes, steps the agents
 * and answers position, path and edge queries. Obstacle changes are just flagged; RefreshObstacles
 * applies them before agents step and before the sampling, path, edge and debug-line queries do
 * their work. Locate, FillPath and PathTowards do not refresh, so they see the meshes as last cut.
 * When the mesh list or the cuts change, TellAgents raises Version and notifies the agents. The
 * scratch lists are shared by the whole instance, so calls must not overlap.
 */
namespace Kelvarn.Engine;

/// <summary>
/// The navigation system of one world: the added navigation data, the carving obstacles over it and the agents
/// walking it, moved in the frame's simulation step.
/// </summary>
internal sealed class NavMeshWorld : INavMeshBackend, IWorldModule
{
    /// <summary>Every polygon is of the walkable area, the first one.</summary>
    public const int WalkableAreaMask = 1;

    private readonly List<NavMeshRuntime> _meshes = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    /// <summary>
    /// The boxes of the last cut: RefreshObstacles compares new ones against them, and Add cuts a
    /// new mesh with them.
    /// </summary>
    private readonly List<OrientedBox> _obstacleBoxes = new();
    private readonly List<OrientedBox> _scratchBoxes = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshAgent> _agentSnapshot = new();
    /// <summary>
    /// Scratch for FillPath: FindCorridor gets it to fill and StringPull reads it straight after.
    /// </summary>
    private readonly List<int> _corridor = new();
    private int _nextId;
    private bool _obstaclesChanged;
    private int _obstaclePose = int.MinValue;

    public static NavMeshWorld Current => Of(EngineWorld.Current);

    /// <summary>The world's navigation system; the last one asked for is kept at hand.</summary>
    public static NavMeshWorld Of(EngineWorld world) => ModuleCache<NavMeshWorld>.Of(world);

    /// <summary>A test backend that answers in place of this system; null for this system.</summary>
    public INavMeshBackend? Override { get; set; }

    internal IReadOnlyList<NavMeshRuntime> Meshes => _meshes;

    /// <summary>Counted up whenever meshes are added or removed or obstacles cut them: agents then find their polygon again.</summary>
    public int Version { get; private set; }

    public NavMeshDataInstance Add(NavMeshData data, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!EngineObject.IsAlive(data))
        {
            EngineLog.LogError("Destroyed navigation data cannot be added.");
            return default;
        }
        // Ids count up from 1, and RemoveAll does not reset the counter, so an instance kept from
        // before cannot match a later mesh. NavMeshSurface removes only ids above 0.
        var runtime = new NavMeshRuntime(data, position, rotation, ++_nextId);
        if (_obstacleBoxes.Count > 0)
        {
            runtime.ApplyObstacles(_obstacleBoxes);
        }
        _meshes.Add(runtime);
        TellAgents(attachIfOff: true);
        return new NavMeshDataInstance(runtime.Id);
    }

    public bool Contains(int id) => _meshes.Exists(m => m.Id == id);

    public void Remove(int id)
    {
        // An unknown or already removed id changes nothing: Version stays and agents are not
        // disturbed.
        if (_meshes.RemoveAll(m => m.Id == id) > 0)
        {
            TellAgents(attachIfOff: false);
        }
    }

    public void RemoveAll()
    {
        if (_meshes.Count == 0)
        {
            return;
        }
        _meshes.Clear();
        TellAgents(attachIfOff: false);
    }

    // The polygons changed: agents find theirs again (and ones off the mesh may now join a new mesh).
    private void TellAgents(bool attachIfOff)
    {
        // Raised before the loop, so an agent reading Version inside MeshesChanged sees the new
        // value. The loop walks the live list, so MeshesChanged must not add or remove agents: the
        // enumerator would throw.
        Version++;
        foreach (var agent in _agents)
        {
            agent.MeshesChanged(attachIfOff);
        }
    }

    // Obstacles

    public void AddObstacle(NavMeshObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle))
        {
            _obstacles.Add(obstacle);
        }
        // Set even for an obstacle already listed. No mesh is cut here, so several changes before
        // the next refresh cost one recut.
        _obstaclesChanged = true;
    }

    public void RemoveObstacle(NavMeshObstacle obstacle)
    {
        _obstacles.Remove(obstacle);
        _obstaclesChanged = true;
    }

    public void MarkObstaclesChanged() => _obstaclesChanged = true;

    /// <summary>Takes the obstacles' places again when anything moved or one changed; cuts the meshes again when they moved.</summary>
    private void RefreshObstacles()
    {
        var pose = Transform.PoseVersion;
        if (!_obstaclesChanged && pose == _obstaclePose)
        {
            return;
        }
        _obstaclesChanged = false;
        var boxes = _scratchBoxes;
        boxes.Clear();
        foreach (var o in _obstacles)
        {
            if (o.Carving && o.IsActiveAndEnabled)
            {
                boxes.Add(o.WorldBox);
            }
        }
        // Read again after the boxes are taken, so a version change caused by reading them does
        // not force another pass next time.
        _obstaclePose = Transform.PoseVersion;
        // Movement that leaves the carving boxes as they were ends here, sparing the recut and the
        // agents' new search. The comparison is order-sensitive.
        if (boxes.Count == _obstacleBoxes.Count && boxes.SequenceEqual(_obstacleBoxes))
        {
            return;
        }
        _obstacleBoxes.Clear();
        _obstacleBoxes.AddRange(boxes);
        // An empty list is passed on too: once the last carving obstacle is gone, this call tells
        // the meshes that no box is left.
        foreach (var m in _meshes)
        {
            m.ApplyObstacles(_obstacleBoxes);
        }
        TellAgents(attachIfOff: false);
    }

    // Agents

    public void AddAgent(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    public void RemoveAgent(NavMeshAgent agent) => _agents.Remove(agent);

    public int StepOrder => ModuleOrder.Navigation;

    /// <summary>Frame step 7: agents walk.</summary>
    public void Simulate()
    {
        RefreshObstacles();
        _agentSnapshot.Clear();
        // The loop walks a copy because a step may lead to agents being added or removed. One
        // added meanwhile waits for the next step; one disabled meanwhile is skipped by the check
        // below.
        _agentSnapshot.AddRange(_agents);
        var dt = Time.DeltaTime;
        foreach (var agent in _agentSnapshot)
        {
            if (!agent.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                agent.Step(dt);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, agent);
            }
        }
    }

    // Queries

    private static bool AreaOk(int areaMask) => (areaMask & WalkableAreaMask) != 0;

    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        // Only the walkable bit counts: a mask of 3 passes, a mask of 2 is refused. Writing the
        // range test negated also refuses NaN, which a plain "less than zero" test would let
        // through.
        if (!AreaOk(areaMask) || !(maxDistance >= 0f))
        {
            return false;
        }
        RefreshObstacles();
        var best = float.PositiveInfinity;
        var limit = maxDistance * maxDistance;
        foreach (var m in _meshes)
        {
            // Limits are squared distances, and each hit tightens them: with maxDistance 3 the
            // first mesh is searched within 9; after a hit 2 away, the next one within 4. At equal
            // distance the mesh added first wins.
            var poly = m.Nearest(m.ToLocal(sourcePosition), MathF.Min(limit, best), out var local);
            if (poly < 0)
            {
                continue;
            }
            var world = m.ToWorld(local);
            var d = (world - sourcePosition).SqrMagnitude;
            if (d < best)
            {
                best = d;
                hit = new NavMeshHit(world, MathF.Sqrt(d), WalkableAreaMask, true) { Normal = m.DirectionToWorld(Vector3.Up) };
            }
        }
        return hit.Hit;
    }

    /// <summary>The polygon under or near a world point, within the search box the mesh's agent size gives.</summary>
    public bool Locate(Vector3 world, out NavMeshRuntime? mesh, out int poly, out Vector3 local)
    {
        mesh = null;
        poly = -1;
        local = default;
        var best = float.PositiveInfinity;
        foreach (var m in _meshes)
        {
            var s = m.Settings;
            var l = m.ToLocal(world);
            // The horizontal reach is twice the agent radius plus one cell, so radius 0.5 and cell
            // size 0.2 give 1.2. Local distances can be compared between meshes because Add places
            // them by position and rotation, without scale.
            var p = m.LocateAtLevel(l, 2f * s.AgentRadius + s.CellSize, s.AgentHeight, out var near);
            if (p < 0)
            {
                continue;
            }
            var d = (near - l).SqrMagnitude;
            if (d < best)
            {
                best = d;
                mesh = m;
                poly = p;
                local = near;
            }
        }
        return mesh is not null;
    }

    /// <summary>The nearest polygon point anywhere, for queries that start off the mesh.</summary>
    private bool LocateAnywhere(Vector3 world, out NavMeshRuntime? mesh, out int poly, out Vector3 local)
    {
        mesh = null;
        poly = -1;
        local = default;
        var best = float.PositiveInfinity;
        foreach (var m in _meshes)
        {
            var l = m.ToLocal(world);
            // The best squared distance so far is the next mesh's search limit; it starts at
            // infinity, so the first mesh is searched without one.
            var p = m.Nearest(l, best, out var near);
            if (p >= 0 && (near - l).SqrMagnitude < best)
            {
                best = (near - l).SqrMagnitude;
                mesh = m;
                poly = p;
                local = near;
            }
        }
        return mesh is not null;
    }

    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Cleared before any check, so each false return below leaves the path empty and Invalid.
        // True means a path was filled in, which may still be Partial.
        path.ClearCorners();
        if (!AreaOk(areaMask))
        {
            return false;
        }
        RefreshObstacles();
        if (!Locate(sourcePosition, out var mesh, out var start, out var startPos))
        {
            return false;
        }
        var s = mesh!.Settings;
        // The target is looked up on the start's mesh alone; a target on another mesh, out of
        // reach of this one, gives no path.
        var end = mesh.Locate(mesh.ToLocal(targetPosition), 2f * s.AgentRadius + s.CellSize, s.AgentHeight, out var endPos);
        if (end < 0)
        {
            return false;
        }
        FillPath(mesh, start, startPos, end, endPos, path);
        return true;
    }

    /// <summary>Corridor, then corners, from one located point to another on the same mesh.</summary>
    internal void FillPath(NavMeshRuntime mesh, int start, Vector3 startPos, int end, Vector3 endPos, NavPath path)
    {
        // If the corridor falls short of the end, the corners are pulled to the point it did
        // reach, and the status becomes Partial.
        var complete = mesh.FindCorridor(start, startPos, end, endPos, _corridor, out var reachedEnd);
        mesh.StringPull(_corridor, startPos, complete ? endPos : reachedEnd, path.CornerList);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>A path towards a target that may lie off the mesh: it then aims at the mesh point nearest to the target.</summary>
    internal bool PathTowards(NavMeshRuntime mesh, int start, Vector3 startPos, Vector3 target, NavPath path, out Vector3 snappedTarget)
    {
        var s = mesh.Settings;
        var local = mesh.ToLocal(target);
        var end = mesh.Locate(local, 2f * s.AgentRadius + s.CellSize, s.AgentHeight, out var endPos);
        if (end < 0)
        {
            // Searches again without a distance limit, so a far target still gives a path to aim
            // along. If this fails too, snappedTarget is the raw target and the path stays
            // Invalid.
            end = mesh.Nearest(local, float.PositiveInfinity, out endPos);
        }
        snappedTarget = end >= 0 ? mesh.ToWorld(endPos) : target;
        path.ClearCorners();
        if (end < 0)
        {
            return false;
        }
        FillPath(mesh, start, startPos, end, endPos, path);
        return true;
    }

    public bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (!AreaOk(areaMask))
        {
            return false;
        }
        RefreshObstacles();
        if (!LocateAnywhere(sourcePosition, out var mesh, out var poly, out var from))
        {
            return false;
        }
        // The search starts from the snapped mesh point, so the reported distance leaves out any
        // gap between the source position and the mesh.
        if (!mesh!.ClosestEdge(poly, from, out var point, out var normal, out var distance))
        {
            return false;
        }
        hit = new NavMeshHit(mesh.ToWorld(point), distance, WalkableAreaMask, true) { Normal = mesh.DirectionToWorld(normal) };
        return true;
    }

    public void AppendDebugLines(List<DebugLine> lines, Color wall, Color portal)
    {
        RefreshObstacles();
        foreach (var m in _meshes)
        {
            m.AppendDebugLines(lines, wall, portal);
        }
    }
}
