namespace Kelvarn.Engine.Tests.Content;

/// <summary>A component with one stored field of each kind the templates carry.</summary>
public sealed class Widget : Behaviour
{
    public int Count;
    public string Label = string.Empty;
    public Sprite? Icon;
    public GameObject? Target;
    public Widget? Other;
    public List<float> Weights = new();
    public Color Tint;

    [Serialized]
    private int _hidden = -1;

    public int Hidden => _hidden;

    [ThreadStatic]
    private static List<string>? s_made;

    /// <summary>Creation hooks seen on this thread (tests run side by side).</summary>
    public static List<string> Made => s_made ??= new();

    protected override void OnCreated() => Made.Add(GameObject.Name + ":" + Label);
}
