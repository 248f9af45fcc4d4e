using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>A ground grid on y = 0 around the origin, one unit apart, every fifth line in the main colour.</summary>
public sealed class SceneGridDrawer : SceneLineDrawerBase
{
    public Color mainColor = KvColor.green;
    public Color subColor = new(0f, 0.5f, 0f, 0.5f);
    public int halfSize = 10;
    public Material? lineMatMain;
    public Material? lineMatSub;

    protected override void OnStarted()
    {
        lineMatMain = MakeLineMaterial(mainColor);
        lineMatSub = MakeLineMaterial(subColor);
    }

    public override void OnRenderObject(Camera camera)
    {
        var h = halfSize;
        for (var z = -h; z <= h; z++)
        {
            DrawLine(z % 5 == 0 ? lineMatMain : lineMatSub, new Vector3(-h, 0f, z), new Vector3(h, 0f, z));
        }
        for (var x = -h; x <= h; x++)
        {
            DrawLine(x % 5 == 0 ? lineMatMain : lineMatSub, new Vector3(x, 0f, -h), new Vector3(x, 0f, h));
        }
    }
}
