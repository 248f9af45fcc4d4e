namespace Kelvarn.Engine;

/// <summary>
/// The colliders of one world with their cached world shapes and the search tree over their world boxes. Colliders
/// whose transform moved or whose shape changed queue themselves, so bringing the index up to date costs only what
/// moved; a new collider rebuilds the tree.
/// </summary>
internal sealed class ColliderIndex
{
    // Leaf boxes grow by this much, so a collider that moves a few centimetres a frame leaves its leaf only now and then.
    private const float LeafMargin = 0.2f;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _moved = new();
    private readonly List<int> _large = new();
    private Collider[] _items = [];
    private Vector3[] _mins = [];
    private Vector3[] _maxs = [];
    private Vector3[] _treeMins = [];
    private Vector3[] _treeMaxs = [];
    private bool[] _isLarge = [];
    private bool _membershipChanged;
    private int _leafRefits;

    public AabbTree Tree { get; } = new();

    /// <summary>The colliders by tree item; entries past <see cref="Count"/> are null.</summary>
    public Collider[] Items => _items;

    /// <summary>Items kept out of the tree (grounds, terrains) that every query tests directly.</summary>
    public List<int> Large => _large;

    public int Count => _colliders.Count;

    public List<Collider> Colliders => _colliders;

    public void Register(Collider collider)
    {
        collider.SceneSlot = _colliders.Count;
        _colliders.Add(collider);
        _membershipChanged = true;
    }

    /// <summary>The collider's pose or shape changed since the index last read it.</summary>
    public void Queue(Collider collider) => _moved.Add(collider);

    /// <summary>Brings the cached shapes up to the colliders' poses (every collider with <paramref name="force"/>).</summary>
    public void Sync(bool force)
    {
        if (_membershipChanged || force)
        {
            Rebuild();
            return;
        }
        if (_moved.Count == 0)
        {
            return;
        }
        var count = _colliders.Count;
        for (var m = 0; m < _moved.Count; m++)
        {
            var c = _moved[m];
            c.QueuedMove = false;
            var i = c.SceneSlot;
            if (i < 0 || i >= count || !ReferenceEquals(_colliders[i], c) || !Refresh(i, c) || _isLarge[i])
            {
                continue;
            }
            if (Tree.UpdateItem(i, _mins[i], _maxs[i]))
            {
                _leafRefits++;
            }
        }
        _moved.Clear();
        // Refitted paths only grow the boxes above them; once many have, the tree is rebuilt for its shape.
        if (_leafRefits > count / 2 + 16)
        {
            BuildTree(count);
        }
    }

    private void Rebuild()
    {
        foreach (var c in _moved)
        {
            c.QueuedMove = false;
        }
        _moved.Clear();
        var write = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed)
            {
                c.SceneSlot = -1;
                continue;
            }
            c.SceneSlot = write;
            _colliders[write++] = c;
        }
        _colliders.RemoveRange(write, _colliders.Count - write);
        var count = _colliders.Count;
        if (_mins.Length < count)
        {
            var capacity = Math.Max(count, _mins.Length * 2);
            Array.Resize(ref _mins, capacity);
            Array.Resize(ref _maxs, capacity);
        }
        for (var i = 0; i < count; i++)
        {
            Refresh(i, _colliders[i]);
        }
        if (_items.Length < count)
        {
            _items = new Collider[Math.Max(count, _items.Length * 2)];
        }
        _colliders.CopyTo(_items);
        Array.Clear(_items, count, _items.Length - count);
        _membershipChanged = false;
        BuildTree(count);
    }

    private void BuildTree(int count)
    {
        ClassifyLarge(count);
        Tree.Build(TreeBoxes(count, _mins, ref _treeMins, Vector3.PositiveInfinity),
            TreeBoxes(count, _maxs, ref _treeMaxs, Vector3.NegativeInfinity), count, LeafMargin);
        _leafRefits = 0;
    }

    // Takes the collider's pose now; returns whether its world box changed.
    private bool Refresh(int i, Collider c)
    {
        if (c.IsDestroyed)
        {
            c.HasCachedShape = false;
            return SetBox(i, Vector3.PositiveInfinity, Vector3.NegativeInfinity);
        }
        c.Watch();
        if (c.Owner is null || c.GameObject.Scene is null)
        {
            // Not in a scene yet (or a template): never found. The pose is still read, so its next move is heard.
            _ = c.Owner?.Transform.LocalToWorldMatrix;
            c.HasCachedShape = false;
            return SetBox(i, Vector3.PositiveInfinity, Vector3.NegativeInfinity);
        }
        var m = c.Transform.LocalToWorldMatrix;
        if (c.HasCachedShape && m == c.CachedMatrix)
        {
            return false;
        }
        var bounds = c.UpdateWorldShape(m);
        c.CachedMatrix = m;
        c.HasCachedShape = true;
        return SetBox(i, bounds.Min, bounds.Max);
    }

    // Shapes spanning much of the scene (a ground, a terrain) sit outside the tree, where they would make every
    // node on their way large: queries test them first, so a ground hit already cuts the tree's far side.
    private void ClassifyLarge(int count)
    {
        _large.Clear();
        if (_isLarge.Length < count)
        {
            _isLarge = new bool[Math.Max(count, _isLarge.Length * 2)];
        }
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            if (_mins[i].x <= _maxs[i].x)
            {
                min = Vector3.Min(min, _mins[i]);
                max = Vector3.Max(max, _maxs[i]);
            }
        }
        var extent = max - min;
        for (var i = 0; i < count; i++)
        {
            var size = _maxs[i] - _mins[i];
            _isLarge[i] = count >= 16 && _mins[i].x <= _maxs[i].x
                && (size.x > 0.25f * extent.x || size.z > 0.25f * extent.z);
            if (_isLarge[i])
            {
                _large.Add(i);
            }
        }
    }

    // The tree's copy of the boxes, with the large shapes emptied out.
    private Vector3[] TreeBoxes(int count, Vector3[] source, ref Vector3[] target, Vector3 empty)
    {
        if (_large.Count == 0)
        {
            return source;
        }
        if (target.Length < count)
        {
            target = new Vector3[source.Length];
        }
        Array.Copy(source, target, count);
        foreach (var i in _large)
        {
            target[i] = empty;
        }
        return target;
    }

    private bool SetBox(int i, Vector3 min, Vector3 max)
    {
        if (_mins[i].Equals(min) && _maxs[i].Equals(max))
        {
            return false;
        }
        _mins[i] = min;
        _maxs[i] = max;
        return true;
    }
}
