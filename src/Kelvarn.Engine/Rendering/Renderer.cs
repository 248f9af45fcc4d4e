namespace Kelvarn.Engine;

/// <summary>
/// Base of what cameras draw: materials (one per sub-mesh), visibility, world bounds and lightmap placement.
/// <see cref="Materials"/> gives this renderer its own copies of the shared materials on first use.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _shared = [];
    private bool _ownCopies;
    private PropertyBlock? _block;

    /// <summary>The materials, one per sub-mesh; the last one also serves sub-meshes beyond the array.</summary>
    public Material?[] SharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value ?? [];
            _ownCopies = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0)
            {
                _shared = new Material?[1];
            }
            _shared[0] = value;
            _ownCopies = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first use; changes touch no other renderer.</summary>
    public Material?[] Materials
    {
        get
        {
            if (!_ownCopies)
            {
                var copies = new Material?[_shared.Length];
                for (var i = 0; i < copies.Length; i++)
                {
                    var m = _shared[i];
                    copies[i] = m == null ? null : new Material(m) { Name = m.Name + " (Instance)" };
                }
                _shared = copies;
                _ownCopies = true;
            }
            return _shared;
        }
        set
        {
            _shared = value ?? [];
            _ownCopies = true;
        }
    }

    /// <summary>
    /// As setting <see cref="Materials"/> to a copy of <paramref name="materials"/>; when the renderer already holds
    /// its own copies and they are these very materials in this order, it keeps its array.
    /// </summary>
    public void SetMaterials(IReadOnlyList<Material?> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        if (_ownCopies && _shared.Length == materials.Count)
        {
            var same = true;
            for (var i = 0; i < _shared.Length && same; i++)
            {
                same = ReferenceEquals(_shared[i], materials[i]);
            }
            if (same)
            {
                return;
            }
        }
        var copy = new Material?[materials.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = materials[i];
        }
        Materials = copy;
    }

    public Material? Material
    {
        get
        {
            var all = Materials;
            return all.Length > 0 ? all[0] : null;
        }
        set => Materials = [value];
    }

    /// <summary>Some camera drew it in the last render step.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>A render step has decided <see cref="IsVisible"/> since the renderer was enabled.</summary>
    internal bool VisibilityKnown { get; set; }

    /// <summary>The lightmap it samples; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of its place in the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Whether it casts the main light's shadow (opaque materials only).</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Whether the main light's shadow darkens it.</summary>
    public bool ReceiveShadows { get; set; } = true;

    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    /// <summary>Draw order among transparent renderers at the same distance; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The world box around what it draws.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = MeshToDraw;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Geometry.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Per-renderer values drawn over the materials' own, without copying them.</summary>
    public void SetPropertyBlock(PropertyBlock? block) => _block = block;

    public void GetPropertyBlock(PropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFrom(_block);
    }

    internal PropertyBlock? Block => _block;

    /// <summary>The mesh it draws this frame, or null.</summary>
    internal abstract Mesh? MeshToDraw { get; }

    /// <summary>The material of a sub-mesh: its own, else the last one.</summary>
    internal Material? MaterialFor(int subMesh) => _shared.Length == 0 ? null : _shared[Math.Min(subMesh, _shared.Length - 1)];

    protected override void OnEnabled()
    {
        VisibilityKnown = false;
        World.Module<RenderModule>().Renderers.Add(this);
    }

    protected override void OnDisabled()
    {
        World.Module<RenderModule>().Renderers.Remove(this);
        IsVisible = false;
    }
}
