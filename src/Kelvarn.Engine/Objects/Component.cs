/*
 * Ties a component to its game object: Attach stores the owner, and the name, tag, transform and
 * component lookups are forwarded to it. Before Attach, whatever goes through GameObject throws,
 * while Name, Owner and World cope without an owner.
 */
namespace Kelvarn.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>. Plain components get no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    protected Component() : base(null)
    {
    }

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Components hold no name of their own: setting it renames the object, and with it the other
    /// components there. Before Attach it reads empty and a set is dropped.
    /// </summary>
    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.Name = value;
            }
        }
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal GameObject? Owner => _gameObject;

    internal override EngineWorld World => _gameObject?.World ?? EngineWorld.Current;

    /// <summary>
    /// Empty because plain components have no hooks; Behaviour overrides it to run its disable and
    /// destroy hooks.
    /// </summary>
    internal override void RunDestroy()
    {
    }
}
