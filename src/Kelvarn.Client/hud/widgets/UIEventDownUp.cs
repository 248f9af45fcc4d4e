using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Reports only press and release of its widget to the scripts.</summary>
public class UIEventDownUp : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private KvObjectEvent? mOnDown;
    private KvObjectEvent? mOnUp;

    protected UIEventDownUp()
    {
    }

    public KvObjectEvent onDown
    {
        get => mOnDown ??= new KvObjectEvent();
        set => mOnDown = value;
    }

    public KvObjectEvent onUp
    {
        get => mOnUp ??= new KvObjectEvent();
        set => mOnUp = value;
    }

    /// <summary>The widget's press reporter, added when it has none.</summary>
    public static UIEventDownUp Get(GameObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        return EngineObject.Alive(widget.GetComponent<UIEventDownUp>()) ?? widget.AddComponent<UIEventDownUp>();
    }

    public void OnPointerDown(PointerEventData eventData) => mOnDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => mOnUp?.Invoke(eventData);
}
