using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// Drives an entity's components in the order they rely on, standing in for the scene entity until it exists:
/// every component gets the bus in list order, then its id and <c>Create</c>; each loop writes the view flags and
/// runs <c>Loop</c>; <c>Uninit</c> destroys them in list order. A model change reaches every component.
/// </summary>
public sealed class ComponentDriver
{
    private readonly List<IComponent> mComponents = new();
    private readonly KvListener mListener;
    private readonly ParamsDelegate mOnModelChange;
    private bool mInited;

    public ComponentDriver(long id, params IComponent[] components)
    {
        this.id = id;
        mListener = components.OfType<KvListener>().FirstOrDefault() ?? new KvListener();
        if (!components.Contains(mListener))
        {
            mComponents.Add(mListener);
        }
        mComponents.AddRange(components);
        mOnModelChange = OnModelChange;
        foreach (var component in mComponents)
        {
            component.AddEventListener(mListener);
        }
    }

    public long id { get; }

    public bool inView { get; set; } = true;

    public bool inHide { get; set; }

    public IListener listener => mListener;

    public IReadOnlyList<IComponent> components => mComponents;

    public T? Get<T>() where T : class => mComponents.OfType<T>().FirstOrDefault();

    public void Init()
    {
        foreach (var component in mComponents)
        {
            component.SetID(id);
            component.Create();
        }
        mListener.AddEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChange);
        mInited = true;
    }

    public void Loop()
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            var component = mComponents[i];
            component.inView = inView;
            component.inHide = inHide;
            component.Loop();
        }
    }

    public void LateLoop()
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            mComponents[i].LateLoop();
        }
    }

    public void Uninit()
    {
        if (!mInited)
        {
            return;
        }
        mListener.RemoveEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChange);
        foreach (var component in mComponents)
        {
            component.Destroy();
        }
        mInited = false;
    }

    private void OnModelChange(params object[] args)
    {
        if (args.Length == 0 || args[0] is not GameObject go)
        {
            return;
        }
        foreach (var component in mComponents)
        {
            component.UpdateComponent(go);
        }
    }
}
