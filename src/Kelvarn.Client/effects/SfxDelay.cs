using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>Shows its object only after a delay; enabled again after a disable, it delays again.</summary>
public sealed class SfxDelay : Behaviour
{
    public float delayTime;

    /// <summary>The delay has released the object.</summary>
    public bool isDelayActive;

    protected override void OnEnabled()
    {
        if (isDelayActive)
        {
            return;
        }
        Hold();
    }

    protected override void OnStarted()
    {
        // The enabling has already delayed the object; a second delay here would double it.
        if (delayTime > 0f && !isDelayActive)
        {
            Hold();
        }
    }

    protected override void OnDisabled()
    {
        if (isDelayActive)
        {
            isDelayActive = false;
        }
    }

    /// <summary>Releases the object and shows it with all its children.</summary>
    public void Active()
    {
        isDelayActive = true;
        SetTreeActive(Transform, true);
    }

    private void Hold()
    {
        CancelSchedule((Action)Active);
        SetTreeActive(Transform, false);
        // Timed calls run while the object is inactive.
        Schedule(Active, delayTime);
    }

    private static void SetTreeActive(Transform node, bool active)
    {
        node.GameObject.SetActive(active);
        for (var i = 0; i < node.ChildCount; i++)
        {
            SetTreeActive(node.GetChild(i), active);
        }
    }
}
