/*
 * Turns left clicks into OnClick calls and mirrors the interactable flag in a graphic's colour.
 * Only a write to Interactable applies the tint or takes it back; disabling the behaviour blocks
 * clicks through IsInteractable but leaves the colour as it is.
 */
namespace Kelvarn.Engine;

/// <summary>Runs its click listeners on a left click while interactable.</summary>
public class Button : Behaviour, IPointerClickHandler, ISelectHandler
{
    private bool _interactable = true;
    /// <summary>
    /// The graphic's colour from before the tint, or null while no tint is applied; this keeps a
    /// second false from darkening the colour again.
    /// </summary>
    private Color? _tintedFrom;

    protected Button()
    {
    }

    public EngineEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTransition();
        }
    }

    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;

    /// <summary>The graphic the transition tints; defaults to the graphic on the button's object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        OnClick.Invoke();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    private void ApplyTransition()
    {
        var g = EngineObject.Alive(TargetGraphic) ?? GameObject.GetComponent<Graphic>();
        if (g is null || Transition != ButtonTransition.ColorTint)
        {
            return;
        }
        if (!_interactable && _tintedFrom is null)
        {
            _tintedFrom = g.Color;
            var c = g.Color;
            // Opaque white, for example, becomes (0.78, 0.78, 0.78, 0.5); the saved colour is put
            // back whole rather than computed by dividing.
            g.Color = new Color(c.r * 0.78f, c.g * 0.78f, c.b * 0.78f, c.a * 0.5f);
        }
        else if (_interactable && _tintedFrom is { } original)
        {
            g.Color = original;
            _tintedFrom = null;
        }
    }
}
