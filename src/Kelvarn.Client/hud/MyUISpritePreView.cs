using Kelvarn.Engine;

/// <summary>Names a HUD sprite on a scene object, for previewing it where the object is authored.</summary>
public sealed class MyUISpritePreView : Behaviour
{
    public string spritename = string.Empty;

    public string name
    {
        get => spritename;
        set => spritename = value ?? string.Empty;
    }

    public bool isValid => !string.IsNullOrEmpty(spritename);
}
