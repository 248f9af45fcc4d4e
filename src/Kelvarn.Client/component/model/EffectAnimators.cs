using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>What the bullet and effect objects do with their skeleton animators.</summary>
public static class EffectAnimators
{
    /// <summary>Replays the states playing on layer 0 from their beginning.</summary>
    public static void Restart(Animator animator)
    {
        var player = animator.GameObject.GetComponent<AnimatorStatePlayer>();
        if (!EngineObject.IsAlive(player))
        {
            return;
        }
        foreach (var state in player!.States)
        {
            if (state.IsPlaying)
            {
                state.Time = 0f;
            }
        }
    }
}
