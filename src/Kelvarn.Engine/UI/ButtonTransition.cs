namespace Kelvarn.Engine;

/// <summary>How a button shows its state. Only <see cref="None"/> changes nothing; <see cref="ColorTint"/> tints its target graphic grey while not interactable.</summary>
public enum ButtonTransition
{
    None,
    ColorTint,
}
