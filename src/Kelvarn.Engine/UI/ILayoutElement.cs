namespace Kelvarn.Engine;

/// <summary>An element that tells layout how big it wants to be.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
