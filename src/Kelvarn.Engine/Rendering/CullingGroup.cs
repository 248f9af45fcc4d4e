/*
 * Keeps a visibility flag and a distance band per sphere index. A group registers with the current
 * render module when constructed and stays there until Dispose. Evaluate acts only for the target
 * camera: it tests the counted spheres, stores both results and reports differences from the
 * previous pass. IsVisible and GetDistance just read what that pass stored.
 */
namespace Kelvarn.Engine;

/// <summary>
/// Spheres tested against a camera's frustum when that camera renders, with distance bands from a reference point;
/// <see cref="StateChanged"/> is raised for each sphere whose visibility or band changed.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private BoundingSphere[] _spheres = [];
    private int _count;
    private bool[] _visible = [];
    private int[] _band = [];
    private float[] _distances = [];
    private Transform? _referenceTransform;
    private Vector3 _referencePoint;
    private bool _disposed;

    public CullingGroup() => RenderModule.Current.CullingGroups.Add(this);

    public Camera? TargetCamera { get; set; }

    public bool Enabled { get; set; } = true;

    public Action<CullingGroupEvent>? StateChanged { get; set; }

    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        // The array is kept, not copied, so spheres moved in place count at the next Evaluate.
        _spheres = spheres ?? [];
        _count = _spheres.Length;
        // The result arrays only grow and keep old entries, so a new sphere is compared with what
        // its index last held; fresh slots start invisible in band 0.
        if (_visible.Length < _spheres.Length)
        {
            Array.Resize(ref _visible, _spheres.Length);
            Array.Resize(ref _band, _spheres.Length);
        }
    }

    public void SetBoundingSphereCount(int count) => _count = Math.Clamp(count, 0, _spheres.Length);

    /// <summary>
    /// Bounds must ascend, because Evaluate stops at the first one beyond the distance.
    /// </summary>
    public void SetBoundingDistances(float[] distances) => _distances = distances ?? [];

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referenceTransform = null;
        _referencePoint = point;
    }

    public void SetDistanceReferencePoint(Transform transform) => _referenceTransform = transform;

    public bool IsVisible(int index) => index >= 0 && index < _count && _visible[index];

    /// <summary>The distance band of a sphere: the index of the first bound farther than it, or the bound count.</summary>
    public int GetDistance(int index) => index >= 0 && index < _count ? _band[index] : 0;

    internal void Evaluate(Camera camera, Plane[] planes)
    {
        if (_disposed || !Enabled || !ReferenceEquals(TargetCamera, camera))
        {
            return;
        }
        var reference = _referenceTransform != null ? _referenceTransform.Position : _referencePoint;
        for (var i = 0; i < _count; i++)
        {
            var s = _spheres[i];
            var visible = Geometry.TestPlanesSphere(planes, s.position, s.radius);
            // Measured to the sphere's surface, 0 when the reference is inside: with bounds 10 and
            // 20, a centre 12 away with radius 3 gives 9, so band 0; exactly 10 gives band 1.
            var distance = Math.Max(0f, (s.position - reference).Magnitude - s.radius);
            var band = _distances.Length;
            for (var d = 0; d < _distances.Length; d++)
            {
                if (distance < _distances[d])
                {
                    band = d;
                    break;
                }
            }
            var wasVisible = _visible[i];
            var wasBand = _band[i];
            // Stored before the callback, so a handler querying this index gets the new values.
            _visible[i] = visible;
            _band[i] = band;
            if ((visible != wasVisible || band != wasBand) && StateChanged is { } changed)
            {
                GuardedCall.Run(changed, new CullingGroupEvent(i, visible, wasVisible, band, wasBand), null);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        RenderModule.Current.CullingGroups.Remove(this);
    }
}
