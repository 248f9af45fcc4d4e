/*
 * Holds an edited string and passes each change to the label, the placeholder and the listeners.
 * Focus comes from a click, a select event or ActivateInputField; while it lasts, OnUpdateSelected
 * feeds the frame's input to Type. Every text change goes through Set, and every end of an edit
 * through DeactivateInputField.
 */
namespace Kelvarn.Engine;

/// <summary>
/// A one-line text entry: a click focuses it, the typed characters go in while it is focused (backspace takes
/// the last one off, return ends the edit), and its text and placeholder show the result.
/// </summary>
public class InputField : Behaviour, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    private string _text = string.Empty;
    private Text? _textComponent;

    protected InputField()
    {
    }

    public EngineEvent<string> OnValueChanged { get; } = new();

    public EngineEvent<string> OnEndEdit { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The most characters the text keeps (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string? value) => Set(value, false);

    public void ActivateInputField()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            // Set before the selection call, so the field is focused even when there is no current
            // event system.
            IsFocused = true;
            EventSystem.Current?.SetSelectedGameObject(GameObject);
        }
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        // Cleared before the listeners run, so a nested call returns at the check above and
        // OnEndEdit fires once per focus.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            ActivateInputField();
        }
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            IsFocused = true;
        }
    }

    public virtual void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (IsFocused)
        {
            Type(Input.InputString);
        }
    }

    /// <summary>Takes typed characters as the keyboard gives them.</summary>
    public void Type(string? typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed))
        {
            return;
        }
        // Edits collect in a local copy, so one batch raises OnValueChanged at most once. With
        // "ab" and the input backspace, c, return, the text becomes "ac" and the edit ends.
        var text = _text;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                text = text.Length > 0 ? text[..^1] : text;
            }
            else if (c is '\n' or '\r')
            {
                // Stored before the edit ends, so OnEndEdit gets the final text; characters after
                // the return are dropped.
                Set(text, true);
                DeactivateInputField();
                return;
            }
            else if (!char.IsControl(c))
            {
                text += c;
            }
        }
        Set(text, true);
    }

    private void Set(string? value, bool notify)
    {
        var v = value ?? string.Empty;
        if (CharacterLimit > 0 && v.Length > CharacterLimit)
        {
            // Cut before the comparison: with a limit of 3, typing d after "abc" gives "abc"
            // again, and no event is raised.
            v = v[..CharacterLimit];
        }
        if (v == _text)
        {
            return;
        }
        // Text and label are updated before the event, so listeners already read the new value.
        _text = v;
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateLabel()
    {
        if (EngineObject.IsAlive(_textComponent))
        {
            _textComponent!.Content = _text;
        }
        if (EngineObject.IsAlive(Placeholder))
        {
            Placeholder!.Enabled = _text.Length == 0;
        }
    }
}
