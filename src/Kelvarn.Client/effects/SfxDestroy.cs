using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>Destroys its object a set time after it starts.</summary>
public sealed class SfxDestroy : Behaviour
{
    public float destoryTime;

    protected override void OnStarted()
    {
        if (destoryTime > 0f)
        {
            Destroy(GameObject, destoryTime);
        }
    }
}
