using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>A pooled crowd model object and the engine time after which it is released.</summary>
public sealed class ModelPair
{
    public GameObject? gameObject;
    public float releaseTime;

    public void Clear()
    {
        gameObject = null;
        releaseTime = 0f;
    }
}
