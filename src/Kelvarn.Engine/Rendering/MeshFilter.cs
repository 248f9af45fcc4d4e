namespace Kelvarn.Engine;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _own;

    private MeshFilter()
    {
    }

    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _own = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_own && _shared != null)
            {
                _shared = _shared.Copy(_shared.Name + " Instance");
                _own = true;
            }
            return _shared;
        }
        set
        {
            _shared = value;
            _own = true;
        }
    }
}
