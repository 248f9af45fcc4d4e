namespace Kelvarn.Engine;

/// <summary>
/// Leaves a ribbon behind its moving object: a point whenever the object has moved <see cref="MinVertexDistance"/>
/// since the last one, each living <see cref="Time"/> seconds; the ribbon is <see cref="StartWidth"/> wide at the
/// object and <see cref="EndWidth"/> at its oldest end, and turns to face the camera (<see cref="BakeRibbon"/>).
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private readonly List<(Vector3 Position, double Time)> _points = new();

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public float WidthMultiplier { get; set; } = 1f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>While off, no point is added; the ones there still fade.</summary>
    public bool Emitting { get; set; } = true;

    public Material? Material { get; set; }

    /// <summary>Points of the ribbon, oldest first, ending at the object (unless its last point is where it stands).</summary>
    public int PositionCount => _points.Count + (HasHead ? 1 : 0);

    public Vector3 GetPosition(int index) => index < _points.Count ? _points[index].Position : Transform.Position;

    private bool HasHead => Owner is not null && (_points.Count == 0 || (_points[^1].Position - Transform.Position).SqrMagnitude > 1e-12f);

    /// <summary>Forgets every point: the ribbon starts again from where the object is.</summary>
    public void Clear() => _points.Clear();

    /// <summary>
    /// The ribbon into <paramref name="mesh"/> in world space: two vertices per point (oldest first, the object's
    /// position last), across the trail and facing <paramref name="cameraPosition"/>; UV x runs 0 (object) to 1
    /// (oldest); two triangles per segment. Fewer than two points give an empty mesh.
    /// </summary>
    public void BakeRibbon(Mesh mesh, Vector3 cameraPosition)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var count = PositionCount;
        if (count < 2)
        {
            EffectMesh.Fill(mesh, [], [], [], []);
            return;
        }
        var vertices = new Vector3[count * 2];
        var uvs = new Vector2[count * 2];
        var colors = new Color32[count * 2];
        var indices = new int[(count - 1) * 6];
        WriteRibbon(count, vertices, uvs, colors, indices, cameraPosition);
        EffectMesh.Fill(mesh, vertices, uvs, colors, indices);
    }

    /// <summary>The ribbon into the effect's own buffers, for the frame's draw; at least two points.</summary>
    internal void BakeRibbon(EffectMesh target, Vector3 cameraPosition)
    {
        var count = PositionCount;
        target.Reserve(count * 2, out var vertices, out var uvs, out var colors, out var indices);
        WriteRibbon(count, vertices, uvs, colors, indices, cameraPosition);
        target.Commit(count * 2, (count - 1) * 6);
    }

    private void WriteRibbon(int count, Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, Span<int> indices, Vector3 cameraPosition)
    {
        for (var i = 0; i < count; i++)
        {
            var p = GetPosition(i);
            var prev = GetPosition(Math.Max(0, i - 1));
            var next = GetPosition(Math.Min(count - 1, i + 1));
            var along = next - prev;
            var toCamera = cameraPosition - p;
            var side = Vector3.Cross(along, toCamera);
            side = side.SqrMagnitude > 1e-12f ? side.Normalized : Vector3.Up;
            // 0 at the object, 1 at the oldest point.
            var t = count > 1 ? 1f - (float)i / (count - 1) : 0f;
            var width = (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;
            vertices[i * 2] = p - side * (width * 0.5f);
            vertices[i * 2 + 1] = p + side * (width * 0.5f);
            uvs[i * 2] = new Vector2(t, 0f);
            uvs[i * 2 + 1] = new Vector2(t, 1f);
            var c = (Color32)Color.Lerp(StartColor, EndColor, t);
            colors[i * 2] = colors[i * 2 + 1] = c;
            if (i + 1 < count)
            {
                var k = i * 6;
                var v = i * 2;
                indices[k] = v;
                indices[k + 1] = v + 2;
                indices[k + 2] = v + 1;
                indices[k + 3] = v + 1;
                indices[k + 4] = v + 2;
                indices[k + 5] = v + 3;
            }
        }
    }

    protected override void OnEnabled() => EffectsModule.Of(World).Add(this);

    protected override void OnDisabled() => EffectsModule.Of(World).Remove(this);

    /// <summary>The frame's step: old points go, a new one comes where the object has moved far enough.</summary>
    internal void Step(double now)
    {
        var lifetime = Math.Max(0f, Time);
        var drop = 0;
        while (drop < _points.Count && now - _points[drop].Time >= lifetime)
        {
            drop++;
        }
        if (drop > 0)
        {
            _points.RemoveRange(0, drop);
        }
        if (!Emitting)
        {
            return;
        }
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= MinVertexDistance)
        {
            _points.Add((here, now));
        }
    }
}
